using SugarLab.Game.Tests.Lipstick;
using SugarLab.Platform;
using SugarLab.Platform.Input;

namespace SugarLab.Game.Tests.WholeGame;

/// <summary>
/// The whole game played without a mouse: with the keys alone, and with a gamepad alone, through the desktop's hand
/// cursor, from the splash through all four treats to the level selection, advertisements closed with Escape or B.
/// </summary>
public class WholeGameHandsTests
{
    [Theory]
    [InlineData(PlayInput.Keys)]
    [InlineData(PlayInput.Gamepad)]
    public void Every_scene_is_played_to_the_end_without_a_mouse(PlayInput input)
    {
        using var h = GameHarness.Create();
        var hands = new HandInput();
        // Nothing but the hand ever sets the pointer: wherever the engine's pointer is, the hand put it there.
        var elsewhere = 0;
        var levelsLeft = Journey.Play(h, () => new ScriptedPlayer { Input = input, Hands = hands }, () =>
        {
            if (h.Engine.Input.Position != hands.At || h.Engine.Input.IsDown != hands.Down) elsewhere++;
        });

        Assert.Equal(0, elsewhere);
        Assert.Equal(Journey.Levels, levelsLeft);
        Assert.Equal("Selection_Scene", h.ScenesLoaded[^1]);
        var ads = h.Engine.FindComponent<VantorStudio.VantorAds>(includeInactive: true)!.Requests;
        Assert.Equal(Journey.Interstitials, ads.Where(r => r.Operation == "ShowInterstitial").Select(r => r.SceneIndex));
        Assert.True(!h.Errors.Any(), string.Join("\n", h.Errors));
        Assert.Equal(input == PlayInput.Keys ? InputPrompt.Keys : InputPrompt.Gamepad, h.Engine.Input.Prompt);
    }
}
