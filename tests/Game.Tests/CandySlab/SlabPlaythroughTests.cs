/*
 * Plays one continuous run through the candy slab and checks, stage by stage, what is shown,
 * heard, logged and counted. The single test passes the same harness, scripted player and scene
 * controller through six stage methods. A stage lets the player act until a condition holds,
 * within a time limit, and then asserts on the state at that moment. Each one starts where the one
 * before stopped, so their order is fixed, and sound counts add up over the whole run.
 */
using SugarLab.Platform;
using SugarLab.Testing;
using static SugarLab.Game.Tests.CandySlab.SlabSteps;
using static SugarLab.Game.Tests.Lipstick.LipstickSteps;

namespace SugarLab.Game.Tests.CandySlab;

/// <summary>
/// The candy slab played by the scripted player, pointer only, from the direct load that the mix scene makes to
/// the routed change for the freezer; at each step the test looks at what the child sees and hears.
/// </summary>
public class SlabPlaythroughTests
{
    [Fact]
    public void A_child_pours_dries_cuts_crushes_fills_and_eats_the_candy_palette_and_goes_on_to_the_freezer()
    {
        // Enter hooks this list to LoadRequested before it loads the scene, and Eating reads the
        // requested scene names from it at the end.
        var requested = new List<string>();
        var (h, player, slab) = Enter(requested);
        // A deconstructed tuple cannot itself be a using declaration, so this second name makes
        // sure the harness is disposed even when an assertion fails.
        using var _ = h;

        Pouring(h, player);
        Drying(h, player, slab);
        Cutting(h, player, slab);
        Candies(h, player);
        Palette(h, player, slab);
        Eating(h, player, slab, requested);
    }

    // Where the knife waits after cuts 1 to 3, where candies 2 to 4 wait, where the spoon ends each press.
    private static readonly (float, float)[] KnifeWaits = { (-0.69f, 1.84f), (0.83f, 1.68f), (2.59f, 2.11f) };
    /// <summary>
    /// Read with n - 1 once candy n is on its panel: after candy 1, entry 0 says that candy-2 waits
    /// at (0.03, 1.58). Three entries are enough because no candy follows the fourth.
    /// </summary>
    private static readonly (float, float)[] CandiesWait = { (0.03f, 1.58f), (-0.13f, 1.7f), (-0.29f, 1.5f) };
    private static readonly (float, float)[] SpoonLifts = { (-1.4f, -0.1f), (-0.14f, -0.03f), (1.15f, -0.08f) };

    /// <summary>
    /// The first assertions describe the scene as Enter leaves it, before the player has acted, so
    /// they must stay ahead of the first PlayUntil.
    /// </summary>
    private static void Pouring(Harness h, ScriptedPlayer player)
    {
        Assert.False(h.Shows("back"));
        Assert.False(h.ButtonOn("back"));
        Assert.True(h.Played("EnteryOfObject"));
        Assert.True(h.Has<Drag>("pan"), "the pan can be picked up as it slides in");
        // The dried slab starts with no width; by the time the dryer is heard its X scale must be
        // 1.
        Assert.Equal(0f, h.Obj("mix-dried").Transform.LocalScale.X);

        h.PlayUntil(player, () => h.Played("pouring_sound"), 10f, "the pan pours");
        Assert.True(h.Effect("pan_p"));
        Assert.False(h.Has<Drag>("pan"));
        Assert.Equal(-24.692f, h.Obj("pan").Transform.LocalEulerAngles.Z, 2);

        h.PlayUntil(player, () => h.Played("dryer_sound"), 15f, "the dryer is at work");
        Assert.Equal(1f, h.Obj("mix-dried").Transform.LocalScale.X);
        Assert.Equal(0f, h.Alpha("mix-final"));
        Assert.False(h.Effect("pan_p"));
        Assert.True(h.OffScreen("pan"), "the pan has left the screen");
        Assert.True(h.WinSounds() >= 1);
    }

    /// <summary>
    /// Here slab.a counts the dryer strokes and slab.helper is true only while drying goes on. The
    /// height is noted before the strokes and compared after them, which shows that scrubbing moves
    /// the dryer sideways only.
    /// </summary>
    private static void Drying(Harness h, ScriptedPlayer player, SceneEnd slab)
    {
        Assert.True(slab.helper);
        var heldY = h.At("dryer").Y;

        // Waiting for 21 means the count has already gone past 20, so the "20" line must be in the
        // log by then.
        h.PlayUntil(player, () => slab.a >= 21, 30f, "twenty strokes");
        Assert.False(h.Shows("side-arrow"));
        Assert.True(h.Logged("20"));
        Assert.Equal(heldY, h.At("dryer").Y, 3);
        Assert.True(h.MaskX() > ProgressBar.Stop2, "the drying meter has moved on");

        h.PlayUntil(player, () => !slab.helper, 30f, "the slab is dry");
        Assert.Equal(43, slab.a);
        Assert.True(h.Logged("43"));
        Assert.False(h.Has<pan1>("dryer"));
        Assert.False(h.Get<AudioSource>("dryer_sound").IsPlaying);
        // The alphas are read after a short wait, so that the change from the wet slab to the
        // dried one can finish first.
        h.StepSeconds(0.3f);
        Assert.Equal(1f, h.Alpha("mix-dried"), 2);
        Assert.Equal(0f, h.Alpha("mix-in-mold"), 2);
        Assert.True(h.Shows("up-arrow"));

        h.PlayUntil(player, () => h.Has<Drag>("mix-dried"), 3f, "the slab can be lifted");
        Assert.True(h.OffScreen("dryer"), "the dryer has gone");
    }

    /// <summary>
    /// slab.b holds the number of the cut that is due: 1 at the start, n + 1 after cut n, and still
    /// 4 after the last one.
    /// </summary>
    private static void Cutting(Harness h, ScriptedPlayer player, SceneEnd slab)
    {
        h.PlayUntil(player, () => h.Has<KnifeDrag>("knife-up"), 10f, "the slab is on the board and the knife is ready");
        Assert.False(h.Shows("palette-mold"));
        Assert.False(h.Shows("up-arrow"));
        Assert.True(h.Shows("Last_Pallete") && !h.Shows("mix-dried"), "the slab out of the mould shows");
        Assert.Equal(1, slab.b);

        for (var n = 1; n <= 4; n++)
        {
            // Taken afresh for each cut, since the count runs over the whole scene; a cut must add
            // at least two plays.
            var knifeSounds = h.PlayCount("Knife_sound");
            h.PlayUntil(player, () => h.Shows($"space-{n}"), 15f, $"cut {n}");
            Assert.True(h.PlayCount("Knife_sound") >= knifeSounds + 2);
            Assert.True(h.Shows("knife-up") && !h.Shows("knife-down"));
            // Later gaps must still be hidden: after cut 2 this checks space-3 and space-4, and
            // after cut 4 it checks nothing.
            for (var m = n + 1; m <= 4; m++) Assert.False(h.Shows($"space-{m}"));
            if (n < 4)
            {
                // The gap can show before the knife is back, so its resting place and slab.b are
                // read only once the player finds it in play.
                h.PlayUntil(player, () => ScriptedPlayer.InPlay(h.Engine, "knife-up") != null, 3f, $"the knife is ready for cut {n + 1}");
                Assert.Equal(n + 1, slab.b);
                var (x, y) = KnifeWaits[n - 1];
                h.AssertAt("knife-up", x, y);
            }
        }

        h.PlayUntil(player, () => h.Has<KnifeDrag>("candy-1"), 5f, "the first candy comes");
        Assert.True(h.OffScreen("Last_Pallete"), "the cut slab has left");
        h.AssertAt("knife-up", 5.65f, 1.72f);
        Assert.Equal(4, slab.b);
        Assert.True(h.Shows("seal-pack-lower"));
    }

    /// <summary>
    /// Every candy goes through the same round: packed, hit once with the hammer, crushed, laid on
    /// its panel. The one hammer button serves all four, so its message must change with the candy,
    /// and the button must be off again after each hit.
    /// </summary>
    private static void Candies(Harness h, ScriptedPlayer player)
    {
        // The first crushed candy is named differently from the other three, so the names are
        // listed instead of built from n.
        var crushed = new[] { "candycrush", "candy-2-a", "candy-3-a", "candy-4-a" };
        var messages = new[] { "Hambtn", "HammerTap2", "HammerTap3", "HammerTap4" };
        for (var n = 1; n <= 4; n++)
        {
            var candy = $"candy-{n}";
            h.PlayUntil(player, () => h.ButtonOn("hammer"), 15f, $"{candy} is packed");
            Assert.Equal(2, h.Get<SpriteRenderer>(candy).SortingOrder);
            h.AssertAt(candy, 0.22f, -1.29f);
            Assert.False(h.Shows("seal-pack-upper-open"), "the pack is sealed");
            Assert.Equal(messages[n - 1], h.Get<SpriteButton>("hammer").Message);
            if (n == 1) Assert.True(h.Shows("down-arrow"), "the hint points at the hammer");

            // Measured just before the blow, so that exactly one hit per candy is proved whatever
            // was played earlier.
            var hits = h.PlayCount("hammer_hitSound");
            h.PlayUntil(player, () => h.Shows(crushed[n - 1]), 10f, $"{candy} is crushed");
            Assert.Equal(hits + 1, h.PlayCount("hammer_hitSound"));
            Assert.False(h.Shows(candy));
            Assert.False(h.ButtonOn("hammer"));
            Assert.True(h.Shows("selection-bar"));

            h.PlayUntil(player, () => h.Shows($"Candy{n}Panel"), 10f, $"crushed candy {n} is on its panel");
            Assert.False(h.Shows(crushed[n - 1]));
            Assert.True(h.Shows("seal-pack-upper-open"), "the pack is open for the next candy");
            if (n < 4)
            {
                var next = $"candy-{n + 1}";
                h.PlayUntil(player, () => ScriptedPlayer.InPlay(h.Engine, next) != null, 3f, $"{next} waits to be packed");
                var (x, y) = CandiesWait[n - 1];
                h.AssertAt(next, x, y);
                h.AssertAt("hammer", 2.05f, 1.9f);
                Assert.Equal(-34.685f, h.Obj("hammer").Transform.LocalEulerAngles.Z, 2);
            }
        }
        Assert.False(h.Shows("down-arrow"));

        // Reached only after the fourth panel is laid: the pack has left, the hammer is put away
        // and the tray stands in its final place.
        h.PlayUntil(player, () => h.Has<Drag>("Candy1Panel"), 10f, "the palette tray is in place");
        Assert.True(h.OffScreen("seal-pack-lower"), "the pack has gone");
        h.AssertAt("hammer", 6.43f, -0.96f);
        h.AssertAt("mix-driedLast", -0.2f, -1.01f);
        Assert.False(h.Shows("up-arrow (1)"));
    }

    /// <summary>
    /// The wells are filled in one loop and pressed in a second, because the spoon comes only when
    /// all four panels are in. From then on slab.c equals the number of wells pressed.
    /// </summary>
    private static void Palette(Harness h, ScriptedPlayer player, SceneEnd slab)
    {
        for (var n = 1; n <= 4; n++)
        {
            h.PlayUntil(player, () => h.Shows($"candy-{n}-in-palette"), 10f, $"panel {n} is in its well");
            Assert.False(h.Shows($"Candy{n}Panel"));
        }
        h.PlayUntil(player, () => ScriptedPlayer.InPlay(h.Engine, "spoonEnd") != null, 3f, "the spoon comes");
        Assert.True(h.OffScreen("selection-bar"), "the panel bar has gone");

        for (var n = 1; n <= 4; n++)
        {
            h.PlayUntil(player, () => h.Shows($"shadow-{n}"), 10f, $"well {n} is pressed");
            Assert.Equal(n, slab.c);
            if (n < 4)
            {
                var (x, y) = SpoonLifts[n - 1];
                h.AssertAt("spoonEnd", x, y);
            }
            Assert.False(h.Shows($"candy-{n}-in-palette"));
            // This is a total for the run, not a difference: after well 3 the sound must have
            // played exactly three times, so one extra play anywhere earlier would fail here.
            Assert.Equal(n, h.PlayCount("shade_sound"));
        }
        Assert.True(h.Logged("hy") && h.Logged("fun"));
        Assert.True(h.Shows("palette-lid"));
    }

    private static void Eating(Harness h, ScriptedPlayer player, SceneEnd slab, List<string> requested)
    {
        // Marks the start of this stage, so that only a Next_btn sound made after it can satisfy
        // the wait further down.
        var entered = h.Time;
        h.PlayUntil(player, () => h.Shows("tap-to-eat"), 3f, "the palette is served");
        Assert.True(h.Shows("back") && h.ButtonOn("back"), "the Next button works from now on");
        Assert.True(h.Shows("plate"));
        h.AssertAt("spoonEnd", 4.87f, 0.4f);
        Assert.True(h.Get<BoxCollider>("bg").Enabled);
        Assert.False(h.Shows("reset"));

        h.PlayUntil(player, () => h.Shows("reset"), 25f, "ten bites are eaten");
        Assert.Equal(10, h.PlayCount("Eat_sound"));
        Assert.Equal(10, h.Bites());
        Assert.True(h.Effect("ConfettiDirectionalRomantic") && h.Effect("ConfettiDirectionalRomantic (1)"));
        Assert.True(h.ButtonOn("reset"));

        h.PlayUntil(player, () => h.Played("re_eat_sound"), 10f, "the child eats again");
        // The sound is heard first; one more step is given before the bites and slab.count are
        // expected back at zero.
        h.Step();
        Assert.Equal(0, h.Bites());
        Assert.Equal(0, slab.count);

        h.PlayUntil(player, () => h.PlayedSince("Next_btn", entered), 30f, "ten more bites and the Next button");
        // The bite marks were reset but the sound count was not, so two rounds of ten make 20.
        Assert.Equal(20, h.PlayCount("Eat_sound"));
        Assert.Equal("SwitchtoIceCream3", GameManager.Instance.SceneChangeto);
        // The Next button must go through the loading scene, with the target kept as a key in
        // GameManager, and not load the freezer directly.
        Assert.Equal("Loading", requested.Last());

        h.PlayUntil(player, () => h.Scene == "Loading", 1f, "the loading scene opens");
        // Either sign is enough: a recorded request for the scene, or a log line that names both
        // the scene and its key.
        h.PlayUntil(player, () => requested.Contains("IceCream3") || h.Logged("'IceCream3' of key 'SwitchtoIceCream3'"), 6f, "the freezer is asked for");
        // If the ads component is missing, the result is null and the comparison below fails, so
        // exactly one interstitial with scene index 6 is required.
        var ads = h.Engine.FindComponent<VantorStudio.VantorAds>(includeInactive: true)?.Requests
            .Where(r => r.Operation == "ShowInterstitial").Select(r => r.SceneIndex).ToArray();
        Assert.Equal(new[] { 6 }, ads);
        Assert.Equal(0, player.LevelsLeft);
    }
}
