using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Lipstick;

/// <summary>
/// Level 1's mixing scene played with easy carry by a child who never holds the button down: every carry, pour and
/// stir of the scripted player becomes a tap on the tool, the pointer moved with the button up, and a tap to put it
/// down. The scene is finished all the same: the jug and the jelly poured, sixty strokes stirred.
/// </summary>
public class EasyCarryPlaythroughTests
{
    [Fact]
    public void The_mixing_scene_is_finished_with_taps_alone()
    {
        using var h = GameHarness.Create();
        GrownUpPrefs.SetEasyCarry(h.Engine.Preferences, true);
        h.Load("SampleScene");
        h.Step();
        var player = new ScriptedPlayer();
        var taps = new EasyCarryTaps();
        var carried = 0;
        var end = h.Time + 120f;
        while (!ScriptedPlayer.ButtonReady(h.Engine, "back"))
        {
            Assert.True(h.Time < end, $"the scene was not finished with taps (strokes {h.Engine.FindComponent<MakeUp>()?.a})");
            player.BeforeFrame(h.Engine);
            taps.After(h.Engine);
            h.Engine.Tick(Harness.FrameTime);
            if (h.Engine.Input.Hold is EasyCarry { Carrying: true }) carried++;
        }
        Assert.Equal(60, h.Engine.FindComponent<MakeUp>()!.a);
        Assert.True(taps.LongestPress <= 1, $"a press lasted {taps.LongestPress} frames");
        Assert.True(carried > 60, "nothing was carried with the button up");
        Assert.Empty(h.Errors);
    }
}
