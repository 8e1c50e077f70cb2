/*
 * Runs two long playthroughs on a `GameHarness`: one of the mix scene, the other from the freezer
 * scene on to the last scene. Both alternate between `PlayUntil`, which lets the scripted player
 * act until a condition holds or a limit passes, and assertions on the state at that moment.
 * Sounds, win counts and requested scenes build up over a run, so many expected values depend on
 * everything played before them. The second test passes one harness and player through `Freezing`,
 * `ScoopAndCone`, `Eating` and `Leave`, each starting from the state the previous one left, so
 * their order is fixed.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;
using static SugarLab.Game.Tests.IceCream.IceCreamSteps;
using static SugarLab.Game.Tests.Lipstick.LipstickSteps;

namespace SugarLab.Game.Tests.IceCream;

/// <summary>
/// Level 4 played by the scripted player, pointer only: the mix scene from its routing key to the candy slab, and
/// the freezer scene from its routing key through the scoop, the cone and the eating to each way out of the game's
/// levels. At each step the test looks at what the child sees and hears.
/// </summary>
public class IceCreamPlaythroughTests
{
    /// <summary>
    /// The stages are strictly ordered: marshmallows, berries, knob, spoon, next button. Each wait
    /// ends on the event that opens the next stage, and the checks after it also confirm that later
    /// controls are still locked.
    /// </summary>
    [Fact]
    public void A_child_tips_in_the_marshmallows_and_berries_starts_the_mixer_stirs_and_goes_on_to_the_candy_slab()
    {
        using var h = GameHarness.Create();
        var requested = new List<string>();
        // The handler is attached before the level is entered, so the check for "Loading" at the
        // end covers the entry as well as the play.
        h.Engine.Scenes.LoadRequested += requested.Add;
        var player = new ScriptedPlayer();

        h.EnterThroughLoading(player, "SwitchToLevel4", "IceCream", "the loading scene opens level 4");
        // The whole sequence is compared, so a second interstitial during entry would fail just as
        // a missing one would.
        Assert.Equal(new[] { 5 }, h.Interstitials());

        h.Step();
        Assert.False(h.Shows("back") || h.ButtonOn("back"));
        Assert.False(h.ButtonOn("knob"));
        Assert.False(h.Shows("mix-arrow") || h.Shows("handforspoon"));
        Assert.Equal(0f, h.Alpha("mix-stage-1"));
        // `OnScreen` goes by the sprite's bounds against X from -8.89 to 8.89 and Y from -5 to 5.
        // A plate whose left edge is at 8.9 is off the screen, while one that is partly visible
        // still counts as on it.
        Assert.False(h.OnScreen("plateB"), "the berries wait off the screen");
        Assert.False(h.OnScreen("hand"), "the hint hand waits off the screen");

        h.PlayUntil(player, () => h.Draggable("plateM"), 2f, "the marshmallow plate has come in");
        Assert.True(h.Played("EnteryOfObject"));
        // `Near` ignores Z and allows a distance of 0.01, so the plate must already have come to
        // rest when it becomes draggable: X at 0.135 passes, X at 0.15 fails.
        Near(new Vector3(0.13f, -3.61f, 0), h.At("plateM"));

        // `ScaleOf` reads the local X scale, and the comparison is exact, so a topping that is
        // still growing at 0.99 does not end the wait.
        h.PlayUntil(player, () => h.ScaleOf("marshmallow-bigP") == 1f, 6f, "the marshmallows are tipped into the bowl");
        Assert.False(h.Touchable("plateM"), "a poured plate can no longer be touched");
        // `Tilt` turns Euler angles above 180 into negative ones: a stored Z of 336.072 becomes
        // 336.072 - 360 = -23.928. Without that step a small clockwise tilt would read as an
        // almost full turn.
        Assert.Equal(-23.928f, h.Tilt("plateM"), 2);
        Assert.Equal(0f, h.ScaleOf("marshmallow-big"));
        Assert.Equal(1f, h.ScaleOf("marshmallow-smallP"));
        // The count runs through the whole scene: 1 after the marshmallows, 2 after the berries
        // and 3 when the mixture is done. An extra win sound at any stage breaks the next of these
        // checks.
        Assert.Equal(1, h.WinSounds());

        h.PlayUntil(player, () => h.Draggable("plateB"), 3f, "the berry plate has come in");
        Near(new Vector3(-5.67f, -0.04f, 0), h.At("plateM"));
        Assert.True(h.OnScreen("plateB"));
        Assert.Equal(0f, h.ScaleOf("berry-bigP"));

        h.PlayUntil(player, () => h.ButtonOn("knob"), 6f, "the berries are in and the knob is ready");
        Assert.Equal(1f, h.ScaleOf("berry-bigP"));
        Assert.Equal(1f, h.ScaleOf("berry-smallP"));
        Assert.Equal(0f, h.ScaleOf("berry-big"));
        Assert.Equal(2, h.WinSounds());
        Assert.True(h.OnScreen("hand"));
        Assert.True(Vector3.Distance(h.At("hand"), h.CentreOf("knob")) < 1.2f, "the hand points at the knob");
        // The spoon must stay locked while the knob is waiting, otherwise the child could stir
        // before the mixer is started.
        Assert.False(h.Draggable("spoon-on-table"));

        h.PlayUntil(player, () => h.Played("Play_btn"), 3f, "the knob is pressed");
        Assert.False(h.ButtonOn("knob"));
        Assert.False(h.Touchable("knob"));
        Assert.True(h.Shows("handforspoon") && h.Shows("mix-arrow"));
        // Tweens are counted by their id, so this shows that the pulse is really running and not
        // only that the hand is visible. The same id must count zero once the spoon has been
        // taken.
        Assert.True(h.Engine.Tweens.CountPlaying("spnindctr") > 0, "the hand on the spoon pulses");

        // The type name is qualified because, inside this namespace, plain `IceCream` resolves to
        // the enclosing test namespace and not to the controller class.
        var mix = h.Controller<SugarLab.Game.IceCream>();
        h.PlayUntil(player, () => mix.helper, 2f, "the spoon's turn comes");
        Assert.False(h.OnScreen("hand"), "the knob's hint has left the screen");
        Assert.True(h.Draggable("spoon-on-table"));

        // The waits use `>=` so that they still end if the count moves past the threshold between
        // two checks. The exact value is asserted only at the finish, where it must stand at 60.
        h.PlayUntil(player, () => mix.a >= 12, 20f, "twelve stir steps");
        Assert.Equal("spoon-in-pan", h.SpriteName("spoon-on-table"));
        Assert.True(h.Played("Mixture_3"));
        Assert.False(h.Shows("handforspoon"));
        Assert.Equal(0, h.Engine.Tweens.CountPlaying("spnindctr"));
        Assert.True(h.Engine.Tweens.CountPlaying("rotate") > 0, "the bowl turns on the mixer");
        Assert.True(h.Effect("smoke2"));
        // This catches the cross-fade partway: the topping has started to fade and the mixture has
        // started to show. The end values, 0 and 1, are checked when stirring is finished.
        Assert.True(h.Alpha("marshmallow-bigP") < 1f && h.Alpha("mix-stage-1") > 0f);

        h.PlayUntil(player, () => mix.a >= 31, 20f, "thirty-one stir steps");
        // The object keeps the name `mix-stage-1` while its sprite is swapped, first to
        // `mix-stage-2` and then to `mix-final`, so lookups go on using the first name.
        Assert.Equal("IceCream/mix-stage-2", h.SpriteName("mix-stage-1"));

        h.PlayUntil(player, () => h.Shows("back"), 20f, "the mixture is finished");
        Assert.Equal(60, mix.a);
        Assert.True(h.Logged("50"));
        Assert.Equal("IceCream/mix-final", h.SpriteName("mix-stage-1"));
        Assert.Equal(1f, h.Alpha("mix-stage-1"));
        // The toppings are compared to two decimals, so a leftover alpha of 0.004 passes and 0.006
        // does not, whereas the finished mixture above must be at exactly 1.
        foreach (var topping in new[] { "marshmallow-bigP", "marshmallow-smallP", "berry-bigP", "berry-smallP" })
            Assert.Equal(0f, h.Alpha(topping), 2);
        Assert.True(h.Shows("dark-screen") && h.ButtonOn("back"));
        Assert.False(h.Shows("mix-arrow"));
        Assert.False(h.Effect("smoke2"));
        // `Playing` reads the audio source's present state, unlike `Played`, which was already
        // satisfied when the sound started. Only this check proves that the mixer noise has
        // stopped.
        Assert.False(h.Playing("Mixture_3"));
        Assert.Equal(0, h.Engine.Tweens.CountPlaying("rotate"));
        Assert.True(h.Effect("ConfettiDirectionalRomantic") && h.Effect("ConfettiDirectionalRomantic (1)"));
        Assert.Equal(3, h.WinSounds());
        Assert.Equal("spoon-on-table", h.SpriteName("spoon-on-table"));
        Assert.False(h.Draggable("spoon-on-table"));
        // The sprite must change back at once, but the spoon's resting position is checked only
        // after a further 0.6 seconds, which gives it time to get there.
        h.StepSeconds(0.6f);
        Near(new Vector3(-5.37f, -2.88f, 0), h.At("spoon-on-table"));

        h.PlayUntil(player, () => h.Played("Next_btn"), 3f, "the next button is pressed");
        // Either outcome passes: a request for `IceCream_2`, or the log line saying it is not in
        // the build together with `Selection_Scene` as the latest request. The log line alone is
        // not enough, because the child must still be taken somewhere.
        Assert.True(requested.Contains("IceCream_2") || (h.Logged("'IceCream_2' is not in the build") && requested.Last() == "Selection_Scene"),
            "the candy slab is asked for, directly (or, in a build without it, the level selection)");
        Assert.DoesNotContain("Loading", requested);
    }

    /// <summary>
    /// These are object names, tapped as they stand and then matched by the switch in `Leave`.
    /// `MoreGamesBtn` has no case of its own and reaches the default branch, so a name added here
    /// needs its own case or it will be judged as the store button.
    /// </summary>
    public static TheoryData<string> WaysOut() => new() { "back (1)", "HomeBtn", "MoreGamesBtn" };

    /// <summary>
    /// Each way out gets a new harness and replays both scenes in full, so no run inherits sounds,
    /// requests or interstitials from another.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_child_freezes_the_ice_cream_scoops_it_onto_the_cone_decorates_it_eats_it_and_leaves(string wayOut)
    {
        using var h = GameHarness.Create();
        var requested = new List<string>();
        h.Engine.Scenes.LoadRequested += requested.Add;
        var player = new ScriptedPlayer();

        h.EnterThroughLoading(player, "SwitchtoIceCream3", "IceCream3", "the loading scene opens the freezer scene");
        Assert.Equal(new[] { 6 }, h.Interstitials());

        Freezing(h, player);
        h.PlayUntil(player, () => h.Scene == "IceCream_Last", 3f, "the next button opens the last scene");
        Assert.Equal("IceCream_Last", requested.Last());
        // This has to come before `Leave`, since the home button does request "Loading".
        Assert.DoesNotContain("Loading", requested);

        ScoopAndCone(h, player);
        Eating(h, player);
        Leave(h, wayOut, requested);
    }

    /// <summary>
    /// Plays from the first pour until the next button appears, and stops with that button
    /// unpressed. The caller's following wait is what presses it and changes the scene.
    /// </summary>
    private static void Freezing(Harness h, ScriptedPlayer player)
    {
        h.Step();
        Assert.False(h.Shows("back") || h.ButtonOn("back"));
        Assert.False(h.ButtonOn("freezer-knob"));
        Assert.False(h.Shows("freezer") || h.Shows("freezer-knob") || h.Shows("freezer-lid-open") || h.Shows("freezer-lid-close"));
        Assert.True(h.Draggable("milk-pour"), "the jug can be taken while it slides in");
        Assert.False(h.OnScreen("CreamBowl") || h.OnScreen("VanillaBowl") || h.OnScreen("beater"));

        // The pour's sound marks its start, so the milk effect can be checked while it runs. The
        // next wait ends when the cream bowl can be taken, by which time the effect and the sound
        // must both be over.
        h.PlayUntil(player, () => h.Played("Milk_Sound"), 4f, "the milk is poured");
        Assert.True(h.Effect("MilkP"));
        Assert.False(h.Touchable("milk-pour"));
        h.PlayUntil(player, () => h.Draggable("CreamBowl"), 5f, "the cream bowl comes in");
        Assert.Equal(1f, h.ScaleOf("milk-in-bowl"));
        Assert.False(h.Effect("MilkP") || h.Playing("Milk_Sound"));
        Assert.False(h.OnScreen("milk-pour"), "the empty jug has left the screen");
        Assert.Equal(1, h.WinSounds());

        h.PlayUntil(player, () => h.Played("Cream_sound"), 6f, "the cream is poured");
        Assert.True(h.Effect("CreamP"));
        Assert.Equal(-43.163f, h.Tilt("CreamBowl"), 2);
        h.PlayUntil(player, () => h.Draggable("VanillaBowl"), 5f, "the vanilla comes in");
        Assert.Equal(1f, h.ScaleOf("cream-in-bowl"));
        Assert.False(h.OnScreen("CreamBowl"), "the empty cream bowl has left the screen");

        h.PlayUntil(player, () => h.Played("Choc_sound"), 6f, "the vanilla is poured");
        Assert.True(h.Effect("VanillaP"));
        var freezer = h.Controller<IceCream_3>();
        h.PlayUntil(player, () => freezer.helper, 5f, "the beater's turn comes");
        Assert.Equal(1f, h.ScaleOf("vanilla-in-bowl"));
        Assert.False(h.OnScreen("VanillaBowl"));
        Assert.True(h.Shows("mix-arrow") && h.Draggable("beater"));
        // One win sound for each of the three pours; the cream's is covered only by this total.
        Assert.Equal(3, h.WinSounds());

        h.PlayUntil(player, () => freezer.a >= 12, 20f, "twelve whipping strokes");
        Assert.Equal("beater-in-bowl", h.SpriteName("beater"));
        Assert.True(h.Played("blender_sound"));
        Assert.True(h.Engine.Tweens.CountPlaying("rotate") > 0, "the mixture sloshes while it is whipped");
        Assert.True(h.Logged("12") && h.Logged("10"));
        h.PlayUntil(player, () => freezer.a >= 31, 20f, "thirty-one strokes");
        Assert.Equal("IceCream/mix-stage-4", h.SpriteName("mix-stage-Ist"));

        h.PlayUntil(player, () => h.Shows("freezer"), 20f, "the mixture is whipped and the freezer comes");
        // Reaching the finish must leave the count at exactly 60, so strokes beyond the last one
        // are not counted.
        Assert.Equal(60, freezer.a);
        Assert.Equal("IceCream/mix-ready", h.SpriteName("mix-stage-Ist"));
        Assert.Equal(1f, h.Alpha("mix-stage-Ist"));
        Assert.Equal(0f, h.Alpha("milk-in-bowl"), 2);
        Assert.False(h.Playing("blender_sound"));
        Assert.False(h.Shows("mix-arrow"));
        Assert.Equal(0, h.Engine.Tweens.CountPlaying("rotate"));
        Assert.True(h.Shows("dark-screen") && h.Shows("freezer-knob"));
        Assert.False(h.OnScreen("beater"), "the beater has left the screen");
        Near(new Vector3(0f, 2.88f, 0), h.At("bowl"));

        h.PlayUntil(player, () => h.Draggable("bowl"), 2f, "the bowl can be carried to the freezer");
        Assert.True(h.Shows("freezer-lid-open"));
        Assert.Equal(0.5f, h.ScaleOf("bowl"), 3);
        // The knob has been visible since the freezer appeared, but it must not respond until the
        // bowl is inside and the lid is shut.
        Assert.False(h.ButtonOn("freezer-knob"));

        h.PlayUntil(player, () => h.Shows("freezer-lid-close"), 6f, "the bowl is shut in the freezer");
        Assert.False(h.Shows("freezer-lid-open"));
        Near(new Vector3(0.26f, -2.28f, 0), h.At("bowl"));
        Assert.False(h.Touchable("bowl"));
        h.PlayUntil(player, () => h.ButtonOn("freezer-knob"), 2f, "the knob is ready");
        // The knob is enabled first and the hand may arrive a little later, so the two are awaited
        // separately.
        h.PlayUntil(player, () => h.OnScreen("hand"), 1f, "the hand comes to point at the knob");

        h.PlayUntil(player, () => h.Played("Play_btn"), 3f, "the knob is turned");
        Assert.False(h.ButtonOn("freezer-knob"));
        // The frost has a fixed order: the crystals, then the full cover, then the completion
        // sound, by which time both layers must be hidden again.
        h.PlayUntil(player, () => h.Shows("frozen-screen-crystalized"), 2f, "the frost creeps in");
        Assert.False(h.OnScreen("hand"), "the knob's hint has left");
        h.PlayUntil(player, () => h.Shows("frozen-screen"), 4f, "the frost covers everything");
        h.PlayUntil(player, () => h.Played("complete_sound"), 2f, "the freezing is complete");
        Assert.False(h.Shows("frozen-screen") || h.Shows("frozen-screen-crystalized"));

        h.PlayUntil(player, () => h.Shows("back"), 5f, "the frozen ice cream is served");
        Assert.True(h.ButtonOn("back"));
        Assert.False(h.OnScreen("freezer") || h.OnScreen("freezer-lid-open") || h.OnScreen("freezer-lid-close"), "the freezer has left the screen");
        Assert.False(h.Shows("freezer-knob"));
        Near(new Vector3(0.17f, -0.11f, 0), h.At("bowl"));
        Assert.True(h.Effect("ConfettiDirectionalRomantic") && h.Effect("ConfettiDirectionalRomantic (1)"));
        // Confirms that no next-button press has happened yet, so the scene change the caller
        // waits for comes from a press made after this point.
        Assert.False(h.Played("Next_btn"));
    }

    private static void ScoopAndCone(Harness h, ScriptedPlayer player)
    {
        // The sound history still holds the freezer scene's entries, so the time of arrival is
        // kept to count only the objects that come in during this scene.
        var entered = h.Time;
        h.Step();
        var last = h.Controller<IceCream_Last>();
        foreach (var hidden in new[] { "icecream-scoop2", "brush", "cone-front", "cone-stand", "d1", "g1", "plate", "back", "back (1)", "reset", "HomeBtn", "MoreGamesBtn", "bar-back", "up-arrow", "down-arrow", "tap-to-eat" })
            Assert.False(h.Shows(hidden), $"{hidden} waits hidden");
        Assert.False(h.ButtonOn("icecream-brush"));
        Assert.False(last.candies_btn!.ActiveSelf || last.blush_btn!.ActiveSelf);

        // Readiness of the scoop is told by its `ForScoop` component, where other tools are
        // checked with `Draggable`. The same test is used again below, once the scoop is full.
        h.PlayUntil(player, () => h.Obj("scoop").GetComponent<ForScoop>() != null, 2f, "the scoop comes in");
        Assert.Equal(2, h.Engine.Audio.Played.Count(p => p.ObjectName == "EnteryOfObject" && p.Time > entered));
        Assert.True(h.OnScreen("bowl") && h.OnScreen("scoop"));

        h.PlayUntil(player, () => h.Played("scoop_sound"), 4f, "the ice cream is scooped");
        Assert.True(h.Logged("ist cond"));
        Assert.Equal(1, last.b);
        h.PlayUntil(player, () => h.Obj("scoop").GetComponent<ForScoop>() != null, 3f, "the full scoop can be carried to the mould");
        Assert.Equal(1f, h.ScaleOf("icecream-scoop"));
        Assert.False(h.OnScreen("bowl"), "the tub has left the screen");
        Assert.True(h.OnScreen("brush-mold"));

        h.PlayUntil(player, () => h.Shows("icecream-scoop2"), 4f, "the ice cream drops into the mould");
        Assert.True(h.Logged("2nd cond"));
        Assert.False(h.Shows("icecream-scoop"));
        h.PlayUntil(player, () => last.helper, 2f, "the spoon's turn comes");
        Assert.True(h.Shows("bar-back") && h.Draggable("spoon"));
        Assert.False(h.OnScreen("scoop"), "the scoop has left the screen");

        // Sixteen is a little under half of the 35 strokes needed, so the fades and the bar are
        // held to loose bounds here and to their end values after the last stroke.
        h.PlayUntil(player, () => last.a >= 16, 15f, "sixteen smoothing strokes");
        Assert.True(h.Played("scoop_rubbing"));
        Assert.True(h.Alpha("icecream-scoop2") < 0.75f, "the rough scoop fades as it is smoothed");
        Assert.True(h.Alpha("icecream-brush") > 0.15f, "the smooth brush shows through");
        Assert.True(h.MaskX() > 0.225705f, "the bar fills as the ice cream is smoothed");

        h.PlayUntil(player, () => h.Shows("up-arrow"), 15f, "the ice cream is smooth");
        Assert.Equal(35, last.a);
        Assert.True(h.Played("perfect"));
        Assert.False(h.Playing("scoop_rubbing"));
        Assert.Equal(1f, h.Alpha("icecream-brush"), 2);
        Assert.Equal(0f, h.Alpha("icecream-scoop2"), 2);
        AssertNear(1.700106f, h.MaskX());
        Assert.False(h.Draggable("spoon"));

        h.PlayUntil(player, () => h.ButtonOn("icecream-brush"), 2f, "the mould's handle is pointed at");
        Assert.True(h.OnScreen("hand"));
        Assert.False(h.OnScreen("spoon"), "the spoon has been put away");

        h.PlayUntil(player, () => h.Shows("brush"), 3f, "the ice cream is turned out");
        Assert.False(h.Shows("brush-mold") || h.Shows("icecream-brush") || h.Shows("bar-back") || h.Shows("bar-front") || h.Shows("up-arrow"));
        Assert.True(h.Shows("cone-front") && h.Shows("cone-stand") && h.Shows("down-arrow") && h.Draggable("brush"));
        Assert.False(h.OnScreen("hand"));

        h.PlayUntil(player, () => last.candies_btn!.ActiveSelf, 4f, "the ice cream sits on the cone and the candies come");
        Assert.False(h.Shows("down-arrow"));
        Near(new Vector3(-0.03f, 0.15f, 0), h.At("brush"));
        // The cone is checked by its local position, relative to its parent, while the brush above
        // is checked in world space, so the two Y values are not directly comparable.
        Near(new Vector3(-0.03f, 0.48f, 0), h.LocalAt("cone-front"));

        h.PlayUntil(player, () => h.Played("tapbtn"), 3f, "a candy is chosen");
        // The test does not fix which candy the player picks. It asks only that the sprite comes
        // from the candies folder and exists in the content, so a different choice still passes.
        Assert.StartsWith("Candies/", h.SpriteName("d1"));
        Assert.True(h.Engine.Content.Sprites.Exists(h.SpriteName("d1")!));
        Assert.True(h.Shows("d1") && h.Shows("back") && h.ButtonOn("back"));

        h.PlayUntil(player, () => last.blush_btn!.ActiveSelf, 3f, "the first choice is done");
        Assert.False(last.candies_btn!.ActiveSelf);
        Assert.False(h.Shows("back") || h.ButtonOn("back"));

        h.PlayUntil(player, () => h.Shows("g1"), 3f, "the sprinkles are chosen");
        Assert.StartsWith("Candies/", h.SpriteName("g1"));
        Assert.True(h.Engine.Content.Sprites.Exists(h.SpriteName("g1")!));
        Assert.True(h.Shows("back (1)") && h.ButtonOn("back (1)"));
        // One button does two jobs: its message is `Eat_Btn` here and becomes
        // `switchtoselectionscene` once the ice cream is served. `Leave` relies on the second when
        // it taps the same object.
        Assert.Equal("Eat_Btn", h.Get<SpriteButton>("back (1)").Message);
    }

    /// <summary>
    /// Eats the treat twice, to show that the reset works, and returns with ten bites on the second
    /// one and the way-out buttons revealed.
    /// </summary>
    private static void Eating(Harness h, ScriptedPlayer player)
    {
        var last = h.Controller<IceCream_Last>();
        h.PlayUntil(player, () => h.Shows("plate"), 3f, "the ice cream is served");
        Assert.False(last.blush_btn!.ActiveSelf);
        Assert.False(h.Shows("back (1)") || h.ButtonOn("back (1)"));
        Assert.True(h.Shows("tap-to-eat"));
        Assert.Equal("switchtoselectionscene", h.Get<SpriteButton>("back (1)").Message);

        h.PlayUntil(player, () => h.Shows("reset"), 20f, "ten bites are eaten");
        // The sounds, the visible bites and the controller's count must agree, so a bite that is
        // heard but not drawn, or drawn but not counted, is caught.
        Assert.Equal(10, h.PlayCount("Eat_sound"));
        Assert.Equal(10, h.Bites());
        Assert.Equal(10, last.count);
        foreach (var button in new[] { "back (1)", "reset", "HomeBtn", "MoreGamesBtn" })
            Assert.True(h.Shows(button) && h.ButtonOn(button), $"{button} is revealed");
        Assert.True(h.Effect("ConfettiDirectionalRomantic") && h.Effect("ConfettiDirectionalRomantic (1)"));

        h.PlayUntil(player, () => h.Played("re_eat_sound"), 10f, "the child eats again");
        // One more step is run after the reset sound before the bites and the count are expected
        // to read zero.
        h.Step();
        Assert.Equal(0, h.Bites());
        Assert.Equal(0, last.count);
        // The count starts again from zero while the sound history does not, so the second round
        // ends with a count of 10 but 20 eating sounds in all. `main_helper` must be set as well
        // before the child moves on.
        h.PlayUntil(player, () => last.count == 10 && last.main_helper, 20f, "ten more bites");
        Assert.Equal(20, h.PlayCount("Eat_sound"));
    }

    /// <summary>
    /// Taps the chosen button directly instead of leaving it to the scripted player, which might
    /// press a different one, and then checks where that button leads.
    /// </summary>
    private static void Leave(Harness h, string wayOut, List<string> requested)
    {
        // The child lets go of the treat and looks at the buttons for a moment.
        h.Engine.Input.SetPointerWorld(Vector3.Zero, false);
        h.StepSeconds(0.5f);
        // The number of requests and the time are taken just before the tap, because earlier scene
        // changes and button sounds are already recorded and would otherwise satisfy the checks.
        var before = requested.Count;
        var pressed = h.Time;
        h.Tap(wayOut);
        Assert.True(h.PlayedSince("Next_btn", pressed));
        switch (wayOut)
        {
            case "back (1)":
                Assert.Equal("Selection_Scene", requested.Last());
                h.Step();
                Assert.Equal("Selection_Scene", h.Scene);
                // Exactly one new request, so a single tap must not ask for the scene twice or
                // pass through "Loading" first.
                Assert.Equal(before + 1, requested.Count);
                break;
            case "HomeBtn":
                Assert.Equal("Loading", requested.Last());
                // The home button goes through the loading scene, which is told its target by the
                // key `MainMenu`; the scene that then opens is named `Main_Menu`, so the two
                // spellings are not interchangeable.
                Assert.Equal("MainMenu", GameManager.Instance.SceneChangeto);
                h.StepUntil(() => h.Scene == "Main_Menu", 6f, "the loading scene opens the main menu");
                // The 6 was recorded on entering the freezer scene and the 0 is added on the way
                // home, so the list covers the whole run.
                Assert.Equal(new[] { 6, 0 }, h.Interstitials());
                break;
            default:
                // The store is a way out: it opens only once a grown-up passes the gate.
                Assert.Empty(h.Opener.Opened);
                Shell.GateHand.Pass(h);
                // The expected address is read from the same configuration as the game's, so
                // changing the link there needs no change here; the next line separately requires
                // it to use https.
                Assert.Equal(new[] { LinksConfig.Read(h.Engine).DeveloperPage }, h.Opener.Opened);
                Assert.StartsWith("https://", h.Opener.Opened[0]);
                h.StepSeconds(1f);
                Assert.Equal("IceCream_Last", h.Scene);
                // Opening the store must not request any scene, and the ten bites from the second
                // round must still be there afterwards.
                Assert.Equal(before, requested.Count);
                Assert.True(h.Shows("back (1)") && h.ButtonOn("back (1)") && h.Shows("reset"), "the scene stays as it was");
                Assert.Equal(10, h.Bites());
                break;
        }
    }
}
