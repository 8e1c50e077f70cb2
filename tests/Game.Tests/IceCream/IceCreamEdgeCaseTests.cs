using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;
using static SugarLab.Game.Tests.IceCream.IceCreamSteps;
using static SugarLab.Game.Tests.Lipstick.LipstickSteps;

namespace SugarLab.Game.Tests.IceCream;

/// <summary>The moments of level 4 a child could trip over: plates, knobs, the scoop's two targets, the counters' ends.</summary>
public class IceCreamEdgeCaseTests
{
    private static void LetGo(Harness h)
    {
        h.Engine.Input.SetPointerWorld(Vector3.Zero, false);
        h.Step();
    }

    [Fact]
    public void A_plate_let_go_beside_the_bowl_comes_back_and_one_that_reaches_the_bowl_is_out_of_reach_at_once()
    {
        using var h = GameHarness.Create();
        h.Load("IceCream");
        h.StepSeconds(1.2f);
        var start = h.At("plateM");
        Assert.True(h.Draggable("plateM"));

        // Carried to the right of the bowl, where the drop zone ends (x 2.35), and let go.
        h.Press(start);
        h.Slide(new Vector3(4.6f, -1.2f, 0));
        Near(new Vector3(4.6f, -1.2f, 0), h.At("plateM"), 0.05f);
        h.Release();
        Near(start, h.At("plateM"));
        Assert.True(h.Draggable("plateM") && h.Touchable("plateM"));
        Assert.Equal(0f, h.ScaleOf("marshmallow-bigP"));

        // Again, into the bowl this time: the first frame inside takes it; after that it no longer follows.
        h.Press(start);
        h.JumpTo(new Vector3(0.3f, -1.5f, 0));
        h.JumpTo(new Vector3(4.0f, -3.5f, 0));
        Assert.True(Vector3.Distance(h.At("plateM"), new Vector3(4.0f, -3.5f, 0)) > 2f, "the poured plate stays with the bowl");
        Assert.False(h.Touchable("plateM") || h.Draggable("plateM"));
        h.Release();

        h.StepUntil(() => h.Draggable("plateB"), 6f, "the berries come");
        Assert.Equal(1, h.WinSounds());
        // The empty plate in the rack cannot be picked up again.
        var parked = h.At("plateM");
        h.Press(parked);
        h.Slide(parked + new Vector3(3f, -1f, 0));
        Near(parked, h.At("plateM"));
        h.Release();
        h.StepSeconds(1f);
        Assert.Equal(1, h.WinSounds());
        Assert.Equal(1f, h.ScaleOf("marshmallow-bigP"));
    }

    [Fact]
    public void The_knob_and_the_next_button_of_the_mix_wait_for_their_turn_and_the_end_of_stirring_comes_once()
    {
        using var h = GameHarness.Create();
        var requested = new List<string>();
        h.Engine.Scenes.LoadRequested += requested.Add;
        h.Load("IceCream");
        h.Step();
        h.Tap(h.CentreOf("back"));
        h.Tap("knob");
        h.StepSeconds(0.5f);
        Assert.False(h.Played("Next_btn") || h.Played("Play_btn"));
        Assert.Empty(requested);

        var player = new ScriptedPlayer();
        var mix = h.Controller<SugarLab.Game.IceCream>();
        h.PlayUntil(player, () => mix.helper, 25f, "stirring begins");
        LetGo(h);
        h.Tap("knob");
        Assert.Equal(1, h.PlayCount("Play_btn"));

        var rest = h.At("spoon-on-table");
        h.Press(rest);
        for (var i = 0; mix.a < 60 && i < 400; i++) h.JumpTo(new Vector3(i % 2 == 0 ? -1.7f : 0.2f, -1.0f, 0));
        Assert.Equal(60, mix.a);
        var wins = h.WinSounds();
        // Still scrubbing after the end: nothing counts and nothing happens twice.
        for (var i = 0; i < 30; i++) h.JumpTo(new Vector3(i % 2 == 0 ? -1.7f : 0.2f, -1.0f, 0));
        h.Release();
        h.StepSeconds(1f);
        Assert.Equal(60, mix.a);
        Assert.Equal(wins, h.WinSounds());
        Assert.False(h.Playing("Mixture_3"));
        // It is put down beside the mixer, not back where it was picked up.
        Near(new Vector3(-5.37f, -2.88f, 0), h.At("spoon-on-table"));
        Assert.False(Vector3.Distance(rest, h.At("spoon-on-table")) < 1f);

        h.Tap("back");
        Assert.True(h.Played("Next_btn"));
        Assert.True(requested.Contains("IceCream_2") || (h.Logged("'IceCream_2' is not in the build") && requested.Last() == "Selection_Scene"));
    }

    [Fact]
    public void The_milk_jug_can_be_poured_while_it_is_still_sliding_in()
    {
        using var h = GameHarness.Create();
        h.Load("IceCream3");
        h.StepSeconds(0.3f);
        var jug = h.Obj("milk-pour").Transform;
        Assert.True(h.Engine.Tweens.IsTweening(jug) && h.OnScreen("milk-pour"), "still sliding in");
        var at = h.At("milk-pour");

        h.Press(at);
        // Pointer moved so that the jug lands over the bowl, inside its drop area.
        h.JumpTo(at + (new Vector3(-1.0f, 0.5f, 0) - at));
        Assert.True(h.Played("Milk_Sound"));
        Assert.True(h.Effect("MilkP"));
        h.Release();
        h.StepSeconds(0.6f);
        Assert.False(h.Touchable("milk-pour"));
        Near(new Vector3(-1.6f, 0.5f, 0), h.At("milk-pour"), 0.05f);
    }

    [Fact]
    public void The_freezer_knob_does_nothing_before_the_bowl_is_shut_in_nor_while_freezing_and_next_waits_for_the_end()
    {
        using var h = GameHarness.Create();
        h.Load("IceCream3");
        var player = new ScriptedPlayer();
        h.PlayUntil(player, () => h.Shows("freezer-knob"), 60f, "the freezer comes");
        LetGo(h);
        h.Tap("freezer-knob");
        h.PlayUntil(player, () => h.Draggable("bowl"), 3f, "the bowl can be carried");
        LetGo(h);
        h.Tap("freezer-knob");
        Assert.False(h.Played("Play_btn"));
        Assert.False(h.Shows("frozen-screen-crystalized"));

        h.PlayUntil(player, () => h.Played("Play_btn"), 8f, "the knob is turned once the bowl is in");
        h.PlayUntil(player, () => h.Shows("frozen-screen-crystalized"), 2f, "freezing");
        LetGo(h);
        h.Tap("freezer-knob");
        h.Tap(h.CentreOf("back"));
        Assert.Equal(1, h.PlayCount("Play_btn"));
        Assert.False(h.Played("Next_btn"));

        h.StepUntil(() => h.ButtonOn("back"), 10f, "the ice cream is served");
        h.StepSeconds(1f);
        Assert.Equal(1, h.PlayCount("complete_sound"));
        Assert.Equal("IceCream3", h.Scene);
        h.Tap("back");
        Assert.True(h.Played("Next_btn"));
        h.Step();
        Assert.Equal("IceCream_Last", h.Scene);
    }

    [Fact]
    public void The_scoop_takes_the_ice_cream_only_at_the_tub_first_and_only_at_the_mould_after()
    {
        using var h = GameHarness.Create();
        h.Load("IceCream_Last");
        var last = h.Controller<IceCream_Last>();
        h.StepUntil(() => h.Obj("scoop").GetComponent<ForScoop>() != null, 2f, "the scoop comes");
        h.StepSeconds(0.6f);

        // Inside the mould's area but below the tub's: nothing while the scoop is empty, and no way back either.
        var mouldOnly = new Vector3(0.5f, -0.15f, 0);
        var tubOnly = new Vector3(2.3f, 0.5f, 0);
        var grab = h.At("scoop");
        h.Press(grab);
        h.JumpTo(mouldOnly);
        Assert.Equal(0, last.b);
        Assert.True(h.Logged("0"));
        h.Release();
        Near(mouldOnly, h.At("scoop"));
        Assert.False(h.Logged("ist cond") || h.Logged("2nd cond"));

        // Picked up again from where it was let go, and into the tub.
        h.Press(mouldOnly);
        h.JumpTo(tubOnly);
        Assert.True(h.Logged("ist cond"));
        Assert.Equal(1, last.b);
        h.Release();
        h.StepUntil(() => h.Obj("scoop").GetComponent<ForScoop>() != null, 3f, "the full scoop can be carried");
        h.StepSeconds(0.1f);

        // Full now: the tub's area no longer counts, the mould's does, once.
        var zeros = h.Log.Lines.Count(l => l.Text == "0");
        grab = h.At("scoop");
        h.Press(grab);
        h.JumpTo(tubOnly);
        h.JumpTo(tubOnly + new Vector3(0.1f, 0, 0));
        Assert.False(h.Logged("2nd cond"));
        Assert.Equal(zeros, h.Log.Lines.Count(l => l.Text == "0"));
        h.JumpTo(new Vector3(0.5f, 0.5f, 0));
        Assert.True(h.Logged("2nd cond"));
        h.Release();
        h.StepSeconds(0.2f);
        Assert.True(h.Shows("icecream-scoop2") && !h.Shows("icecream-scoop"));
        Assert.Equal(1, h.Log.Lines.Count(l => l.Text == "ist cond"));
    }

    /// <summary>The last scene played up to the moment the smoothing spoon is in its hand.</summary>
    private static (Harness H, IceCream_Last Last, ScriptedPlayer Player) Smoothing()
    {
        var h = GameHarness.Create();
        h.Load("IceCream_Last");
        var player = new ScriptedPlayer();
        var last = h.Controller<IceCream_Last>();
        h.PlayUntil(player, () => last.helper, 20f, "smoothing begins");
        LetGo(h);
        h.StepSeconds(0.6f);
        return (h, last, player);
    }

    [Fact]
    public void Smoothing_repeats_a_resting_milestone_every_frame_and_ends_once()
    {
        var (h, last, _) = Smoothing();
        using var _h = h;
        h.Press(h.At("spoon"));
        for (var i = 0; last.a < 10 && i < 200; i++) h.JumpTo(new Vector3(i % 2 == 0 ? -0.2f : 1.3f, 0f, 0));
        Assert.Equal(10, last.a);
        var tens = h.Log.Lines.Count(l => l.Text == "10");
        h.Step(5);
        Assert.Equal(tens + 5, h.Log.Lines.Count(l => l.Text == "10"));

        for (var i = 0; last.a < 35 && i < 400; i++) h.JumpTo(new Vector3(i % 2 == 0 ? -0.2f : 1.3f, 0f, 0));
        Assert.Equal(35, last.a);
        var wins = h.WinSounds();
        // The stroke that reached 35 and the end itself each wrote it once; nothing writes it again.
        Assert.Equal(2, h.Log.Lines.Count(l => l.Text == "35"));
        for (var i = 0; i < 30; i++) h.JumpTo(new Vector3(i % 2 == 0 ? -0.2f : 1.3f, 0f, 0));
        h.Release();
        h.StepSeconds(1f);
        Assert.Equal(35, last.a);
        Assert.Equal(1, h.PlayCount("perfect"));
        Assert.Equal(2, h.Log.Lines.Count(l => l.Text == "35"));
        Assert.Equal(wins, h.WinSounds());
        Assert.False(h.Playing("scoop_rubbing"));
        Assert.False(h.OnScreen("spoon"), "the spoon is put away, not back where it was picked up");
        Assert.True(h.ButtonOn("icecream-brush"));
    }

    [Fact]
    public void Decorations_can_be_changed_and_each_next_button_waits_for_a_choice_and_the_mould_handle_works_once()
    {
        var (h, last, player) = Smoothing();
        using var _h = h;
        h.PlayUntil(player, () => h.Shows("brush"), 20f, "the ice cream is turned out");
        LetGo(h);
        var wins = h.WinSounds();
        // The hidden handle lies over the cone: pressing there neither turns the ice cream out again nor bites.
        h.Tap(h.CentreOf("icecream-brush"));
        h.StepSeconds(0.6f);
        Assert.Equal(wins, h.WinSounds());
        var drags = new List<Drag>();
        h.Obj("brush").GetComponents(drags);
        Assert.Single(drags);

        h.PlayUntil(player, () => last.candies_btn!.ActiveSelf, 5f, "the candies come");
        LetGo(h);
        h.Tap(h.CentreOf("back"));
        Assert.True(last.candies_btn!.ActiveSelf, "no candy chosen yet: the next button does nothing");
        h.Tap("candy_heart");
        Assert.Equal("Candies/heart", h.SpriteName("d1"));
        h.Tap("candy_star");
        Assert.Equal("Candies/star", h.SpriteName("d1"));
        Assert.Equal(2, h.PlayCount("tapbtn"));

        h.Tap("back");
        Assert.True(last.blush_btn!.ActiveSelf);
        h.Tap(h.CentreOf("back (1)"));
        Assert.False(h.Shows("plate"));
        h.Tap("sprinkles_pearls");
        h.Tap("sprinkles_stars");
        Assert.Equal("Candies/stars", h.SpriteName("g1"));
        Assert.Equal("Candies/star", h.SpriteName("d1"));
        Assert.Equal("Eat_Btn", h.Get<SpriteButton>("back (1)").Message);

        h.Tap("back (1)");
        Assert.True(h.Shows("plate"));
        Assert.Equal("switchtoselectionscene", h.Get<SpriteButton>("back (1)").Message);
        h.StepSeconds(3f);
        // Hidden and off until the tenth bite: a press where it lies does not leave the scene.
        var pressed = h.Time;
        h.Tap(h.CentreOf("back (1)"));
        h.Step();
        Assert.Equal("IceCream_Last", h.Scene);
        Assert.False(h.PlayedSince("Next_btn", pressed));

        // Where the mould's handle lay is the treat now: every tap there is a bite.
        var before = last.count;
        var handle = h.CentreOf("icecream-brush");
        for (var i = 0; i < 3; i++) h.Tap(handle);
        Assert.Equal(before + 3, last.count);
    }
}
