using SugarLab.Platform;
using SugarLab.Platform.Input;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Lipstick;

/// <summary>
/// The stirring of level 1 done as a child at the keys does it, key event by key event as the window reports them
/// (each tap down and up between two frames): Tab to the spoon, Space held, then Left and Right, again and again.
/// </summary>
public class LipstickHandTests
{
    [Theory]
    [InlineData(HandKeys.Left)]
    [InlineData(HandKeys.Right)]
    public void Taps_of_left_and_right_from_where_the_spoon_was_taken_count_a_stroke_each(HandKeys first)
    {
        using var h = GameHarness.Create();
        var player = new ScriptedPlayer();
        h.EnterThroughLoading(player, "SwitchToLevel1", "SampleScene", "level 1 opens");
        h.PlayUntil(player, () => h.Shows("mix-arrow"), 40f, "stirring begins");
        h.StepUntil(() => !h.Engine.Tweens.IsTweening(h.Obj("Spoon").Transform), 5f, "the spoon at rest");
        h.Step(30);

        var hands = new HandInput();
        void Frames(int n) { for (var i = 0; i < n; i++) { hands.Update(h.Engine); h.Step(); } }
        void Tap(HandKeys key) { hands.Key(key, true); hands.Key(key, false); Frames(1); }
        Tap(HandKeys.Tab);
        Frames(20);
        hands.Key(HandKeys.Space, true);
        Frames(2);
        Assert.Equal("Spoon", h.Engine.Input.PressedObject?.Name);

        var makeUp = h.Controller<MakeUp>();
        var before = makeUp.a;
        var second = first == HandKeys.Left ? HandKeys.Right : HandKeys.Left;
        for (var i = 0; i < 10; i++)
        {
            Tap(i % 2 == 0 ? first : second);
            Frames(12);
        }
        // Wherever the last stroke of the spoon's slide counted, only the first tap may be lost.
        Assert.True(makeUp.a - before >= 9, $"ten taps counted {makeUp.a - before} strokes");
        hands.Key(HandKeys.Space, false);
        Frames(1);
    }
}
