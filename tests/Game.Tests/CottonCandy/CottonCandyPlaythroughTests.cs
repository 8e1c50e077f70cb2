/*
 * Plays the whole cotton candy level with a scripted player and checks sprites, sounds, effects
 * and scene requests along the way. The theory method enters through the loading scene, then runs
 * Machine and Sponge in that order: Machine ends when scene "cotton2" opens, and Sponge starts
 * from there. Both work on one harness, one player and one list of requested scenes, so sounds and
 * log lines from the first half are still on record in the second. PlayUntil moves the play on to
 * a condition within a time limit, and the asserts after it look at that moment. The small helpers
 * at the end compare positions, angles, win sounds and bite masks.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;
using static SugarLab.Game.Tests.Lipstick.LipstickSteps;

namespace SugarLab.Game.Tests.CottonCandyLevel;

/// <summary>
/// Level 2 played by the scripted player, pointer only, from its routing key through the loading scene to the
/// routed change that leaves it; at each step the test looks at what the child sees and hears.
/// </summary>
public class CottonCandyPlaythroughTests
{
    /// <summary>
    /// Both keys must lead to the same scene, "cotton_candy", and to the same first interstitial,
    /// 3; the rest of the run is identical for the two.
    /// </summary>
    [Theory]
    [InlineData("SwitchtoCottonCandy")]
    [InlineData("SwitchToLevel2")]
    public void A_child_makes_and_eats_the_cotton_candy_sponge_and_goes_on_to_the_lip_balm(string key)
    {
        using var h = GameHarness.Create();
        var requested = new List<string>();
        // Subscribed before the level is entered, so that the request for "cotton_candy" is on the
        // list when Machine later looks at its last two entries.
        h.Engine.Scenes.LoadRequested += requested.Add;
        var player = new ScriptedPlayer();

        h.EnterThroughLoading(player, key, "cotton_candy", "the loading scene opens level 2");
        Assert.Equal(new[] { 3 }, h.Interstitials());

        Machine(h, player, requested);
        Sponge(h, player, requested);
        // Only errors that mention CandyLBScene1 are tolerated, because Sponge expects such a
        // message when that scene is not in the build list. Any other logged error fails the run
        // and is printed.
        Assert.True(!h.Errors.Any(e => !e.Contains("CandyLBScene1")), string.Join("\n", h.Errors));
    }

    /// <summary>
    /// Tests the object's position, not the extent of its sprite. Z is set to 0 so that the
    /// object's own depth plays no part in the answer.
    /// </summary>
    private static bool OnScreen(Harness h, string name) => h.Engine.Camera.IsVisible(h.Obj(name).Transform.Position with { Z = 0 });

    private static void Machine(Harness h, ScriptedPlayer player, List<string> requested)
    {
        h.Step();
        Assert.False(h.Shows("back"));
        Assert.False(h.Shows("hand") || h.Shows("handforstick") || h.Shows("bar-back") || h.Shows("dark-screen"));
        Assert.False(h.ButtonOn("knob"));
        Assert.Equal(0f, h.Alpha("cotton-candy"));
        Assert.Equal(0f, h.Alpha("sugar--in-machine"));
        Assert.True(h.Played("EnteryOfObject"));

        h.PlayUntil(player, () => h.Played("Sugar_Sound2"), 10f, "the sugar is tipped into the machine");
        Assert.True(h.Effect("sugarp"));
        Assert.False(h.Draggable("SugarC"));
        // The tilt is negative, so the angle goes through Signed first: a reading of 310.458
        // becomes 310.458 - 360 = -49.542. It is compared to one decimal.
        Assert.Equal(-49.542f, Signed(h.Obj("SugarC").Transform.EulerAngles.Z), 1);
        Assert.False(h.ButtonOn("knob"), "the knob waits for the sugar");

        h.PlayUntil(player, () => h.Played("win_sound1"), 3f, "the sugar is in");
        Assert.False(h.Effect("sugarp"));
        Assert.False(h.Get<AudioSource>("Sugar_Sound2").IsPlaying);
        Assert.True(h.Effect("Sparkles"));
        Assert.Equal(1f, h.Alpha("sugar--in-machine"), 2);

        h.PlayUntil(player, () => h.Shows("hand"), 3f, "the hand points at the knob");
        Assert.True(h.ButtonOn("knob"));

        h.PlayUntil(player, () => h.Played("Start_Btn"), 3f, "the knob is pressed");
        Assert.False(h.Shows("hand"));
        // The click alone must not free the stick; it becomes draggable only by the time its own
        // hint, "handforstick", shows.
        Assert.False(h.Draggable("stickT"), "the stick waits a moment after the click");

        h.PlayUntil(player, () => h.Shows("handforstick"), 2f, "the stick is offered");
        Assert.True(h.Draggable("stickT"));
        Assert.True(h.Engine.Tweens.CountPlaying("indicatorID") > 0);
        // The right edge of the bounds is tested, so the whole cup has to be past x -8.89, not
        // just its centre.
        var cup = h.Get<SpriteRenderer>("SugarC").Bounds;
        Assert.True(cup.Max.X < -8.89f, $"the cup has left the screen ({cup})");

        h.PlayUntil(player, () => h.SpriteName("stickT") == "stick-held", 3f, "the stick is picked up");
        h.Step();
        Assert.False(h.Shows("handforstick"));

        h.PlayUntil(player, () => h.Shows("bar-back"), 5f, "the stick is in the machine");
        // Zero point for the growth stages below, taken when the bar appears. The first stage is
        // read at grow + 2.06 s, the last at grow + 3.86 s.
        var grow = h.Time;
        Assert.False(h.Draggable("stickT"));
        Assert.True(h.Effect("Machinep"));

        // The candy thickens in four stages, each one a step of the bar.
        (double At, float Alpha, float Bar)[] stages =
        {
            (1.5 + 0.56, 0.2f, 0.225705f), (2.1 + 0.56, 0.4f, 0.5944443f),
            (2.7 + 0.56, 0.7f, 1.173517f), (3.3 + 0.56, 5f, 1.700106f),
        };
        foreach (var (at, alpha, bar) in stages)
        {
            h.PlayUntil(player, () => h.Time >= grow + at, 5f, $"the candy at {alpha}");
            // The last stage expects an alpha of 5, so the value must be kept as set and not
            // clamped to 1.
            Assert.Equal(alpha, h.Alpha("cotton-candy"), 2);
            AssertNear(bar, h.MaskX());
        }
        AssertAt(new Vector3(1.74f, -0.31f, 0f), h.Obj("stickT").Transform.LocalPosition);

        h.PlayUntil(player, () => h.Shows("dark-screen"), 5f, "the candy is done");
        Assert.False(h.Effect("Machinep"));
        Assert.False(h.Obj("bar").ActiveSelf);
        Assert.True(h.Played("Yummy"));
        Assert.True(h.Effect("ConfettiDirectionalRomantic") && h.Effect("ConfettiDirectionalRomantic (1)"));
        Assert.True(h.Shows("back") && h.ButtonOn("back"));
        AssertAt(new Vector3(0.86f, 0.7f, 0f), h.Obj("stickT").Transform.LocalPosition);
        Assert.True(OnScreen(h, "cotton-candy"));
        var sortAbove = h.Get<SpriteRenderer>("cotton-candy").SortingOrder > h.Get<SpriteRenderer>("dark-screen").SortingOrder;
        Assert.True(sortAbove, "the finished candy shows in front of the dark backdrop");

        h.PlayUntil(player, () => h.Scene == "cotton2", 5f, "the next button opens the sponge scene");
        Assert.True(h.Played("Next_btn"));
        // The two newest requests must be next to each other: nothing else may have been asked for
        // between entering the level and opening the sponge scene.
        Assert.Equal("cotton2", requested[^1]);
        Assert.Equal("cotton_candy", requested[^2]);
        // The stick belongs to the scene just left, so finding none shows that its objects did not
        // carry over.
        var stick = h.Engine.Find("stickT");
        Assert.Null(stick);
    }

    private static void Sponge(Harness h, ScriptedPlayer player, List<string> requested)
    {
        // "EnteryOfObject" and "win_sound1" already played in the machine scene, so a plain Played
        // would pass at once. Checks on such repeated sounds count from this time instead.
        var entered = h.Time;
        h.Step();
        Assert.False(h.Shows("back") || h.ButtonOn("back") || h.Shows("reset") || h.Shows("plate") || h.Shows("bar-back"));
        Assert.False(h.Obj("DecoPanel").ActiveSelf);
        Assert.False(h.ButtonOn("sponge-stage-1"));

        h.PlayUntil(player, () => h.Shows("hand"), 2f, "the hand shows where the sponge goes");
        Assert.True(h.PlayedSince("EnteryOfObject", entered));
        AssertAt(new Vector3(0.187f, 1.71f, 0f), h.Obj("sponge-stage-1").Transform.LocalPosition);
        Assert.True(OnScreen(h, "sponge-stage-1"));

        h.PlayUntil(player, () => h.Shows("bar-back"), 10f, "the sponge is put on its mat");
        Assert.Contains(h.Log.Lines, l => l.Text == "k");
        Assert.False(h.Shows("hand"));
        Assert.False(h.Draggable("sponge-stage-1"));
        // Dragging ends here but tapping is still to come, so the collider must outlive the drag.
        // It goes off only after the third tap.
        Assert.True(h.Get<BoxCollider>("sponge-stage-1").Enabled, "the sponge keeps its collider for the taps");

        h.PlayUntil(player, () => h.ButtonOn("sponge-stage-1"), 3f, "the sponge settles");
        AssertAt(new Vector3(0.187f, -0.09f, 0f), h.Obj("sponge-stage-1").Transform.LocalPosition);
        Assert.Equal(1, WinsSince(h, entered));

        // Three taps: a stage each, and the bar fills with them.
        (string Log, float One, float Two, float Three, float Set, float Bar)[] taps =
        {
            ("cond1", 0.7f, 1f, 0f, 0f, 0.3440657f),
            ("cond2", 0f, 0.5f, 1f, 0f, 0.8857939f),
            ("cond3", 0f, 0f, 0f, 1f, 1.700106f),
        };
        foreach (var (log, one, two, three, set, bar) in taps)
        {
            h.PlayUntil(player, () => h.Log.Lines.Any(l => l.Text == log), 5f, $"the sponge is tapped ({log})");
            // The player is not driven during this wait, so it makes no further tap before the
            // values are read. After "cond1", for example, stage 1 is at 0.7 with stage 2 full;
            // after "cond3" only the finished set is left.
            h.StepSeconds(1.05f);
            Assert.Equal(one, h.Alpha("sponge-stage-1"), 2);
            Assert.Equal(two, h.Alpha("sponge-stage-2"), 2);
            Assert.Equal(three, h.Alpha("sponge-stage-3"), 2);
            Assert.Equal(set, h.Alpha("sponge-set"), 2);
            AssertNear(bar, h.MaskX());
        }
        Assert.Equal(3, h.PlayCount("Selection_btn"));
        // One win came when the sponge settled and one more came with the taps as a whole, not one
        // for each tap; choosing a decoration later makes three.
        Assert.Equal(2, WinsSince(h, entered));
        Assert.False(h.ButtonOn("sponge-stage-1") || h.Get<BoxCollider>("sponge-stage-1").Enabled);
        Assert.True(h.Obj("DecoPanel").ActiveInHierarchy);
        Assert.False(h.Shows("back"));

        h.PlayUntil(player, () => h.Shows("deco-3"), 5f, "a decoration is chosen");
        var deco = h.SpriteName("deco-3")!;
        // Which decoration the player picks is left open; it only has to come from the "cotton/"
        // sprites and exist in the content.
        Assert.StartsWith("cotton/", deco);
        Assert.True(h.Engine.Content.Sprites.Exists(deco));
        Assert.True(h.Shows("back") && h.ButtonOn("back"));
        Assert.Equal(3, WinsSince(h, entered));

        h.PlayUntil(player, () => h.Shows("plate"), 5f, "the sponge set is served");
        Assert.False(h.Obj("DecoPanel").ActiveInHierarchy);
        Assert.False(h.Shows("back") || h.ButtonOn("back") || h.Shows("bar-back") || h.Shows("bar-front"));
        // The first press of the next button serves the plate and stays in this scene. The same
        // button then carries a new message, checked below while it is still hidden.
        Assert.Equal("cotton2", h.Scene);
        h.PlayUntil(player, () => h.Shows("tap-to-eat"), 2f, "the tap hint shows");
        Assert.Equal("switchtoselectionscene", h.Get<SpriteButton>("back").Message);

        var c2 = h.Controller<cotton2>();
        h.PlayUntil(player, () => h.Shows("reset"), 20f, "ten bites are eaten");
        Assert.Equal(10, h.PlayCount("Eat_sound"));
        Assert.Equal(10, h.Bites());
        AssertBitesLieOnTheTreat(h);
        Assert.True(h.Effect("ConfettiDirectionalRomantic") && h.Effect("ConfettiDirectionalRomantic (1)"));
        Assert.True(h.Shows("back") && h.ButtonOn("back") && h.ButtonOn("reset"));

        h.PlayUntil(player, () => h.Played("Re_eat_sound"), 10f, "the child eats again");
        // One step after the sound, both the bite masks and the controller's counter must be back
        // at 0, so that the second round again takes ten bites.
        h.Step();
        Assert.Equal(0, h.Bites());
        Assert.Equal(0, c2.count);
        var reEaten = h.Time;

        // "Next_btn" was already heard earlier in the run, so only a press after the reset counts.
        // The bite sound is counted over the whole run: 10 + 10 = 20.
        h.PlayUntil(player, () => h.PlayedSince("Next_btn", reEaten), 30f, "ten more bites and the next button");
        Assert.Equal(20, h.PlayCount("Eat_sound"));

        h.PlayUntil(player, () => h.Scene == "Loading", 2f, "the level is left through the loading scene");
        Assert.Equal("SwitchtoCandyLBScene1", GameManager.Instance.SceneChangeto);
        h.PlayUntil(player, () => h.Interstitials().Length == 2, 6f, "the interstitial for level 3 is asked for");
        Assert.Equal(new[] { 3, 4 }, h.Interstitials());
        // Until level 3 is built, the loading screen says so and sends the child to the level selection instead.
        var built = h.Engine.Content.BuildList.Contains("CandyLBScene1");
        // The scene to wait for depends on the build list, so this holds both with and without the
        // next level's scene in it.
        h.PlayUntil(player, () => requested.Contains(built ? "CandyLBScene1" : "Selection_Scene"), 2f, "the lip balm (or, while it is not built, the level selection) is asked for");
        if (!built) Assert.True(h.Logged("the scene 'CandyLBScene1' of key 'SwitchtoCandyLBScene1' is not in the build"));
        Assert.Equal(1, player.LevelsLeft);
    }

    /// <summary>Every bite mask lies on the treat, where it hides the finished set and its decoration.</summary>
    private static void AssertBitesLieOnTheTreat(Harness h)
    {
        var set = h.Get<SpriteRenderer>("sponge-set");
        // The set and its decoration must share the mask's group; with different groups a bite
        // could hide one and leave the other showing.
        var group = h.Get<SpriteMask>("DepthMask_E").Group;
        Assert.Equal(group, set.MaskGroup);
        Assert.Equal(group, h.Get<SpriteRenderer>("deco-3").MaskGroup);
        var container = h.Obj("Depthmask_Container").Transform;
        // An empty container would pass this loop, so the caller asserts the ten bites first.
        for (var i = 0; i < container.ChildCount; i++)
        {
            var at = container.GetChild(i).Position;
            Assert.True(set.Bounds.Contains2D(at), $"bite {i + 1} at {at} misses the treat {set.Bounds}");
        }
    }

    /// <summary>
    /// The "or"s belong to the "is" pattern, so the time limit applies to all four names. The
    /// comparison is strict: a sound at exactly the given time is not counted.
    /// </summary>
    private static int WinsSince(Harness h, double time) =>
        h.Engine.Audio.Played.Count(p => p.Time > time && p.ObjectName is "win_sound1" or "win_sound2" or "win_sound3" or "win_sound4");

    private static void AssertAt(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Maps an angle from 0 to 360 onto -180 to 180: 350 becomes -10, while 180 stays 180.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
