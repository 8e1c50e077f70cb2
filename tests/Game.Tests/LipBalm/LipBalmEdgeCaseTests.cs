/*
 * Drives level 3 off its usual path, with early, repeated, held and misplaced presses, and checks
 * that its counters and one-time events still come out exact. Stirring and Decorating let the
 * scripted player reach the moment in question, let the pointer go and hand over a running
 * harness, which the calling test then owns and must dispose. From there the tests steer the
 * pointer themselves, often taking a count first and comparing it later to measure what their own
 * input added. The vector comparer at the end serves the playthrough tests too.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;
using static SugarLab.Game.Tests.Lipstick.LipstickSteps;

namespace SugarLab.Game.Tests.LipBalm;

/// <summary>The counting and the once-only moments of level 3 that a child could trip over.</summary>
public class LipBalmEdgeCaseTests
{
    [Fact]
    public void The_knob_pressed_before_the_sugar_melts_at_once_only_once_and_the_scene_still_ends()
    {
        using var h = GameHarness.Create();
        h.Load("CandyLBScene1");
        // Stops short of the pour; the next assertion pins that down, since after the pour the
        // early press would prove nothing.
        h.StepSeconds(0.7f);
        Assert.False(h.Played("Sugar_Sound3"));

        h.Tap("knob");
        Assert.Equal(1, h.PlayCount("Start_Btn"));
        Assert.False(h.ButtonOn("knob"));
        Assert.True(h.Effect("smoke2"));
        h.Tap("knob");
        h.StepSeconds(3f);
        Assert.Equal(1, h.PlayCount("Start_Btn"));
        Assert.True(h.Alpha("sugar--melted") >= 1f);
        Assert.True(h.Draggable("dropper-lid (1)"));
        Assert.True(h.Draggable("SugarSmall_1"), "the sugar can still be poured");

        // The child goes on as usual: pour, drip, stir, next. Nothing waits for a knob that is already used.
        var player = new ScriptedPlayer();
        h.PlayUntil(player, () => h.Scene == "Scene_2nd", 60f, "the scene ends with the knob pressed first");
        Assert.True(h.Played("Sugar_Sound3"));
        Assert.Equal(1, h.PlayCount("Start_Btn"));
    }

    /// <summary>The cooking scene played up to the moment the spoon can be held, the pointer let go.</summary>
    private static (Harness H, Game.LipBalm LipBalm) Stirring()
    {
        var h = GameHarness.Create();
        h.Load("CandyLBScene1");
        var player = new ScriptedPlayer();
        // Being draggable is not enough: the spoon might still be gliding in, and a caller reads
        // its resting place right after this and later expects exactly that position back.
        h.PlayUntil(player, () => h.Draggable("SpoonT") && !h.Engine.Tweens.IsTweening(h.Obj("SpoonT").Transform), 30f, "the spoon is ready");
        h.Engine.Input.SetPointerWorld(Vector3.Zero, false);
        h.StepSeconds(0.5f);
        return (h, h.Controller<Game.LipBalm>());
    }

    /// <summary>
    /// Matches the whole line, so "10" does not count a line such as "110".
    /// </summary>
    private static int LoggedLines(Harness h, string text) => h.Log.Lines.Count(l => l.Text == text);

    [Fact]
    public void Strokes_count_sideways_only_a_resting_count_repeats_its_milestone_every_frame_and_a_release_may_count()
    {
        var (h, lipBalm) = Stirring();
        // Stirring hands the harness over undisposed, so the test takes ownership of it here.
        using var _ = h;
        var rest = h.Obj("SpoonT").Transform.Position;
        var start = lipBalm.a;
        Assert.True(start >= 1, "the spoon's first counted frame stood it well away from x = 0");

        h.Press(h.CentreOf("SpoonT"));
        Assert.Equal("spoon-in-pan", h.SpriteName("SpoonT"));
        var inPan = new Vector3(-0.4f, -1.3f, 0);
        h.JumpTo(inPan);
        // Entering the pan is itself a sideways move and may count, so the baseline for the
        // up-and-down strokes is read only after it.
        var afterEntering = lipBalm.a;
        for (var i = 0; i < 20; i++) h.JumpTo(inPan with { Y = i % 2 == 0 ? -1.6f : -1.0f });
        Assert.Equal(afterEntering, lipBalm.a);
        Assert.True(h.Get<AudioSource>("Mixture_2").IsPlaying);

        // Swings x between -1.0 and 0.4. The count is checked before each jump, so the spoon stops
        // where the tenth stroke left it; the cap of 100 makes a count that stops rising fail the
        // next assertion instead of looping forever.
        for (var i = 0; lipBalm.a < 10 && i < 100; i++) h.JumpTo(inPan with { X = i % 2 == 0 ? -1.0f : 0.4f });
        Assert.Equal(10, lipBalm.a);
        var linesAtTen = LoggedLines(h, "10");

        // Resting on 10 with the spoon held still: knock the milestone's pieces off and see them put back.
        h.Get<ParticleSystem>("smoke2").Stop();
        h.Obj("DepthMask").Transform.LocalPosition = Vector3.Zero;
        h.Get<SpriteRenderer>("sugar--melted").Alpha = 1f;
        // One frame without movement is enough for the milestone to run again; the 0.7 s after it
        // give the bar's mask and the sugar's alpha time to travel back to their 10-stroke values.
        h.Step();
        Assert.True(h.Effect("smoke2"), "told to play again on the next frame");
        h.StepSeconds(0.7f);
        AssertNear(0.3440657f, h.MaskX(), 0.01f);
        AssertNear(0.5f, h.Alpha("sugar--melted"), 0.01f);
        Assert.Equal(10, lipBalm.a);
        Assert.Equal(linesAtTen, LoggedLines(h, "10"));

        // Letting go puts the spoon back on the table, far from the last counted place: that is a stroke too.
        h.Release();
        Assert.Equal(rest, h.Obj("SpoonT").Transform.Position);
        Assert.Equal("spoon-on-table1", h.SpriteName("SpoonT"));
        Assert.False(h.Get<AudioSource>("Mixture_2").IsPlaying);
        Assert.Equal(11, lipBalm.a);
    }

    [Fact]
    public void The_end_of_stirring_comes_once_and_the_next_button_goes_straight_to_the_case_scene()
    {
        var (h, lipBalm) = Stirring();
        using var _ = h;
        var requested = new List<string>();
        // Subscribed after the cooking scene was loaded, so the list holds only later requests;
        // that is why a single entry is expected at the end.
        h.Engine.Scenes.LoadRequested += requested.Add;
        h.Tap(h.CentreOf("back"));
        h.StepSeconds(1f);
        Assert.False(h.Played("Next_Btn"));

        h.Press(h.CentreOf("SpoonT"));
        var inPan = new Vector3(-0.4f, -1.3f, 0);
        for (var i = 0; lipBalm.a < 60 && i < 400; i++) h.JumpTo(inPan with { X = i % 2 == 0 ? -1.0f : 0.4f });
        Assert.Equal(60, lipBalm.a);
        Assert.False(lipBalm.helper);
        var cheers = h.WinSounds();
        // Scrubbing on after the end: the spoon is out of play and nothing happens twice.
        for (var i = 0; i < 30; i++) h.JumpTo(inPan with { X = i % 2 == 0 ? -1.0f : 0.4f });
        h.Release();
        h.StepSeconds(1f);
        Assert.Equal(60, lipBalm.a);
        Assert.Equal(cheers, h.WinSounds());
        Assert.Equal(2, LoggedLines(h, "60")); // the sixtieth stroke and its milestone, once each
        Assert.False(h.Draggable("SpoonT"));
        Assert.False(h.Get<AudioSource>("Mixture_2").IsPlaying);
        Assert.Equal(new Vector3(-6.95f, -3.06f, 0), h.Obj("SpoonT").Transform.Position, new Vec3Near(1e-3f));

        h.Tap(h.CentreOf("back"));
        Assert.True(h.Played("Next_Btn"));
        h.StepSeconds(0.4f);
        // Together with the next check this brackets the delay: after 0.4 s the old scene still
        // stands, 0.2 s later the new one is open.
        Assert.Equal("CandyLBScene1", h.Scene);
        h.StepSeconds(0.2f);
        Assert.Equal("Scene_2nd", h.Scene);
        Assert.Equal(new[] { "Scene_2nd" }, requested);
    }

    /// <summary>The case scene played up to the open tin with its decorations out, the pointer let go.</summary>
    private static Harness Decorating()
    {
        var h = GameHarness.Create();
        h.Load("Scene_2nd");
        var player = new ScriptedPlayer();
        h.PlayUntil(player, () => h.Obj("DecoPanel").ActiveInHierarchy, 40f, "the decorations come out");
        h.Engine.Input.SetPointerWorld(Vector3.Zero, false);
        h.Step();
        return h;
    }

    [Fact]
    public void Every_decoration_button_has_the_balm_picture_of_its_name()
    {
        using var h = GameHarness.Create();
        h.Load("Scene_2nd");
        // Picks the buttons by the message they send, not by object name, so a decoration added to
        // the panel is checked as well. The pattern also drops objects without a button.
        var pictures = h.Engine.Objects
            .Select(o => o.GetComponent<UiButton>())
            .Where(b => b is { Message: nameof(Scene2nd.Fruit_Btn) })
            .Select(b => b!.Picture!)
            .ToList();
        // An empty list would let the loop below pass without checking anything.
        Assert.True(pictures.Count >= 2, "the panel offers a choice");
        foreach (var picture in pictures)
            Assert.True(h.Engine.Content.Sprites.Exists("Shaking/" + Scene2nd.PictureName(picture)), $"no decoration for the button picture '{picture}'");
    }

    [Fact]
    public void The_next_button_waits_for_a_decoration_and_a_second_choice_replaces_the_first()
    {
        using var h = Decorating();
        h.Tap(h.CentreOf("back"));
        h.StepSeconds(1f);
        Assert.False(h.Played("Next_btn"));
        Assert.False(h.Shows("plate") || h.Shows("back"));

        var cheers = h.WinSounds();
        h.Tap("Deco_star");
        Assert.Equal("Shaking/star", h.SpriteName("deco-2"));
        Assert.True(h.Shows("deco-2"));
        Assert.True(h.Shows("back") && h.ButtonOn("back"));
        Assert.True(h.Effect("Sparkles"));
        Assert.Equal(cheers + 1, h.WinSounds());

        h.StepSeconds(1f);
        h.Tap("Deco_heart");
        // Both choices are shown by the one object deco-2, so the new picture takes the old one's
        // place, while sound, sparkles and cheer come again.
        Assert.Equal("Shaking/heart", h.SpriteName("deco-2"));
        Assert.Equal(2, h.PlayCount("Selection_Btn"));
        Assert.True(h.Effect("Sparkles"));
        Assert.Equal(cheers + 2, h.WinSounds());
        Assert.False(h.Shows("plate"));
    }

    [Fact]
    public void The_press_that_serves_cannot_leave_and_the_next_button_comes_back_only_with_the_tenth_bite()
    {
        using var h = Decorating();
        h.Tap("Deco_flower");
        h.Tap("back");
        Assert.Equal(1, h.PlayCount("Next_btn"));
        // Pressing again where the button was, while the balm is served and the tap hint shows: the hidden, switched-off
        // button lets those presses through to the table, where they are bites (once eating is open), never a way out.
        var where = h.CentreOf("back");
        // Twelve waits of 0.25 s with a tap after the fourth, eighth and twelfth (i = 3, 7, 11),
        // which makes three presses.
        for (var i = 0; i < 12; i++)
        {
            h.StepSeconds(0.25f);
            if (i % 4 == 3) h.Tap(where);
        }
        Assert.Equal("Scene_2nd", h.Scene);
        Assert.Equal(1, h.PlayCount("Next_btn"));
        Assert.False(h.Shows("back") || h.ButtonOn("back"));
        Assert.False(h.Obj("DecoPanel").ActiveInHierarchy);
        Assert.False(h.Shows("tap-to-eat"));
        // The hidden button already carries the message that leaves the level, so it has to stay
        // switched off until the eating is done.
        Assert.Equal("switchtoselectionscene", h.Get<SpriteButton>("back").Message);
        Assert.Equal(3, h.Bites());

        var balm = h.Obj("balm-open").Transform.Position with { Z = 0 };
        for (var i = 0; i < 6; i++) h.Tap(balm + new Vector3(-0.8f + 0.3f * i, 0.1f * (i % 3), 0));
        h.Step();
        // Three bites from the presses where the button was and six from the row just tapped, at x
        // offsets from -0.8 to 0.7 in steps of 0.3: one short of ten.
        Assert.Equal(9, h.Bites());
        Assert.False(h.Shows("back") || h.ButtonOn("back") || h.Shows("reset"));
        Assert.Equal(1, h.PlayCount("Next_btn"));

        h.Tap(balm);
        Assert.True(h.Shows("back") && h.ButtonOn("back") && h.Shows("reset") && h.ButtonOn("reset"));
        h.Tap("back");
        Assert.Equal(2, h.PlayCount("Next_btn"));
        h.StepSeconds(0.2f);
        Assert.Equal("Loading", h.Scene);
        Assert.Equal("SwitchtoIceCream", GameManager.Instance.SceneChangeto);
    }
}

/// <summary>Compares vectors to a tolerance, for positions reached by tweens.</summary>
internal sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code; a constant keeps
    /// that rule, where hashing the coordinates would split close neighbours.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
