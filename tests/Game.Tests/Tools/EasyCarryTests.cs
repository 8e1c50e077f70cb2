/*
 * Checks carrying a tool without holding the button, by feeding pointer positions and button
 * states straight into the engine's input and stepping frames. Most tests take a bench, a cup and
 * the installed EasyCarry from one helper, then tap, move and compare carry.Carrying, cup.IsHeld
 * and the cup's position. The drop test builds its own bench, because it needs the scene of the
 * Water_Jug rule. Input must be set before each step, as a state that is overwritten before a step
 * is not seen by the engine.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Platform.Input;

namespace SugarLab.Game.Tests.Tools;

/// <summary>
/// Easy carry, the grown-up setting: off, a tap on a tool does nothing more than a tap. On, a tap picks the tool up,
/// it follows the pointer with no button held, its drop rule takes it there as in a drag, the next tap puts it down
/// as a release would, a tool left still for 20 s goes back, a press that drags is an ordinary drag, and the hand
/// cursor's Space does the same as a tap.
/// </summary>
public class EasyCarryTests
{
    /// <summary>
    /// Where each tool starts and where a put-down cup must return. Its z is 0, so positions are
    /// flattened to z = 0 before they are compared with it.
    /// </summary>
    private static readonly Vector3 Shelf = new(-5f, 3f, 0f);

    /// <summary>
    /// The preference is written after Install, so an EasyCarry that is already running has to pick
    /// it up. With on false nothing is written, which leaves the default to be tested. The caller
    /// owns the bench and must dispose it.
    /// </summary>
    private static (ToolBench Bench, Drag Cup, EasyCarry Carry) Bench(bool on)
    {
        var bench = new ToolBench();
        var carry = EasyCarry.Install(bench.Engine);
        if (on) GrownUpPrefs.SetEasyCarry(bench.Engine.Preferences, true);
        var cup = bench.Tool<Drag>("cup", Shelf);
        return (bench, cup, carry);
    }

    /// <summary>
    /// Down and up each get a frame of their own at the same point, so the engine sees a press and
    /// a release with no movement between them.
    /// </summary>
    private static void TapAt(ToolBench b, Vector3 at)
    {
        b.Engine.Input.SetPointerWorld(at, true);
        b.H.Step();
        b.Engine.Input.SetPointerWorld(at, false);
        b.H.Step();
    }

    /// <summary>
    /// Glides from the pointer's present place with the button up. Counting from 1 to frames makes
    /// the last step land exactly on the target: from (-5, 3) to the origin in 10 frames, each step
    /// moves 0.5 right and 0.3 down.
    /// </summary>
    private static void MoveTo(ToolBench b, Vector3 at, int frames = 10)
    {
        var from = b.Engine.Input.WorldPosition with { Z = 0 };
        for (var i = 1; i <= frames; i++)
        {
            b.Engine.Input.SetPointerWorld(Vector3.Lerp(from, at, i / (float)frames), false);
            b.H.Step();
        }
    }

    [Fact]
    public void It_is_off_unless_a_grown_up_switches_it_on_and_then_a_tap_is_only_a_tap()
    {
        var (bench, cup, carry) = Bench(on: false);
        using var _ = bench;
        Assert.False(GrownUpPrefs.EasyCarry(bench.Engine.Preferences));
        TapAt(bench, Shelf);
        // With the setting off the tap has already ended in a release, so moving the pointer away
        // must leave the cup on its shelf.
        MoveTo(bench, Vector3.Zero);
        Assert.False(carry.Carrying);
        ToolBench.AssertNear(Shelf, cup.Transform.Position with { Z = 0 }, 1e-3f);
    }

    [Fact]
    public void A_tap_picks_the_tool_up_it_follows_the_pointer_with_no_button_and_the_next_tap_puts_it_down_as_a_release()
    {
        var (bench, cup, carry) = Bench(on: true);
        using var _ = bench;
        TapAt(bench, Shelf);
        Assert.True(carry.Carrying);
        MoveTo(bench, new Vector3(1f, -1f, 0f));
        ToolBench.AssertNear(new Vector3(1f, -1f, 0f), cup.Transform.Position with { Z = 0 }, 0.02f);
        Assert.True(cup.IsHeld);

        // The next tap: the release the tool knows (this one goes back where it was taken).
        TapAt(bench, new Vector3(1f, -1f, 0f));
        Assert.False(carry.Carrying);
        Assert.False(cup.IsHeld);
        ToolBench.AssertNear(Shelf, cup.Transform.Position with { Z = 0 }, 1e-3f);
    }

    [Fact]
    public void A_carried_tool_reaching_its_drop_area_is_taken_as_in_a_drag()
    {
        var rule = DragRules.For("Water_Jug")!;
        using var bench = ToolBench.For(rule);
        EasyCarry.Install(bench.Engine);
        GrownUpPrefs.SetEasyCarry(bench.Engine.Preferences, true);
        var makeUp = bench.Controller("MakeUp");
        bench.Tool<Drag>("Water_Jug", Shelf);
        TapAt(bench, Shelf);
        var a = rule.Area;
        // No second tap follows: reaching the middle of the area with the button up must be enough
        // to fire the rule's call and remove the Drag.
        MoveTo(bench, new Vector3((a.LowX + a.HighX) / 2, (a.LowY + a.HighY) / 2, 0f), 30);
        Assert.Equal(new[] { "ParticlesMovement_Call" }, makeUp.Calls);
        Assert.Null(bench.H.Obj("Water_Jug").GetComponent<Drag>());
    }

    /// <summary>
    /// The two waits lie on either side of the 20 second limit, so a limit that is clearly shorter
    /// or longer fails one of them.
    /// </summary>
    [Theory]
    [InlineData(19f, true)]
    [InlineData(20.5f, false)]
    public void A_tool_left_still_for_twenty_seconds_goes_back(float seconds, bool stillCarried)
    {
        var (bench, cup, carry) = Bench(on: true);
        using var _ = bench;
        TapAt(bench, Shelf);
        MoveTo(bench, Vector3.Zero);
        bench.H.StepSeconds(seconds);
        Assert.Equal(stillCarried, carry.Carrying);
        Assert.Equal(stillCarried, cup.IsHeld);
        if (!stillCarried) ToolBench.AssertNear(Shelf, cup.Transform.Position with { Z = 0 }, 1e-3f);
    }

    [Fact]
    public void A_press_that_drags_is_an_ordinary_drag_let_go_with_the_button()
    {
        var (bench, cup, carry) = Bench(on: true);
        using var _ = bench;
        bench.H.Press(Shelf);
        bench.H.DragTo(Vector3.Zero, 10);
        bench.H.Release();
        // If this release were taken for a tap, the cup would go on being carried, so both flags
        // must be false.
        Assert.False(carry.Carrying);
        Assert.False(cup.IsHeld);
    }

    [Fact]
    public void The_hand_cursor_s_space_picks_up_and_puts_down_and_the_arrows_carry_with_no_key_held()
    {
        var (bench, cup, carry) = Bench(on: true);
        using var _ = bench;
        var hands = new HandInput();
        // The hand input is updated before each step, so that the pointer it sets is the one the
        // engine reads in that same frame.
        void Frames(int n) { for (var i = 0; i < n; i++) { hands.Update(bench.Engine); bench.H.Step(); } }
        // The key goes down and up before any update, so a tap shorter than a frame must still
        // count.
        void Tap(HandKeys key) { hands.Key(key, true); hands.Key(key, false); Frames(1); }
        bench.Engine.Input.SetPointerWorld(Shelf, false);
        bench.H.Step();
        Tap(HandKeys.Right);
        Frames(5);
        Tap(HandKeys.Space);
        Frames(3);
        Assert.True(carry.Carrying);
        // Taken after the pick-up, so the distance checked below comes only from the 40 frames
        // with Right held and not from the earlier tap of the arrow.
        var from = cup.Transform.Position;
        hands.Key(HandKeys.Right, true);
        Frames(40);
        hands.Key(HandKeys.Right, false);
        Frames(5);
        Assert.True(cup.Transform.Position.X > from.X + 1f, $"the cup stayed at {cup.Transform.Position} (from {from})");
        // Space was let go long before and Right is up as well, so the cup is held by the carry
        // alone until the next Space.
        Assert.True(cup.IsHeld);
        Tap(HandKeys.Space);
        Frames(3);
        Assert.False(carry.Carrying);
        Assert.False(cup.IsHeld);
    }
}
