/*
 * Plays one level from start to finish through a single harness, once for each kind of input.
 * Mixing, Moulding and Eating run in that order, because each leaves the engine in the scene where
 * the next one begins. Inside them, PlayUntil checks its condition, then lets the player act and
 * ticks one frame, and throws when the time limit passes. The assertions after a wait therefore
 * see the game as it stood when the condition first held, so moving a check past the next wait
 * changes what it tests. Sound counts and ad requests build up over the run, and later
 * expectations include earlier ones.
 */
using SugarLab.Platform;
using SugarLab.Testing;
using static SugarLab.Game.Tests.Lipstick.LipstickSteps;

namespace SugarLab.Game.Tests.Lipstick;

/// <summary>
/// Level 1 played by the scripted player, pointer only, from its routing key through the loading scene to the
/// routed change that leaves it; at each step the test looks at what the child sees and hears.
/// </summary>
public class LipstickPlaythroughTests
{
    [Theory]
    [InlineData(PlayInput.Pointer)]
    [InlineData(PlayInput.Keys)]
    [InlineData(PlayInput.Gamepad)]
    public void A_child_makes_and_eats_the_candy_lipstick_and_goes_on_to_the_cotton_candy(PlayInput input)
    {
        using var h = GameHarness.Create();
        var requested = new List<string>();
        // Subscribed before the first load, so the list is complete by the time Eating looks in it
        // for the scene requested at the very end.
        h.Engine.Scenes.LoadRequested += requested.Add;
        // With keys or a gamepad, the player's hands go through the desktop's own hand cursor, as a child's would.
        var hands = input == PlayInput.Pointer ? null : new SugarLab.Platform.Input.HandInput();
        // Input also sets the pace: PlayUntil triples its limits for anything but the pointer, so
        // a 10 s wait becomes 30 s with keys or a gamepad.
        var player = new ScriptedPlayer { Input = input, Hands = hands };

        h.EnterThroughLoading(player, "SwitchToLevel1", "SampleScene", "the loading scene opens level 1");
        // Entering the level has asked for exactly one interstitial; Eating later expects this 2
        // followed by a 3.
        Assert.Equal(new[] { 2 }, h.Interstitials());

        Mixing(h, player);
        Moulding(h, player);
        Eating(h, player, requested);
        if (hands != null)
        {
            // The whole level went through the hand: it drove the pointer to the end, and the hint shows its keys.
            Assert.True(hands.Active, "the hand cursor gave the pointer away");
            Assert.Equal(input == PlayInput.Keys ? InputPrompt.Keys : InputPrompt.Gamepad, h.Engine.Input.Prompt);
            Assert.Equal(hands.At, h.Engine.Input.Position);
        }
    }

    /// <summary>
    /// Starts in SampleScene and ends once Scene_2 is open. The waits hang on sounds and sprites
    /// that mark each stage, and what the previous stage should have left behind is checked after
    /// them.
    /// </summary>
    private static void Mixing(Harness h, ScriptedPlayer player)
    {
        h.Step();
        Assert.False(h.Shows("back"));
        Assert.False(h.ButtonOn("back"));

        h.PlayUntil(player, () => h.Played("Pouring_Water"), 10f, "the jug is poured");
        Assert.True(h.Played("EnteryOfObject"));
        Assert.True(h.Effect("Water_Particle"));
        // Draggable is false both when the Drag component is gone and when it is only marked for
        // removal, so either state passes.
        Assert.False(h.Draggable("Water_Jug"));

        h.PlayUntil(player, () => h.Played("Sugar_Sound"), 15f, "the jelly box is poured");
        Assert.Equal(1f, h.Obj("Water_in_Bowl").Transform.LocalScale.X);
        Assert.True(h.Obj("Water_Jug").Transform.Position.X < -9.5f, "the jug has left the screen");
        // Adds up the plays of win_sound1 to win_sound4, so it does not matter which of the four
        // was heard.
        Assert.True(h.WinSounds() >= 1);

        h.PlayUntil(player, () => h.Shows("mix-arrow"), 10f, "stirring begins");
        Assert.True(h.Shows("bar-back"));
        Assert.True(h.Obj("jelly_box").Transform.Position.X < -9.5f, "the jelly box has left the screen");
        Assert.Equal(new System.Numerics.Vector3(0f, -2.32f, 0f), h.Obj("bowl").Transform.Position);

        var makeUp = h.Controller<MakeUp>();
        h.PlayUntil(player, () => makeUp.a >= 20, 30f, "twenty strokes");
        Assert.True(h.Played("Mixture_1"));
        Assert.Equal("spoon-in-bowl", h.SpriteName("Spoon"));
        Assert.True(h.MaskX() > 0.3f, "the bar has filled past its 10-stroke mark");
        Assert.True(h.Engine.Tweens.CountPlaying("rotate") > 0, "the bowl rocks while stirred");

        h.PlayUntil(player, () => h.Shows("dark-screen"), 30f, "the mixture is finished");
        Assert.Equal(1, h.PlayCount("DarkScreen_Sound"));
        Assert.Equal("stage-3", h.SpriteName("stage-1"));
        Assert.Equal(1f, h.Alpha("stage-1"));
        // Compared to two decimals, so a tiny remainder of the fade passes, while stage-1 above
        // must be exactly opaque.
        Assert.Equal(0f, h.Alpha("Water_in_Bowl"), 2);
        Assert.False(h.Shows("mix-arrow"));
        Assert.False(h.Shows("bar-back"));
        Assert.False(h.Shows("bar-front"));
        Assert.True(h.Shows("back") && h.ButtonOn("back"));
        Assert.True(h.Effect("ConfettiDirectionalRomantic") && h.Effect("ConfettiDirectionalRomantic (1)"));
        Assert.Equal("spoon-on-table", h.SpriteName("Spoon"));
        Assert.Equal(0, h.Engine.Tweens.CountPlaying("rotate"));
        // The default tolerance is 0.001, so the mask must rest between 1.699106 and 1.701106.
        AssertNear(1.700106f, h.MaskX());

        h.PlayUntil(player, () => h.Scene == "Scene_2", 5f, "the next button opens the moulding scene");
        Assert.True(h.Played("Next_btn"));
    }

    /// <summary>
    /// Starts in Scene_2 and ends once LastScene is open, taking the same mask through two rounds:
    /// full after drying, then back near its start for shaking.
    /// </summary>
    private static void Moulding(Harness h, ScriptedPlayer player)
    {
        h.Step();
        Assert.False(h.Shows("back"));
        Assert.False(h.Shows("lipstick"));

        h.PlayUntil(player, () => h.Played("CreamPour"), 10f, "the bowl is poured into the tube");
        Assert.True(h.Effect("pink_particles"));
        Assert.True(h.Logged("hhh"));

        h.PlayUntil(player, () => h.Played("Dryer_Sound"), 15f, "the dryer is at work");
        Assert.Equal(1f, h.Obj("jelly-in-test-tube").Transform.LocalScale.Y);
        Assert.True(h.Obj("bowl-pour").Transform.Position.X < -9.5f, "the bowl has left the screen");
        Assert.True(h.Obj("bar").ActiveSelf && h.Shows("bar-back2") && h.Shows("up-down-arrow"));
        // Kept while the dryer is working, to show after drying that its x is unchanged to three
        // decimals. It has to be compared before the next wait, by whose end the dryer has left
        // the screen.
        var dryerX = h.Obj("dryer").Transform.Position.X;

        var scene2 = h.Controller<Scene2>();
        // Both parts must hold: reaching 60 is not enough while helper is still set.
        h.PlayUntil(player, () => !scene2.helper && scene2.a >= 60, 60f, "drying is done");
        Assert.Equal(dryerX, h.Obj("dryer").Transform.Position.X, 3);
        // Read before shaking begins, since the mask is back at 0.025705 by then. The tolerance
        // here is ten times the default.
        AssertNear(1.700106f, h.MaskX(), 0.01f);
        Assert.False(h.Shows("up-down-arrow"));

        h.PlayUntil(player, () => scene2.helper2, 5f, "shaking begins");
        AssertNear(0.025705f, h.MaskX());
        Assert.True(h.Obj("dryer").Transform.Position.Y > 5.5f, "the dryer has left over the top");
        Assert.True(h.Shows("hand") && h.Shows("up-down-arrow"));
        Assert.True(MathF.Abs(h.Obj("up-down-arrow").Transform.EulerAngles.Z - 90f) < 0.5f, "the arrow points sideways, the way the tube is shaken");

        h.PlayUntil(player, () => h.Shows("lipstick"), 60f, "the lipstick slides out");
        Assert.False(h.Shows("jelly-in-test-tube"));
        Assert.False(h.Shows("hand"));
        Assert.True(scene2.d >= 60);

        h.PlayUntil(player, () => h.Shows("back"), 15f, "the lipstick is in its case");
        Assert.True(h.Obj("test-tube-front").Transform.Position.X > 9f, "the empty tube has left the screen");
        Assert.False(h.Shows("down-arrow"));
        Assert.True(h.ButtonOn("back"));
        Assert.True(h.Effect("ConfettiDirectionalRomantic"));

        h.PlayUntil(player, () => h.Scene == "LastScene", 5f, "the next button opens the last scene");
    }

    /// <summary>
    /// Starts in LastScene, eats the treat twice, with the re-eat button in between, and follows
    /// the next button out through the loading scene.
    /// </summary>
    private static void Eating(Harness h, ScriptedPlayer player, List<string> requested)
    {
        // The sound history spans every scene and already holds the Next_btn of the mixing scene.
        // This time lets the wait near the end ignore it; a plain Played would be true at once.
        var entered = h.Time;
        h.Step();
        Assert.False(h.Shows("back"));
        Assert.False(h.Shows("plate"));

        h.PlayUntil(player, () => h.Played("Selection_Btn"), 5f, "a fruit is chosen");
        Assert.StartsWith("Fruits/", h.SpriteName("fruit-1"));
        // The prefix alone would also accept the name of a sprite that the content does not have.
        Assert.True(h.Engine.Content.Sprites.Exists(h.SpriteName("fruit-1")!));
        Assert.True(h.Shows("back"));

        h.PlayUntil(player, () => h.Shows("plate"), 5f, "the treat is served");
        Assert.False(h.Obj("FruitPanel").ActiveInHierarchy);
        h.PlayUntil(player, () => h.Shows("tap-to-eat"), 2f, "the tap hint shows");

        var last = h.Controller<LastScene>();
        h.PlayUntil(player, () => h.Shows("reset"), 20f, "ten bites are eaten");
        Assert.Equal(10, h.PlayCount("Eat_sound"));
        Assert.Equal(10, h.Bites());
        Assert.True(h.Effect("ConfettiDirectionalRomantic") && h.Effect("ConfettiDirectionalRomantic (1)"));
        Assert.True(h.Shows("back") && h.ButtonOn("back") && h.ButtonOn("reset"));

        h.PlayUntil(player, () => h.Played("Re_Eat_Sound"), 10f, "the child eats again");
        // One more frame after the sound, before the bite marks and the count are read.
        h.Step();
        Assert.Equal(0, h.Bites());
        // The controller was fetched before the first bite, so a zero here shows that the same one
        // was reset in place.
        Assert.Equal(0, last.count);

        h.PlayUntil(player, () => h.PlayedSince("Next_btn", entered), 30f, "ten more bites and the next button");
        // The count runs over both rounds: 10 bites before eating again and 10 after.
        Assert.Equal(20, h.PlayCount("Eat_sound"));

        h.PlayUntil(player, () => h.Scene == "Loading", 2f, "the level is left through the loading scene");
        Assert.Equal("SwitchtoCottonCandy", GameManager.Instance.SceneChangeto);
        h.PlayUntil(player, () => h.Interstitials().Length == 2, 6f, "the interstitial for level 2 is asked for");
        Assert.Equal(new[] { 2, 3 }, h.Interstitials());
        // Until level 2 is built, the loading screen sends the child to the level selection instead.
        h.PlayUntil(player, () => requested.Contains("cotton_candy") || requested.Contains("Selection_Scene"), 2f, "the cotton candy (or, while it is not built, the level selection) is asked for");
        Assert.Equal(1, player.LevelsLeft);
    }
}
