/*
 * Plays level 3 from start to end in one run and checks sights, sounds, scene requests and
 * interstitials along the way. The test enters through the loading scene, then Cooking plays the
 * first scene up to the change to Scene_2nd, and Finishing goes on from there until the level is
 * left. Both halves share one harness, one scripted player and one list of requested scenes, so
 * they work only in that order. The pattern throughout is to let the player act until a condition
 * holds, then assert what must be true at that moment.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;
using static SugarLab.Game.Tests.Lipstick.LipstickSteps;

namespace SugarLab.Game.Tests.LipBalm;

/// <summary>
/// Level 3 played by the scripted player, pointer only, from its routing key through the loading scene to the
/// routed change that leaves it; at each step the test looks at what the child sees and hears.
/// </summary>
public class LipBalmPlaythroughTests
{
    /// <summary>
    /// Both routing keys must open the same scene and lead through the same play.
    /// </summary>
    [Theory]
    [InlineData("SwitchtoCandyLBScene1")]
    [InlineData("SwitchToLevel3")]
    public void A_child_makes_and_eats_the_candy_lip_balm_and_goes_on_to_the_ice_cream(string key)
    {
        using var h = GameHarness.Create();
        var requested = new List<string>();
        // Subscribed before the level is entered, so the list also holds the cooking scene, which
        // Cooking later expects as the entry before the last.
        h.Engine.Scenes.LoadRequested += requested.Add;
        var player = new ScriptedPlayer();

        h.EnterThroughLoading(player, key, "CandyLBScene1", "the loading scene opens level 3");
        Assert.Equal(new[] { 4 }, h.Interstitials());

        Cooking(h, player, requested);
        Finishing(h, player, requested);
    }

    /// <summary>
    /// True when the bounds lie wholly beyond one edge of the view. A sprite that spans x from 8.5
    /// to 10 still counts as on screen, one from 8.9 to 10 does not; whether it is shown plays no
    /// part.
    /// </summary>
    private static bool OffScreen(Harness h, string name)
    {
        var b = h.Get<SpriteRenderer>(name).Bounds;
        return b.Max.X < -8.89f || b.Min.X > 8.89f || b.Max.Y < -5f || b.Min.Y > 5f;
    }

    /// <summary>
    /// Starts on entering the cooking scene and must end with the case scene open, which Finishing
    /// takes for granted. The assertions after a wait describe the state at that moment, so moving
    /// one past a later wait can break it: the knob's smoke, for example, is on, then off, then on
    /// again.
    /// </summary>
    private static void Cooking(Harness h, ScriptedPlayer player, List<string> requested)
    {
        h.Step();
        Assert.False(h.Shows("back"));
        Assert.False(h.ButtonOn("back"));
        Assert.True(h.ButtonOn("knob"));
        Assert.True(h.Played("EnteryOfObject"));
        Assert.True(OffScreen(h, "SpoonT") && OffScreen(h, "dropper-bottle"), "the spoon and the dropper wait out of sight");

        h.PlayUntil(player, () => h.Played("Sugar_Sound3"), 10f, "the sugar is poured");
        Assert.True(h.Effect("Sugar_Particles"));
        Assert.False(h.Draggable("SugarSmall_1"));
        Assert.Equal(-50.117f, h.Obj("SugarSmall_1").Transform.EulerZ, 2);

        h.PlayUntil(player, () => h.Shows("hand"), 10f, "the hand points at the knob");
        Assert.False(h.Effect("Sugar_Particles"));
        Assert.Equal(1f, h.Alpha("sugar-stage-1"), 2);
        Assert.True(h.WinSounds() >= 1);
        Assert.Equal("CandyLBScene1", h.Scene);

        h.PlayUntil(player, () => h.Played("Start_Btn"), 5f, "the knob is turned");
        Assert.False(h.ButtonOn("knob"));
        Assert.True(h.Effect("smoke2"));

        // Waiting for the glide to end, as well as for the lid to be draggable, keeps the position
        // checks below from reading a bottle still on its way.
        h.PlayUntil(player, () => h.Draggable("dropper-lid (1)") && !h.Engine.Tweens.IsTweening(h.Obj("dropper-bottle").Transform), 10f, "the dropper arrives");
        Assert.True(OffScreen(h, "hand"), "the hand has moved away");
        Assert.True(OffScreen(h, "SugarSmall_1"), "the cup has left the screen");
        Assert.True(h.Alpha("sugar--melted") >= 1f);
        foreach (var stage in new[] { "sugar-stage-1", "sugar-stage-2", "sugar-stage-3" }) Assert.Equal(0f, h.Alpha(stage), 2);
        Assert.False(h.Effect("smoke2"));
        Assert.True(h.WinSounds() >= 2);
        Assert.False(OffScreen(h, "dropper-bottle"));

        h.PlayUntil(player, () => h.Played("Drop"), 10f, "a drop of colour falls");
        Assert.True(h.Shows("pigment-stage-1"));
        Assert.False(h.Shows("drop"));
        var lipBalm = h.Controller<Game.LipBalm>();
        Assert.True(lipBalm.helper, "counting starts with the dropper's tilt");

        h.PlayUntil(player, () => h.Shows("mix-arrows"), 5f, "stirring begins");
        Assert.True(h.Obj("bar").ActiveSelf);
        Assert.True(h.Draggable("SpoonT"));
        h.PlayUntil(player, () => OffScreen(h, "dropper-bottle") && OffScreen(h, "dropper-lid (1)"), 3f, "the dropper leaves the table");

        h.PlayUntil(player, () => lipBalm.a >= 20, 30f, "twenty strokes");
        Assert.True(h.Get<AudioSource>("Mixture_2").IsPlaying);
        Assert.Equal("spoon-in-pan", h.SpriteName("SpoonT"));
        Assert.True(h.MaskX() > 0.3440657f, "the bar has filled past its 10-stroke mark");
        Assert.True(h.Engine.Tweens.CountPlaying("animi") > 0, "the pan rocks while stirred");
        Assert.True(h.Effect("smoke2"), "the balm steams again from 10 strokes on");
        // Loose bounds, because at this point the two pictures are partway through changing
        // places; the exact alphas are tested once stirring is over.
        Assert.True(h.Alpha("mix-stage-1") > 0.3f && h.Alpha("sugar--melted") < 0.6f, "the mixture takes over from the melted sugar");

        h.PlayUntil(player, () => h.Shows("dark-screen"), 30f, "the balm is smooth");
        Assert.Equal(60, lipBalm.a);
        Assert.False(lipBalm.helper);
        Assert.Equal("mix-final", h.SpriteName("mix-stage-1"));
        Assert.Equal(1f, h.Alpha("mix-stage-1"));
        Assert.Equal(0f, h.Alpha("sugar--melted"), 2);
        Assert.Equal(0f, h.Alpha("pigment-stage-1"), 2);
        Assert.False(h.Shows("mix-arrows"));
        Assert.False(h.Obj("bar").ActiveSelf);
        Assert.False(h.Effect("smoke2"));
        Assert.True(h.Effect("ConfettiDirectionalRomantic") && h.Effect("ConfettiDirectionalRomantic (1)"));
        Assert.True(h.Shows("back") && h.ButtonOn("back"));
        Assert.Equal("spoon-on-table1", h.SpriteName("SpoonT"));
        Assert.False(h.Draggable("SpoonT"));
        Assert.False(h.Get<AudioSource>("Mixture_2").IsPlaying);
        Assert.Equal(0, h.Engine.Tweens.CountPlaying("animi"));
        AssertNear(1.700106f, h.MaskX());
        Assert.Empty(h.Errors);

        h.PlayUntil(player, () => h.Scene == "Scene_2nd", 5f, "the next button opens the case scene");
        Assert.True(h.Played("Next_Btn"));
        // Straight on inside the level: no loading scene, no advertisement.
        Assert.Equal("Scene_2nd", requested.Last());
        // Counting from the end of the list makes the check independent of how many loads came
        // before level 3.
        Assert.Equal("CandyLBScene1", requested[^2]);
        Assert.Equal(new[] { 4 }, h.Interstitials());
    }

    /// <summary>
    /// Begins where Cooking stops, with Scene_2nd just opened. The counts of interstitials and the
    /// request list run on from the first half, so this half cannot be played alone.
    /// </summary>
    private static void Finishing(Harness h, ScriptedPlayer player, List<string> requested)
    {
        // Sounds of the scene before stay on record, and EnteryOfObject was already played there;
        // the time taken here lets PlayedSince look only at what this scene plays.
        var entered = h.Time;
        h.Step();
        Assert.False(h.Shows("back") || h.Shows("plate") || h.Shows("closed") || h.Shows("balm-open"));
        Assert.False(h.Obj("DecoPanel").ActiveInHierarchy);
        Assert.True(h.Shows("open-cap"));
        Assert.True(h.PlayedSince("EnteryOfObject", entered));

        h.PlayUntil(player, () => h.Effect("Pan_Particles"), 10f, "the pan pours into the tin");
        Assert.False(h.Draggable("pan1"));
        Assert.Equal(-21.298f, h.Obj("pan1").Transform.EulerZ, 2);

        h.PlayUntil(player, () => h.Shows("cap-arrow"), 10f, "the lid is ready and the arrow shows the way");
        Assert.Equal(1f, h.Alpha("mix-final"), 2);
        Assert.False(h.Effect("Pan_Particles"));
        Assert.True(OffScreen(h, "pan1"), "the pan has left the screen");
        Assert.True(h.Draggable("emptt-case"));

        h.PlayUntil(player, () => h.Played("TapSound"), 10f, "the lid goes on");
        Assert.True(h.Shows("closed"));
        Assert.False(h.Shows("open-cap") || h.Shows("emptt-case") || h.Shows("mix-final") || h.Shows("cap-arrow"));

        // The shake hint waits for the closed tin to arrive: 0.5 s as it is, then its 0.5 s move.
        var closedAt = h.Engine.Audio.Played.Last(p => p.ObjectName == "TapSound").Time;
        h.PlayUntil(player, () => h.Shows("up-down-arrow"), 2f, "the shake hint shows");
        // The lower bound leaves a millionth of a second for rounding; the upper one lets a hint
        // that is noticed up to two frames late still pass.
        Assert.InRange(h.Time - closedAt, 1.0 - 1e-6, 1.0 + 2 * Harness.FrameTime);
        Assert.False(h.Engine.Tweens.IsTweening(h.Obj("closed").Transform), "the hint shows over a tin still on its way");
        Assert.Equal(new Vector3(0.29f, -0.53f, 0), h.Obj("closed").Transform.LocalPosition, new Vec3Near(1e-3f));
        Assert.False(h.Shows("bar-back") || h.Draggable("closed"), "the tin is shaken only after its hint");

        // The shake is recognised by its running tweens, so the bar and the locked tin are checked
        // while it goes on; the tween count must be back at 0 once the tin opens.
        h.PlayUntil(player, () => h.Engine.Tweens.CountPlaying("Shaking") > 0, 10f, "the tin is shaken");
        Assert.True(h.Shows("bar-back"));
        Assert.False(h.Shows("up-down-arrow"));
        Assert.False(h.Draggable("closed"));

        h.PlayUntil(player, () => h.Shows("balm-open"), 10f, "the tin opens on the finished balm");
        Assert.Equal(0, h.Engine.Tweens.CountPlaying("Shaking"));
        Assert.False(h.Shows("closed") || h.Shows("bar-back") || h.Shows("car-arrow-2"));
        Assert.True(OffScreen(h, "bar-front"), "the bar's fill has left the screen");
        AssertNear(1.700106f, h.MaskX());
        Assert.True(h.Shows("open-cap (1)"));
        Assert.True(h.Obj("CaseShaker").Transform.LocalPosition.Length() < 0.1f, "the shaking stops at rest");

        h.PlayUntil(player, () => h.Played("Selection_Btn"), 5f, "a decoration is chosen");
        // Which decoration the player picks is left open; the name must only begin with the folder
        // and belong to a sprite that exists.
        Assert.StartsWith("Shaking/", h.SpriteName("deco-2"));
        Assert.True(h.Engine.Content.Sprites.Exists(h.SpriteName("deco-2")!));
        Assert.True(h.Shows("deco-2"));
        Assert.True(h.Shows("back") && h.ButtonOn("back"));

        h.PlayUntil(player, () => h.Shows("plate"), 5f, "the balm is served");
        Assert.False(h.Obj("DecoPanel").ActiveInHierarchy);
        Assert.False(h.Shows("back") || h.ButtonOn("back"));
        h.PlayUntil(player, () => h.Shows("tap-to-eat"), 2f, "the tap hint shows");

        var scene = h.Controller<Scene2nd>();
        h.PlayUntil(player, () => h.Shows("reset"), 20f, "ten bites are eaten");
        // Sounds and bite marks are counted separately because they part ways later: eating again
        // clears the marks to 0, while the sound's count runs on to 20.
        Assert.Equal(10, h.PlayCount("Eat_sound"));
        Assert.Equal(10, h.Bites());
        Assert.True(h.Effect("ConfettiDirectionalRomantic") && h.Effect("ConfettiDirectionalRomantic (1)"));
        Assert.True(h.Shows("back") && h.ButtonOn("back") && h.ButtonOn("reset"));
        var balm = h.Get<SpriteRenderer>("balm-open").Bounds;
        foreach (Transform bite in h.Obj("Depthmask_Container").Transform.Children)
            Assert.True(balm.Contains2D(bite.Position), $"a bite at {bite.Position} lies on the balm");

        h.PlayUntil(player, () => h.Played("Re_Eat_sound"), 10f, "the child eats again");
        // One more frame after the sound, so that the bites and the counter are read once the
        // reset has gone through.
        h.Step();
        Assert.Equal(0, h.Bites());
        Assert.Equal(0, scene.count);

        h.PlayUntil(player, () => h.PlayedSince("Next_btn", entered) && h.PlayCount("Eat_sound") >= 20, 30f, "ten more bites and the next button");
        // Ten before the reset and ten after; an eleventh bite in either round would break the
        // sum.
        Assert.Equal(20, h.PlayCount("Eat_sound"));
        Assert.Empty(h.Errors);

        h.PlayUntil(player, () => h.Scene == "Loading", 2f, "the level is left through the loading scene");
        Assert.Equal("SwitchtoIceCream", GameManager.Instance.SceneChangeto);
        h.PlayUntil(player, () => h.Interstitials().Length == 2, 6f, "the interstitial for level 4 is asked for");
        // Two for the whole level: 4 on the way in, 5 on the way out, and none at the change
        // between its two scenes.
        Assert.Equal(new[] { 4, 5 }, h.Interstitials());
        h.PlayUntil(player, () => requested.Contains("IceCream") || h.Logged("the scene 'IceCream' of key 'SwitchtoIceCream'"), 2f,
            "the ice cream (or, while it is not built, the loading screen's word that it is missing) is asked for");
        // A second exit would raise this tally, so 1 shows that the level was left a single time.
        Assert.Equal(1, player.LevelsLeft);
    }
}
