/*
 * Plays both a grown-up and a child at the gate and checks what gets through. The first class
 * opens the gate on the main menu with a callback that records each pass, then holds, taps, slides
 * or waits, and reads the gate's step, counters and overlays. The second class starts from the
 * buttons that lead out of the game and checks the opener's record before and after the gate is
 * passed. GateHand finds the gate, its circles and its settings, and performs the holds. While the
 * gate is open the scene's clock stands still, so waits there are counted in frames.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>
/// The grown-ups' gate: a grown-up gets through by holding the circles of the written numbers in order; a child's taps,
/// a wrong hold, a tap beside the card, the close button, back and time all close it without anything opening;
/// and the scene under it stands still.
/// </summary>
public class ParentalGateTests
{
    /// <summary>
    /// Returns a harness the caller has to dispose, which is why the tests put it in a using
    /// variable. The callback adds 1 to the list on each pass, so an empty list means nothing got
    /// through and a single 1 means the gate let its caller through once.
    /// </summary>
    private static (Harness H, ParentalGate Gate, List<int> Passed) OpenOnMenu()
    {
        var h = GameHarness.Create();
        h.Load("Main_Menu");
        h.StepSeconds(0.5f);
        var gate = GateHand.Gate(h);
        var passed = new List<int>();
        gate.Ask(() => passed.Add(1));
        Assert.True(gate.IsOpen);
        return (h, gate, passed);
    }

    [Fact]
    public void Holding_the_written_numbers_in_order_gets_a_grown_up_through_once()
    {
        var (h, gate, passed) = OpenOnMenu();
        using var _ = h;
        // Repeated numbers would make the task ambiguous, so the four to hold must differ, must be
        // among the circles shown, and the six circles must differ as well.
        Assert.Equal(4, gate.Order.Distinct().Count());
        Assert.All(gate.Order, d => Assert.Contains(d, gate.Digits));
        Assert.Equal(6, gate.Digits.Distinct().Count());
        GateHand.Pass(h);
        Assert.Equal(new[] { 1 }, passed);
        Assert.Equal(1, gate.Passes);
        // A capture or panel left behind after a pass would go on taking the pointer or covering
        // the scene, so both lists must be empty again.
        Assert.Empty(h.Engine.Overlays.Captures);
        Assert.Empty(h.Engine.Overlays.Panels);
    }

    /// <summary>
    /// These texts are the keys of the switch in the test below and must match its cases letter for
    /// letter. A text without a case does nothing, and the test then fails because the gate is
    /// still open.
    /// </summary>
    public static IEnumerable<object[]> WaysThatCloseIt() => new[]
    {
        new object[] { "a full hold on a wrong circle first" },
        new object[] { "the right first circle, then a wrong one" },
        new object[] { "a tap beside the card" },
        new object[] { "the close button" },
        new object[] { "back (Escape)" },
        new object[] { "nobody answering" },
    };

    [Theory]
    [MemberData(nameof(WaysThatCloseIt))]
    public void Anything_but_the_right_holds_closes_the_gate_and_lets_nothing_through(string way)
    {
        var (h, gate, passed) = OpenOnMenu();
        using var _ = h;
        switch (way)
        {
            case "a full hold on a wrong circle first":
                GateHand.Hold(h, GateHand.Centre(ParentalGate.CircleRect(GateHand.WrongCircle(gate))), GateHand.FullHold);
                break;
            case "the right first circle, then a wrong one":
                GateHand.Hold(h, GateHand.Centre(ParentalGate.CircleRect(GateHand.CircleOf(gate, gate.Order[0]))), GateHand.FullHold);
                // The first right hold moves the gate on to step 1 and leaves it open, which shows
                // that the wrong hold after it is what closes the gate.
                Assert.True(gate.IsOpen);
                Assert.Equal(1, gate.Step);
                GateHand.Hold(h, GateHand.Centre(ParentalGate.CircleRect(GateHand.WrongCircle(gate))), GateHand.FullHold);
                break;
            case "a tap beside the card":
                GateHand.Tap(h, new Vector2(60, 60));
                break;
            case "the close button":
                GateHand.Tap(h, gate.CloseButtonRect);
                break;
            case "back (Escape)":
                h.Engine.RequestBack();
                break;
            case "nobody answering":
                // Counted in frames because the scene's clock does not run under the gate. The
                // cast drops any part of a frame, and the two extra frames carry the wait safely
                // past the limit.
                h.Step((int)(ParentalGate.GiveUpSeconds / Harness.FrameTime) + 2);
                break;
        }
        Assert.False(gate.IsOpen);
        Assert.Empty(passed);
        // An empty list shows that the callback did not run; the gate's own counter must agree, so
        // a pass that was counted but not reported fails too.
        Assert.Equal(0, gate.Passes);
        Assert.Empty(h.Engine.Overlays.Captures);
        // Back closed only the gate: the menu is still there.
        Assert.Equal("Main_Menu", h.Scene);
    }

    [Fact]
    public void Quick_taps_never_count_even_on_the_right_circles_in_the_right_order()
    {
        var (h, gate, passed) = OpenOnMenu();
        using var _ = h;
        // Twenty rounds of six-frame presses on the right circles. They must neither advance the
        // step nor count as wrong answers, since a wrong answer would close the gate. The order is
        // copied so the loop does not depend on the gate keeping its list unchanged.
        for (var round = 0; round < 20; round++)
        foreach (var digit in gate.Order.ToArray())
            GateHand.Hold(h, GateHand.Centre(ParentalGate.CircleRect(GateHand.CircleOf(gate, digit))), 6);
        Assert.True(gate.IsOpen);
        Assert.Equal(0, gate.Step);
        Assert.Empty(passed);
    }

    [Fact]
    public void A_finger_that_slides_off_its_circle_before_the_ring_is_full_counts_nothing()
    {
        var (h, gate, passed) = OpenOnMenu();
        using var _ = h;
        var right = ParentalGate.CircleRect(GateHand.CircleOf(gate, gate.Order[0]));
        h.Engine.Input.SetPointer(GateHand.Centre(right), true);
        h.Step(GateHand.FullHold / 2);
        // Half a full hold has to show about half a ring. This proves the hold had really begun,
        // so the zero step at the end comes from sliding off and not from a press that missed.
        Assert.InRange(gate.HoldProgress, 0.3f, 0.7f);
        // Off the circle, still on the card, held on past the time a ring takes.
        h.Engine.Input.SetPointer(GateHand.Centre(right) + new Vector2(0, 120), true);
        h.Step(GateHand.FullHold);
        // Released in the same place it slid to, so lifting the finger is no new press on a
        // circle.
        h.Engine.Input.SetPointer(GateHand.Centre(right) + new Vector2(0, 120), false);
        h.Step();
        Assert.True(gate.IsOpen);
        Assert.Equal(0, gate.Step);
        Assert.Empty(passed);
    }

    [Fact]
    public void After_a_wrong_answer_the_gate_stays_shut_a_moment_and_then_deals_new_numbers()
    {
        var (h, gate, passed) = OpenOnMenu();
        using var _ = h;
        GateHand.Hold(h, GateHand.Centre(ParentalGate.CircleRect(GateHand.WrongCircle(gate))), GateHand.FullHold);
        Assert.Equal(1, gate.WrongAnswers);
        // Asked straight after a wrong answer, the gate refuses: it stays shut, and this callback
        // must never run, as the empty list at the end confirms.
        gate.Ask(() => passed.Add(2));
        Assert.False(gate.IsOpen);
        // Outlasts the pause after a wrong answer. Without this wait the first opening in the loop
        // could be refused.
        h.StepSeconds(2.1f);
        // Over many openings the question changes: what a child learnt from one is no answer to the next.
        var seen = new HashSet<string>();
        for (var i = 0; i < 12; i++)
        {
            gate.Ask(() => passed.Add(3));
            Assert.True(gate.IsOpen);
            Assert.Equal(0, gate.Step);
            // A question is its circles and its order together, for example "3,7,1,9,4,6/7,1,4,9",
            // so the same circles with another order count as a new question. Ten different ones
            // out of twelve leaves room for a chance repeat.
            seen.Add(string.Join(",", gate.Digits) + "/" + string.Join(",", gate.Order));
            gate.Close();
        }
        Assert.True(seen.Count >= 10, $"only {seen.Count} different questions in 12 openings");
        Assert.Empty(passed);
    }

    [Fact]
    public void Nothing_behind_the_gate_moves_while_it_is_open_and_all_goes_on_after()
    {
        using var h = GameHarness.Create();
        h.Load("Main_Menu");
        h.StepSeconds(0.6f);
        var title = h.Obj("title").Transform;
        var pulse = h.Obj("Play-Btn").Transform;
        // These first readings are replaced once the gate is open, because the tap itself runs
        // frames and the scene moves on during them.
        var (angle, scale, time) = (title.LocalEulerAngles.Z, pulse.LocalScale, h.Time);
        h.Tap("GrownUps-Btn");
        var gate = GateHand.Gate(h);
        Assert.True(gate.IsOpen);
        (angle, scale, time) = (title.LocalEulerAngles.Z, pulse.LocalScale, h.Time);
        // After 120 frames the angle, scale and clock are compared for exact equality, so even one
        // frame of scene time leaking through would show.
        h.Step(120);
        Assert.Equal(angle, title.LocalEulerAngles.Z);
        Assert.Equal(scale, pulse.LocalScale);
        Assert.Equal(time, h.Time);
        gate.Close();
        h.Step(10);
        // Ten frames after closing, the title must have turned, which shows the animation was
        // paused and not stopped.
        Assert.NotEqual(angle, title.LocalEulerAngles.Z);
        Assert.True(h.Time > time);
    }

    [Fact]
    public void A_press_on_the_card_reaches_no_button_of_the_scene_under_it()
    {
        using var h = GameHarness.Create();
        h.Load("Main_Menu");
        h.StepSeconds(0.5f);
        var gate = GateHand.Gate(h);
        gate.Ask(() => { });
        // The play button lies under the card: a press there is the gate's, not the menu's.
        var play = h.Get<SpriteButton>("Play-Btn");
        // Compared with the count before the tap, not with zero, so the test does not depend on
        // what happened to the button earlier.
        var presses = play.Presses;
        h.Tap("Play-Btn");
        // Half a second or so for a late reaction: a button may route some time after its press,
        // so checking straight after the tap could miss it.
        h.Step(30);
        Assert.Equal(presses, play.Presses);
        Assert.Null(GameManager.Instance.SceneChangeto);
    }
}

/// <summary>Every way out of the game opens only once a grown-up passes the gate; turned away, nothing opens.</summary>
public class WaysOutTests
{
    /// <summary>
    /// Each pair is a scene and the object to tap in it. The entry ending in brackets is no object
    /// name: Press recognises it and calls the operation directly.
    /// </summary>
    public static IEnumerable<object[]> WaysOut() => new[]
    {
        new object[] { "Main_Menu", "RateUs-Btn" },
        new object[] { "Main_Menu", "Privacy-Btn" },
        new object[] { "Main_Menu", "MoreGames-Btn" },
        new object[] { "Selection_Scene", "rate-us" },
        new object[] { "Selection_Scene", "more-games" },
        new object[] { "Selection_Scene", "privacy-policy" },
        new object[] { "Selection_Scene", "Link-Icon1" },
        new object[] { "Selection_Scene", "Link-Icon2" },
        new object[] { "Splash", "Policy-Btn" },
        new object[] { "IceCream_Last", "MoreGames_Btn()" },
    };

    /// <summary>
    /// Brings both kinds of entry to the same point, a request to leave the game. The direct call
    /// needs the end scene's controller, so that scene must already be loaded.
    /// </summary>
    private static void Press(Harness h, string what)
    {
        if (what == "MoreGames_Btn()")
        {
            // The end-of-level button shows only after ten bites; its operation is what the button sends.
            h.Engine.Scenes.ControllerObject!.GetComponent<IceCream_Last>()!.MoreGames_Btn();
            return;
        }
        h.Tap(what);
    }

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_way_out_opens_nothing_until_the_gate_is_passed(string scene, string button)
    {
        using var h = GameHarness.Create();
        h.Load(scene);
        // The selection needs longer, because its level panel scrolls by itself at the start and
        // the buttons should be at rest before the tap.
        h.StepSeconds(scene == "Selection_Scene" ? 2.5f : 0.5f);
        var gate = GateHand.Gate(h);

        // Turned away once: nothing opens, not even later.
        Press(h, button);
        // Some links ask the gate a moment after the click, so the test steps until it opens, up
        // to half a second, instead of expecting it at once.
        h.StepUntil(() => gate.IsOpen, 0.5f, $"'{button}' opens the gate");
        GateHand.Tap(h, new Vector2(40, 680));
        Assert.False(gate.IsOpen);
        // Lets any delayed opening happen before the record is checked, so an address that came
        // late after the refusal would be caught.
        h.StepSeconds(1f);
        Assert.Empty(h.Opener.Opened);

        // Passed: exactly one address, a web address.
        Press(h, button);
        h.StepUntil(() => gate.IsOpen, 0.5f, $"'{button}' opens the gate again");
        GateHand.Pass(h);
        // The record still holds whatever the first, refused press may have opened, so a single
        // entry covers both presses together.
        var opened = Assert.Single(h.Opener.Opened);
        Assert.StartsWith("https://", opened);
    }

    [Fact]
    public void The_grown_up_settings_open_only_through_the_gate_from_the_menu_and_the_selection()
    {
        foreach (var (scene, button) in new[] { ("Main_Menu", "GrownUps-Btn"), ("Selection_Scene", "GrownUps-Btn") })
        {
            // A new harness for each scene, so settings shown from the menu cannot make the
            // selection's check succeed.
            using var h = GameHarness.Create();
            h.Load(scene);
            h.StepSeconds(2.5f);
            var settings = GateHand.Settings(h);
            h.Tap(button);
            Assert.False(settings.Showing);
            // Closing the gate with its button counts as a refusal. The same button must then
            // bring up the gate again and lead to the settings once it is passed.
            GateHand.Tap(h, GateHand.Gate(h).CloseButtonRect);
            Assert.False(settings.Showing);
            h.Tap(button);
            GateHand.Pass(h);
            Assert.True(settings.Showing, $"settings from {scene}");
            Assert.Empty(h.Opener.Opened);
        }
    }

    [Fact]
    public void The_link_notice_keeps_its_address_behind_the_gate()
    {
        using var h = GameHarness.Create();
        h.Load("Main_Menu");
        h.Step();
        var notice = new LinkNotice(h.Engine.Overlays, h.Opener);
        notice.Show("https://example.org/privacy");
        Assert.True(notice.Showing);
        Assert.Equal("", notice.Address);
        // Asking to see the address is what calls the gate. Passing it writes the address into the
        // notice to be read; the opener's record stays empty, so no page is opened.
        GateHand.Tap(h, notice.RevealRect);
        var gate = GateHand.Gate(h);
        Assert.True(gate.IsOpen);
        GateHand.Pass(h);
        Assert.Equal("https://example.org/privacy", notice.Address);
        Assert.Empty(h.Opener.Opened);
    }
}
