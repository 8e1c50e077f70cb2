/*
 * Checks the awkward moments of level 1 by loading its scenes directly and moving the pointer by
 * hand: early presses, drops, strokes, and bites beyond the end. Stirring and Served bring a scene
 * to the state under test and hand back the running harness with the scene's controller. Where
 * ScriptedPlayer plays the lead-in, the pointer is lifted before the test takes over, so that no
 * held press leaks into the checks. Game time moves only when the harness steps, so waits are
 * exact and independent of the machine's speed.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;
using static SugarLab.Game.Tests.Lipstick.LipstickSteps;

namespace SugarLab.Game.Tests.Lipstick;

/// <summary>The counting and the once-only moments of level 1 that a child could trip over.</summary>
public class LipstickEdgeCaseTests
{
    /// <summary>A mixing scene played up to the moment the spoon is in the bowl and at rest.</summary>
    private static (Harness H, MakeUp MakeUp) Stirring()
    {
        // Not disposed here, because the harness must outlive this method: the caller takes
        // ownership and disposes it with a using of its own.
        var h = GameHarness.Create();
        h.Load("SampleScene");
        var player = new ScriptedPlayer();
        var makeUp = h.Controller<MakeUp>();
        h.PlayUntil(player, () => makeUp.helper, 20f, "stirring begins");
        // PlayUntil stops the moment the condition holds, when the player may still be holding the
        // pointer. Lifting it first lets the spoon come to rest during the half second that
        // follows.
        h.Engine.Input.SetPointerWorld(Vector3.Zero, false);
        h.StepSeconds(0.5f);
        return (h, makeUp);
    }

    [Fact]
    public void The_jug_caught_while_it_slides_in_stays_on_the_table_when_let_go()
    {
        using var h = GameHarness.Create();
        h.Load("SampleScene");
        // Short enough that the jug is still sliding in; a longer wait would miss the moment under
        // test, which the assert on X below guards.
        h.StepSeconds(0.1f);
        var caught = h.Obj("Water_Jug").Transform.Position;
        Assert.True(caught.X < -8f, "the jug is still coming in over the table's edge");

        // A child grabs at the part already in sight, waves it about for a second and lets go.
        h.Press(caught with { X = caught.X + 0.4f, Z = 0f });
        h.DragTo(new Vector3(-4f, 2f, 0f), frames: 60);
        h.Release();
        h.StepSeconds(0.6f);

        Assert.True(h.Draggable("Water_Jug"));
        // The expected place is neither where the jug was caught nor where it was let go, near
        // (-4, 2), but its resting place on the table.
        Assert.Equal(new Vector3(-2.13f, -1.28f, 0f), h.Obj("Water_Jug").Transform.LocalPosition);
        Assert.True(h.Engine.Camera.IsVisible(h.Obj("Water_Jug").Transform.Position), "it rests where a child can reach it");
    }

    [Fact]
    public void Only_sideways_spoon_moves_count_and_never_more_than_one_stroke_a_frame()
    {
        var (h, makeUp) = Stirring();
        using var _ = h;
        var spoon = h.Obj("Spoon").Transform;
        // The scripted player may already have made strokes, so the checks compare with this
        // starting count and not with zero.
        var start = makeUp.a;
        var at = spoon.Position with { Z = 0 };

        h.Press(at);
        // X stays fixed while Y swings between 0.4 above and 0.1 below the grab point. These are
        // moves of 0.5 a frame, more than the sideways 0.4 tried below, yet the count must not
        // change.
        for (var i = 0; i < 20; i++) h.JumpTo(at with { Y = at.Y + (i % 2 == 0 ? 0.4f : -0.1f) });
        Assert.Equal(start, makeUp.a);

        // From one side of the bowl to the other in one frame: a single stroke.
        h.JumpTo(at with { X = -0.9f });
        Assert.Equal(start + 1, makeUp.a);
        // A small move back (0.4, under the threshold) counts nothing.
        h.JumpTo(at with { X = -0.5f });
        Assert.Equal(start + 1, makeUp.a);
        h.Release();
    }

    [Fact]
    public void The_resting_spoon_can_be_picked_up_by_either_end()
    {
        var (h, makeUp) = Stirring();
        using var _ = h;
        var box = h.Get<BoxCollider>("Spoon").Bounds;
        // The grab points lie 0.1 inside the collider's left and right edges and 0.1 below its
        // top, so they still hit it.
        foreach (var x in new[] { box.Min.X + 0.1f, box.Max.X - 0.1f })
        {
            var at = new Vector3(x, box.Max.Y - 0.1f, 0);
            // Read afresh for each end, since the stroke made from the first end has already
            // raised the count.
            var before = makeUp.a;
            h.Press(at);
            Assert.Equal("spoon-in-bowl", h.SpriteName("Spoon"));
            // Moves 1.2 sideways, enough for one stroke, turning left only when the grab point is
            // right of 1: a grab at 1.5 goes to 0.3, one at -0.5 goes to 0.7.
            h.JumpTo(at with { X = at.X > 1f ? at.X - 1.2f : at.X + 1.2f });
            Assert.Equal(before + 1, makeUp.a);
            h.Release();
        }
    }

    [Fact]
    public void The_next_button_ignores_presses_until_the_mixture_is_done_and_the_end_comes_once()
    {
        var (h, makeUp) = Stirring();
        using var _ = h;
        h.Tap(h.CentreOf("back"));
        h.StepSeconds(1f);
        Assert.False(h.Played("Next_btn"));
        Assert.Equal("SampleScene", h.Scene);

        var spoon = h.Obj("Spoon").Transform.Position with { Z = 0 };
        h.Press(spoon);
        // Each swing between -0.9 and 1.9 is 2.8 wide and well over the threshold. The limit of
        // 400 frames keeps a stuck counter from looping forever; the assert after the loop then
        // reports it.
        for (var i = 0; makeUp.a < 60 && i < 400; i++) h.JumpTo(spoon with { X = i % 2 == 0 ? -0.9f : 1.9f });
        Assert.Equal(60, makeUp.a);
        Assert.False(makeUp.helper);
        // Keep scrubbing after the end: the spoon is out of play and nothing happens twice.
        for (var i = 0; i < 30; i++) h.JumpTo(spoon with { X = i % 2 == 0 ? -0.9f : 1.9f });
        h.Release();
        h.StepSeconds(1f);
        Assert.Equal(60, makeUp.a);
        Assert.Equal(1, h.PlayCount("DarkScreen_Sound"));
        Assert.False(h.Obj("Spoon").GetComponent<Drag>() != null);
        // Passes if the stirring sound has stopped, and also if it never played; only a sound
        // still running fails.
        Assert.False(h.Played("Mixture_1") && h.Get<AudioSource>("Mixture_1").IsPlaying);

        // The same tap that did nothing before the mixture was done now plays the sound and
        // changes the scene.
        h.Tap(h.CentreOf("back"));
        Assert.True(h.Played("Next_btn"));
        h.StepSeconds(0.6f);
        Assert.Equal("Scene_2", h.Scene);
    }

    /// <summary>
    /// Put down the way a child puts it: the bowl with its middle on the tube's mouth, the lipstick with its middle on
    /// the top of its case. Both land in their drop areas because the art lies where the areas are.
    /// </summary>
    [Fact]
    public void The_bowl_put_on_the_tube_pours_and_the_lipstick_put_on_its_case_goes_in()
    {
        using var h = GameHarness.Create();
        h.Load("Scene_2");
        h.StepSeconds(1f);
        // The target is taken from the drawn sprite's bounds, 0.15 below its top edge, so the test
        // follows the art and fails if art and drop area drift apart.
        var tube = h.Get<SpriteRenderer>("test-tube-front").Bounds;
        PutDown(h, "bowl-pour", new Vector3(tube.Center.X, tube.Max.Y - 0.15f, 0));
        // The logged line "hhh" is the sign that the pour was triggered.
        Assert.True(h.Logged("hhh"), "the bowl on the tube pours");

        var player = new ScriptedPlayer();
        h.PlayUntil(player, () => ScriptedPlayer.InPlay(h.Engine, "lipstick") != null, 90f, "the lipstick is ready for its case");
        h.Engine.Input.SetPointerWorld(Vector3.Zero, false);
        h.Step();
        var caseTop = h.Get<SpriteRenderer>("lipstick-case").Bounds;
        PutDown(h, "lipstick", new Vector3(caseTop.Center.X, caseTop.Max.Y - 0.15f, 0));
        h.StepSeconds(1f);
        Assert.True(h.Shows("back"), "the cased lipstick brings the next button");
    }

    /// <summary>Drags the named tool so that its position ends on <paramref name="at"/>, and lets go.</summary>
    private static void PutDown(Harness h, string tool, Vector3 at)
    {
        var grab = h.CentreOf(tool);
        var pivot = h.Obj(tool).Transform.Position with { Z = 0 };
        h.Press(grab);
        // The pointer holds the tool by its centre, but the position to place is its pivot, so the
        // target is shifted by the difference. With the pivot at (0, 0) and the centre at (0.5,
        // 0.2), the pointer ends 0.5 right of and 0.2 above the target. This relies on the tool
        // keeping its offset from the pointer.
        h.DragTo(at + (grab - pivot), 30);
        h.Release();
    }

    [Fact]
    public void The_first_shaking_frame_counts_at_once_from_the_dryer_last_counted_position()
    {
        using var h = GameHarness.Create();
        h.Load("Scene_2");
        var player = new ScriptedPlayer();
        var scene2 = h.Controller<Scene2>();
        h.PlayUntil(player, () => scene2.helper2, 90f, "shaking begins");
        Assert.Equal(0, scene2.d);
        // The tube already stands more than 0.5 from the last counted position before anyone
        // shakes it; this gap is what the first frame counts.
        Assert.True(MathF.Abs(h.Obj("test-tube-front").Transform.Position.X - scene2.lastPos.X) > 0.5f);

        h.Engine.Input.SetPointerWorld(Vector3.Zero, false);
        h.Step();
        Assert.Equal(1, scene2.d);
        // With the pointer up the tube is not shaken, so a whole second adds nothing to the one
        // stroke counted at once.
        h.StepSeconds(1f);
        Assert.Equal(1, scene2.d);
    }

    /// <summary>The eating scene with a fruit chosen and the treat served, ready to be bitten.</summary>
    private static (Harness H, LastScene Last) Served(float wait = 3.2f)
    {
        var h = GameHarness.Create();
        h.Load("LastScene");
        h.Step();
        // Pressing the button before a fruit is chosen must not serve the treat; the plate stays
        // hidden.
        h.Tap("back");
        Assert.False(h.Shows("plate"));
        h.Tap("Fruit_kiwi");
        Assert.Equal("Fruits/kiwi", h.SpriteName("fruit-1"));
        h.Tap("back");
        // The wait decides what the caller meets: 0.6 s leaves the tap hint still showing, which
        // the cotton candy test needs.
        h.StepSeconds(wait);
        return (h, h.Controller<LastScene>());
    }

    [Fact]
    public void The_end_of_eating_shows_once_and_again_only_after_a_re_eat()
    {
        var (h, last) = Served();
        using var _ = h;
        var treat = h.Obj("fruit-1").Transform.Position with { Z = 0 };
        void Bites(int n)
        {
            // The taps step down by 0.3 and start again after five: offsets 0, -0.3, -0.6, -0.9,
            // -1.2, then 0. Bites on an already bitten spot therefore count too.
            for (var i = 0; i < n; i++) h.Tap(treat + new Vector3(0, -0.3f * (i % 5), 0));
        }

        Bites(9);
        Assert.False(h.Shows("reset"));
        // One win sound has played by now, so the end of eating is recognised by the total going
        // from 1 to 2.
        Assert.Equal(1, h.WinSounds());
        Bites(1);
        Assert.True(h.Shows("reset") && h.ButtonOn("reset") && h.Shows("back"));
        Assert.Equal(2, h.WinSounds());
        // Bites past the tenth still leave marks, 15 in total, but must not set off the end again.
        Bites(5);
        h.StepSeconds(0.5f);
        Assert.Equal(2, h.WinSounds());
        Assert.Equal(15, h.Bites());

        h.Tap("reset");
        Assert.True(h.Played("Re_Eat_Sound"));
        Assert.Equal(0, h.Bites());
        Assert.Equal(0, last.count);
        Assert.True(h.Shows("reset") && h.Shows("back"));
        // Counting starts over after the re-eat: nine bites stay silent and the tenth brings the
        // third win sound.
        Bites(9);
        Assert.Equal(2, h.WinSounds());
        Bites(1);
        Assert.Equal(3, h.WinSounds());
        Assert.Equal("switchtoselectionscene", h.Get<SpriteButton>("back").Message);
    }

    [Fact]
    public void Ten_quick_bites_while_the_tap_hint_shows_still_lead_on_to_the_cotton_candy()
    {
        var (h, _) = Served(0.6f);
        using var _h = h;
        var treat = h.Obj("fruit-1").Transform.Position with { Z = 0 };
        // Ten taps on one spot, with no pause between them, finish the treat before the hint has
        // gone.
        for (var i = 0; i < 10; i++) h.Tap(treat);
        h.Step();
        Assert.True(h.Shows("tap-to-eat"), "still inside the hint's 2.5 s");
        Assert.True(h.Shows("back") && h.ButtonOn("back"));

        h.Tap("back");
        Assert.True(h.Played("Next_btn"));
        h.StepSeconds(0.4f);
        Assert.Equal("Loading", h.Scene);
        Assert.Equal("SwitchtoCottonCandy", GameManager.Instance.SceneChangeto);
    }
}
