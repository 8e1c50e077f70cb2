/*
 * Plays the cotton candy level's two scenes, "cotton_candy" and "cotton2", through a simulated
 * pointer, and checks what badly timed or badly aimed input does to them. Each test builds its own
 * harness and disposes of it. The helpers form two chains that bring a scene to a given moment:
 * Machine, then PourTheSugar, OfferTheStick and MakeTheCandy, where the last two run the step
 * before them themselves; and Sponge, then Settled and TapTheSponge, which Decorating bundles.
 * Tests then press, step the clock and read sprites, sounds, effects, log lines and the scene
 * name. Many waits sit just before or after a delay in the game, so changing a duration there can
 * break a test here.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;
using static SugarLab.Game.Tests.Lipstick.LipstickSteps;

namespace SugarLab.Game.Tests.CottonCandyLevel;

/// <summary>The moments of level 2 a child could trip over: tools let go, early presses, quick taps, the next button.</summary>
public class CottonCandyEdgeCaseTests
{
    // ---- the machine scene -------------------------------------------------------------------------

    private static Harness Machine()
    {
        var h = GameHarness.Create();
        h.Load("cotton_candy");
        // Longer than the cup's 0.5 s slide, during which it cannot be dragged; a test that picks
        // it up sooner would grab nothing.
        h.StepSeconds(0.8f);
        return h;
    }

    /// <summary>
    /// Leaves the pointer down at the end of the drag, so the caller must call Release to let the
    /// tool go.
    /// </summary>
    private static void Carry(Harness h, string tool, Vector3 to)
    {
        h.Press(h.CentreOf(tool));
        h.DragTo(to, 20);
    }

    /// <summary>
    /// Needs a fresh machine scene. It returns only once the hand hint shows, because the knob
    /// ignores presses for a while after the sugar is dropped.
    /// </summary>
    private static void PourTheSugar(Harness h)
    {
        Carry(h, "SugarC", new Vector3(-0.2f, -0.3f, 0));
        h.Release();
        h.StepUntil(() => h.Shows("hand"), 6f, "the knob is ready");
    }

    /// <summary>
    /// Pours the sugar first, so it must not follow PourTheSugar in the same scene. The hint comes
    /// about 1 s after the knob is pressed, well inside the 2 s limit.
    /// </summary>
    private static void OfferTheStick(Harness h)
    {
        PourTheSugar(h);
        h.Tap("knob");
        h.StepUntil(() => h.Shows("handforstick"), 2f, "the stick is offered");
    }

    /// <summary>
    /// Starts from an untouched machine scene, as OfferTheStick does the earlier steps. The
    /// appearing dark screen is the sign that the candy is finished.
    /// </summary>
    private static void MakeTheCandy(Harness h)
    {
        OfferTheStick(h);
        Carry(h, "stickT", new Vector3(1.6f, -0.4f, 0));
        h.Release();
        h.StepUntil(() => h.Shows("dark-screen"), 8f, "the candy is done");
    }

    /// <summary>
    /// Runs the same failed drop and retry for both tools. The stick case must first play up to the
    /// moment the stick is offered, since before that it cannot be dragged.
    /// </summary>
    [Theory]
    [InlineData("SugarC", false)]
    [InlineData("stickT", true)]
    public void A_tool_let_go_outside_the_machine_goes_back_and_can_be_tried_again(string tool, bool stick)
    {
        using var h = Machine();
        if (stick) OfferTheStick(h);
        var home = h.Obj(tool).Transform.Position;
        // Counted after the stick has been offered, so the sounds of that preparation do not weigh
        // on the later check that the failed drop played nothing.
        var before = h.Engine.Audio.Played.Count;

        // Over the machine's top and off to its side, but never inside the place the tool must reach.
        Carry(h, tool, new Vector3(stick ? 4.2f : -3.6f, 2.4f, 0));
        h.Release();
        h.StepSeconds(1f);

        // Compared without a tolerance: the tool has to land on its starting point itself, not
        // merely near it, within the second just stepped.
        Assert.Equal(home, h.Obj(tool).Transform.Position);
        Assert.True(h.Draggable(tool));
        Assert.Equal(before, h.Engine.Audio.Played.Count);
        Assert.False(h.Shows("bar-back"));
        Assert.False(h.Effect("sugarp") || h.Effect("Machinep"));
        if (stick)
        {
            // The stick keeps its held picture after going back to its place.
            Assert.Equal("stick-held", h.SpriteName(tool));
            Assert.False(h.Shows("handforstick"), "a drag hides the stick's hint for good");
            Assert.True(h.Engine.Tweens.CountPlaying("indicatorID") > 0, "the hint's motion runs on, unseen");
        }

        // The second try uses the drop points of the normal helpers, (1.6, -0.4) for the stick and
        // (-0.2, -0.3) for the cup, to show that the first failure left nothing blocked.
        Carry(h, tool, new Vector3(stick ? 1.6f : -0.2f, stick ? -0.4f : -0.3f, 0));
        h.Release();
        h.StepSeconds(1.6f);
        Assert.True(stick ? h.Shows("bar-back") : h.Played("Sugar_Sound2"));
        Assert.False(h.Draggable(tool));
    }

    /// <summary>
    /// Presses the cup mid-slide and keeps the pointer down past the end. The press came before the
    /// cup was draggable, so it must not turn into a drag once the cup is handed over.
    /// </summary>
    [Fact]
    public void The_cup_cannot_be_caught_on_its_way_in_and_so_never_ends_up_off_the_screen()
    {
        using var h = GameHarness.Create();
        h.Load("cotton_candy");
        h.Step(3);
        var cup = h.Obj("SugarC");
        Assert.True(h.Engine.Tweens.IsTweening(cup.Transform));
        Assert.False(h.Draggable("SugarC"), "the cup is still sliding in");

        // A toddler grabs the cup where it is now, near the edge, holds it until the slide is over and lets go.
        // The cup is handed over as its 0.5 s slide ends (on that frame or the next), and not one frame sooner.
        var caught = h.CentreOf("SugarC");
        // The slide is taken to begin with the scene, so the three frames already stepped are
        // subtracted from the present time.
        var slideStart = h.Time - 3 * Harness.FrameTime;
        // NaN marks a moment not seen yet, so the loop records only the first frame of each. If
        // one never comes, NaN sorts below the range's lower bound and the range check fails.
        double slideEnd = double.NaN, handedOver = double.NaN;
        h.Press(caught);
        for (var i = 0; i < 40; i++)
        {
            // The pointer creeps right by 0.01 a frame, 0.39 in all by the last pass, so a drag
            // that had wrongly begun would show as a shifted cup.
            h.JumpTo(caught + new System.Numerics.Vector3(0.01f * i, 0, 0));
            var sliding = h.Engine.Tweens.IsTweening(cup.Transform);
            Assert.False(sliding && h.Draggable("SugarC"), $"the cup is draggable {h.Time - slideStart:0.000} s into its slide");
            if (!sliding && double.IsNaN(slideEnd)) slideEnd = h.Time - slideStart;
            if (h.Draggable("SugarC") && double.IsNaN(handedOver)) handedOver = h.Time - slideStart;
        }
        Assert.InRange(slideEnd, 0.5 - 1e-6, 0.5 + Harness.FrameTime);
        Assert.InRange(handedOver, slideEnd, slideEnd + Harness.FrameTime + 1e-6);
        // This is the slide's own end point; an exact match proves that the moving pointer carried
        // the cup nowhere.
        Assert.Equal(new Vector3(-1.94f, 0.427f, 0), cup.Transform.LocalPosition);
        h.Release();
        h.StepSeconds(0.5f);
        var rest = h.Get<SpriteRenderer>("SugarC").Bounds;
        Assert.True(rest.Min.X > -8.89f && h.Engine.Camera.IsVisible(rest.Center), $"the cup rests on the screen ({rest})");
        Assert.True(h.Draggable("SugarC"));
        Assert.NotNull(ScriptedPlayer.InPlay(h.Engine, "SugarC"));
    }

    [Fact]
    public void The_knob_does_nothing_until_the_sugar_is_in()
    {
        using var h = Machine();
        h.Tap("knob");
        Carry(h, "SugarC", new Vector3(-0.2f, -0.3f, 0));
        h.Release();
        h.StepSeconds(2f);
        h.Tap("knob");
        // Outlasts the delay of about 1 s between a working knob press and the stick's hint, so a
        // press wrongly accepted would have shown the hint by now.
        h.StepSeconds(1.5f);

        Assert.False(h.Played("Start_Btn"));
        Assert.False(h.Shows("handforstick"));
        Assert.False(h.Draggable("stickT"));

        h.StepUntil(() => h.ButtonOn("knob"), 3f, "the knob is enabled");
        h.Tap("knob");
        Assert.True(h.Played("Start_Btn"));
    }

    /// <summary>
    /// After the first candy the stick has lost its collider, so going round again depends on the
    /// knob giving it a new drag.
    /// </summary>
    [Fact]
    public void A_second_press_on_the_knob_offers_the_stick_again_and_it_can_go_back_into_the_machine()
    {
        using var h = Machine();
        MakeTheCandy(h);
        Assert.Null(h.Obj("stickT").GetComponent<BoxCollider>());
        Assert.Equal(1, h.PlayCount("Yummy"));

        h.Tap("knob");
        Assert.Equal(2, h.PlayCount("Start_Btn"));
        Assert.False(h.Shows("hand"));
        // The checks at 0.9 s and 1.1 s bracket the delay: the hint must appear between them,
        // neither sooner nor later.
        h.StepSeconds(0.9f);
        Assert.False(h.Shows("handforstick"));
        h.StepSeconds(0.2f);
        Assert.True(h.Shows("handforstick"));
        Assert.True(h.Draggable("stickT"));
        Assert.True(h.Get<BoxCollider>("stickT").Enabled, "the new drag brings the stick a new collider");

        Carry(h, "stickT", new Vector3(1.6f, -0.4f, 0));
        h.Release();
        h.StepSeconds(1f);
        Assert.True(h.Effect("Machinep"), "the machine makes candy on the stick again");
        h.StepSeconds(5f);
        Assert.Equal(2, h.PlayCount("Yummy"));
    }

    [Fact]
    public void The_hidden_next_button_ignores_presses_until_the_candy_is_done()
    {
        using var h = Machine();
        // The button's centre can be read while it is hidden, which lets the test tap the spot
        // where it will appear.
        var next = h.CentreOf("back");
        h.Tap(next);
        PourTheSugar(h);
        h.Tap(next);
        h.StepSeconds(0.5f);
        Assert.False(h.Played("Next_btn"));
        Assert.Equal("cotton_candy", h.Scene);

        h.Tap("knob");
        // Covers the wait before the stick is offered; carrying it sooner would fail.
        h.StepSeconds(1.1f);
        h.Tap(next);
        Carry(h, "stickT", new Vector3(1.6f, -0.4f, 0));
        h.Release();

        // All the while the candy spins, a child keeps tapping where the next button will be.
        for (var taps = 1; !h.Shows("dark-screen"); taps++)
        {
            // Bounds the loop: if the dark screen has not come by the 60th round, the test fails
            // instead of running forever.
            Assert.True(taps < 60, "the candy is never done");
            h.Tap(next);
            Assert.False(h.Played("Next_btn") && !h.Shows("dark-screen"), $"tap {taps} left the scene while the candy spun");
            h.Step(8);
        }
        Assert.Equal("cotton_candy", h.Scene);
        h.Tap(next);
        Assert.True(h.Played("Next_btn"));
        // The sound plays with the tap, but the new scene is only looked for after one more step.
        h.Step();
        Assert.Equal("cotton2", h.Scene);
    }

    // ---- the sponge scene ----------------------------------------------------------------------------

    private static Harness Sponge()
    {
        var h = GameHarness.Create();
        h.Load("cotton2");
        h.StepSeconds(1f);
        return h;
    }

    /// <summary>
    /// Drags 1.2 units down from wherever the sponge stands and leaves the pointer down, so the
    /// caller has to release it.
    /// </summary>
    private static void PutTheSpongeOnItsMat(Harness h)
    {
        var at = h.CentreOf("sponge-stage-1");
        h.Press(at);
        h.DragTo(at - new Vector3(0, 1.2f, 0), 12);
    }

    /// <summary>
    /// Waits for the sponge's button to switch on, because taps made before that are not counted.
    /// </summary>
    private static void Settled(Harness h)
    {
        PutTheSpongeOnItsMat(h);
        h.Release();
        h.StepUntil(() => h.ButtonOn("sponge-stage-1"), 3f, "the sponge settles");
    }

    /// <summary>
    /// The default gap of 1.2 s outlasts the 0.1 s pause inside a tap's run, so each tap is
    /// finished before the next. Quick taps have to be made by hand.
    /// </summary>
    private static void TapTheSponge(Harness h, int times, float gap = 1.2f)
    {
        for (var i = 0; i < times; i++)
        {
            h.Tap("sponge-stage-1");
            h.StepSeconds(gap);
        }
    }

    /// <summary>
    /// Matches the whole text of a line. The scene logs "cond1", "cond2" or "cond3" as a tap moves
    /// the sponge on, so the counts tell which steps ran and how often.
    /// </summary>
    private static int Logs(Harness h, string line) => h.Log.Lines.Count(l => l.Text == line);

    [Fact]
    public void The_sponge_takes_no_taps_until_it_has_settled_on_its_mat()
    {
        using var h = Sponge();
        // Two early taps are tried: one before the sponge is moved, one a single step after it is
        // let go.
        h.Tap("sponge-stage-1");
        h.StepSeconds(0.3f);
        PutTheSpongeOnItsMat(h);
        h.Release();
        h.Step();
        h.Tap("sponge-stage-1");
        h.StepSeconds(0.5f);

        Assert.Equal(0, Logs(h, "cond1"));
        Assert.Equal(0, h.Controller<cotton2>().count1);
        Assert.False(h.Played("Selection_btn"));

        h.StepUntil(() => h.ButtonOn("sponge-stage-1"), 3f, "the sponge settles");
        TapTheSponge(h, 1);
        Assert.Equal(1, Logs(h, "cond1"));
    }

    [Fact]
    public void The_third_tap_finishes_the_set_and_opens_the_decorations_and_later_taps_do_nothing()
    {
        using var h = Sponge();
        Settled(h);
        TapTheSponge(h, 2);
        // Read after two taps, so the rise by one belongs to the third alone.
        var wins = h.WinSounds();

        h.Tap("sponge-stage-1");
        h.StepSeconds(0.1f);
        Assert.Equal(1, Logs(h, "cond3"));
        Assert.Equal(wins + 1, h.WinSounds());
        Assert.True(h.Effect("Sparkles"));
        Assert.False(h.Obj("DecoPanel").ActiveSelf);
        // Brings the time since the third tap to about 0.74 s; the panel was still closed at 0.1
        // s.
        h.StepSeconds(0.64f);
        Assert.True(h.Obj("DecoPanel").ActiveSelf);

        TapTheSponge(h, 2);
        Assert.Equal(1, Logs(h, "cond3"));
        // Still three, so the two late taps do not even click.
        Assert.Equal(3, h.PlayCount("Selection_btn"));
        Assert.Equal(1f, h.Alpha("sponge-set"), 2);
    }

    [Fact]
    public void Two_quick_taps_each_move_the_sponge_on_once_and_never_finish_it_twice()
    {
        using var h = Sponge();
        Settled(h);
        var c = h.Controller<cotton2>();

        // Two taps within one 0.1 s pause: the second run reads the count the first one has just moved on.
        h.Tap("sponge-stage-1");
        h.Tap("sponge-stage-1");
        h.StepSeconds(1.2f);
        Assert.Equal(new[] { 1, 1, 0 }, new[] { Logs(h, "cond1"), Logs(h, "cond2"), Logs(h, "cond3") });
        Assert.Equal(2, c.count1);
        Assert.Equal(1f, h.Alpha("sponge-stage-3"), 2);
        AssertNear(0.8857939f, h.MaskX());

        var wins = h.WinSounds();
        // The count stands at 2, so the first of these taps completes the set and the second must
        // find nothing left to do.
        h.Tap("sponge-stage-1");
        h.Tap("sponge-stage-1");
        h.StepSeconds(1.2f);
        Assert.Equal(1, Logs(h, "cond3"));
        Assert.Equal(wins + 1, h.WinSounds());
        Assert.Equal(1f, h.Alpha("sponge-set"), 2);
        Assert.True(h.Obj("DecoPanel").ActiveSelf);
    }

    /// <summary>
    /// Three spaced taps finish the sponge, and the gap after the last also outlasts the wait for
    /// the decoration panel, so its buttons can be tapped at once.
    /// </summary>
    private static Harness Decorating()
    {
        var h = Sponge();
        Settled(h);
        TapTheSponge(h, 3);
        return h;
    }

    [Fact]
    public void A_second_decoration_replaces_the_first_with_another_sparkle_and_jingle()
    {
        using var h = Decorating();
        h.Tap("Deco_hearts");
        Assert.Equal("cotton/deco-hearts", h.SpriteName("deco-3"));
        // Taken after the first decoration, so only the second one's jingle is counted below.
        var wins = h.WinSounds();
        h.StepSeconds(1f);
        // The first sparkle must be over, or the later check could not tell a new one from the
        // old.
        Assert.False(h.Effect("Sparkles"));

        h.Tap("Deco_stars");
        Assert.Equal("cotton/deco-stars", h.SpriteName("deco-3"));
        Assert.True(h.Shows("deco-3"));
        Assert.True(h.Effect("Sparkles"));
        Assert.Equal(wins + 1, h.WinSounds());
        Assert.Equal(3 + 2, h.PlayCount("Selection_btn")); // three taps on the sponge, two decorations
        Assert.True(h.Shows("back") && h.ButtonOn("back"));
    }

    [Fact]
    public void Every_decoration_button_shows_a_picture_that_goes_on_the_set()
    {
        using var h = Decorating();
        // Finds the buttons by the message they send, so one added to the scene is tested without
        // a change here. The minimum of three keeps the loop from passing on an empty list.
        var buttons = h.Engine.Objects.Where(o => o.GetComponent<UiButton>() is { Message: "cotton_btn" }).ToList();
        Assert.True(buttons.Count >= 3);
        foreach (var b in buttons)
        {
            h.Tap(b.Name);
            // The expected name comes from the game's own mapping of button picture to decoration,
            // and the sprite's existence is checked separately, as a name can be set without a
            // picture behind it.
            var picture = cotton2.PictureName(b.GetComponent<UiButton>()!.Picture!);
            Assert.Equal("cotton/" + picture, h.SpriteName("deco-3"));
            Assert.True(h.Engine.Content.Sprites.Exists(h.SpriteName("deco-3")!), $"{b.Name} has no decoration picture");
        }
    }

    [Fact]
    public void The_next_button_serves_the_plate_first_and_leads_on_only_once_the_treat_is_eaten()
    {
        using var h = Decorating();
        Assert.False(h.Shows("back"));
        h.Tap(h.CentreOf("back"));
        h.StepSeconds(0.5f);
        Assert.False(h.Shows("plate"));

        h.Tap("Deco_pearls");
        h.Tap("back");
        Assert.True(h.Shows("plate"));
        Assert.Equal("cotton2", h.Scene);
        // The first press only brings the plate: no following scene has been noted yet.
        Assert.Null(GameManager.Instance.SceneChangeto);

        // While the tap hint shows, and after it, the hidden next button takes no presses.
        h.StepSeconds(1f);
        h.Tap(h.CentreOf("back"));
        h.StepSeconds(2f);
        Assert.False(h.Shows("tap-to-eat"));
        h.Tap(h.CentreOf("back"));
        h.Step();
        Assert.Equal("cotton2", h.Scene);
        Assert.Equal(1, h.PlayCount("Next_btn"));

        var treat = h.Get<SpriteRenderer>("sponge-set").Bounds;
        // Ten taps run diagonally across the treat, from (-1.2, 0.8) to (1.05, -0.55) relative to
        // its centre, so that they land on different parts of it.
        for (var i = 0; i < 10; i++) h.Tap(treat.Center + new Vector3(-1.2f + 0.25f * i, 0.8f - 0.15f * i, 0));
        Assert.True(h.Shows("back") && h.ButtonOn("back"));
        h.Tap("back");
        h.Step();
        // The way on leads through the loading scene, while the game manager holds the name of the
        // scene to follow.
        Assert.Equal("Loading", h.Scene);
        Assert.Equal("SwitchtoCandyLBScene1", GameManager.Instance.SceneChangeto);
    }
}
