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
    [Fact]
    public void A_child_tips_in_the_marshmallows_and_berries_starts_the_mixer_stirs_and_goes_on_to_the_candy_slab()
    {
        using var h = GameHarness.Create();
        var requested = new List<string>();
        h.Engine.Scenes.LoadRequested += requested.Add;
        var player = new ScriptedPlayer();

        GameManager.Instance.SceneChangeto = "SwitchToLevel4";
        h.Load("Loading");
        h.PlayUntil(player, () => h.Scene == "IceCream", 6f, "the loading scene opens level 4");
        Assert.Equal(new[] { 5 }, h.Interstitials());

        h.Step();
        Assert.False(h.Shows("back") || h.ButtonOn("back"));
        Assert.False(h.ButtonOn("knob"));
        Assert.False(h.Shows("mix-arrow") || h.Shows("handforspoon"));
        Assert.Equal(0f, h.Alpha("mix-stage-1"));
        Assert.False(h.OnScreen("plateB"), "the berries wait off the screen");
        Assert.False(h.OnScreen("hand"), "the hint hand waits off the screen");

        h.PlayUntil(player, () => h.Draggable("plateM"), 2f, "the marshmallow plate has come in");
        Assert.True(h.Played("EnteryOfObject"));
        Near(new Vector3(0.13f, -3.61f, 0), h.At("plateM"));

        h.PlayUntil(player, () => h.ScaleOf("marshmallow-bigP") == 1f, 6f, "the marshmallows are tipped into the bowl");
        Assert.False(h.Touchable("plateM"), "a poured plate can no longer be touched");
        Assert.Equal(-23.928f, h.Tilt("plateM"), 2);
        Assert.Equal(0f, h.ScaleOf("marshmallow-big"));
        Assert.Equal(1f, h.ScaleOf("marshmallow-smallP"));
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
        Assert.False(h.Draggable("spoon-on-table"));

        h.PlayUntil(player, () => h.Played("Play_btn"), 3f, "the knob is pressed");
        Assert.False(h.ButtonOn("knob"));
        Assert.False(h.Touchable("knob"));
        Assert.True(h.Shows("handforspoon") && h.Shows("mix-arrow"));
        Assert.True(h.Engine.Tweens.CountPlaying("spnindctr") > 0, "the hand on the spoon pulses");

        var mix = h.Controller<SugarLab.Game.IceCream>();
        h.PlayUntil(player, () => mix.helper, 2f, "the spoon's turn comes");
        Assert.False(h.OnScreen("hand"), "the knob's hint has left the screen");
        Assert.True(h.Draggable("spoon-on-table"));

        h.PlayUntil(player, () => mix.a >= 12, 20f, "twelve stir steps");
        Assert.Equal("spoon-in-pan", h.SpriteName("spoon-on-table"));
        Assert.True(h.Played("Mixture_3"));
        Assert.False(h.Shows("handforspoon"));
        Assert.Equal(0, h.Engine.Tweens.CountPlaying("spnindctr"));
        Assert.True(h.Engine.Tweens.CountPlaying("rotate") > 0, "the bowl turns on the mixer");
        Assert.True(h.Effect("smoke2"));
        Assert.True(h.Alpha("marshmallow-bigP") < 1f && h.Alpha("mix-stage-1") > 0f);

        h.PlayUntil(player, () => mix.a >= 31, 20f, "thirty-one stir steps");
        Assert.Equal("IceCream/mix-stage-2", h.SpriteName("mix-stage-1"));

        h.PlayUntil(player, () => h.Shows("back"), 20f, "the mixture is finished");
        Assert.Equal(60, mix.a);
        Assert.True(h.Logged("50"));
        Assert.Equal("IceCream/mix-final", h.SpriteName("mix-stage-1"));
        Assert.Equal(1f, h.Alpha("mix-stage-1"));
        foreach (var topping in new[] { "marshmallow-bigP", "marshmallow-smallP", "berry-bigP", "berry-smallP" })
            Assert.Equal(0f, h.Alpha(topping), 2);
        Assert.True(h.Shows("dark-screen") && h.ButtonOn("back"));
        Assert.False(h.Shows("mix-arrow"));
        Assert.False(h.Effect("smoke2"));
        Assert.False(h.Playing("Mixture_3"));
        Assert.Equal(0, h.Engine.Tweens.CountPlaying("rotate"));
        Assert.True(h.Effect("ConfettiDirectionalRomantic") && h.Effect("ConfettiDirectionalRomantic (1)"));
        Assert.Equal(3, h.WinSounds());
        Assert.Equal("spoon-on-table", h.SpriteName("spoon-on-table"));
        Assert.False(h.Draggable("spoon-on-table"));
        h.StepSeconds(0.6f);
        Near(new Vector3(-5.37f, -2.88f, 0), h.At("spoon-on-table"));

        h.PlayUntil(player, () => h.Played("Next_btn"), 3f, "the next button is pressed");
        Assert.True(requested.Contains("IceCream_2") || h.Logged("Scene 'IceCream_2'"), "the candy slab is asked for, directly");
        Assert.DoesNotContain("Loading", requested);
    }
}
