using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;
using static SugarLab.Game.Tests.CandySlab.SlabSteps;
using static SugarLab.Game.Tests.Lipstick.LipstickSteps;

namespace SugarLab.Game.Tests.CandySlab;

/// <summary>The moments of the candy slab where a child's hand goes astray: let go in the wrong place, too early, out of order.</summary>
public class SlabEdgeCaseTests
{
    private static bool Ready(Harness h, string name) => ScriptedPlayer.InPlay(h.Engine, name) != null;

    [Fact]
    public void Only_sideways_dryer_strokes_count_the_first_to_the_right_hides_the_hint_and_drying_ends_at_43_even_while_held()
    {
        var (h, player, slab) = Enter();
        using var _ = h;
        h.PlayTo(player, () => slab.helper && Ready(h, "dryer"), 30f, "drying begins");
        Assert.Equal(0, slab.a);
        Assert.True(h.Shows("side-arrow"), "the hint waits for the first stroke");

        var at = h.At("dryer");
        h.Press(at);
        // Up and down the pointer goes, the dryer keeps its height and nothing counts.
        for (var i = 0; i < 10; i++) h.JumpTo(at with { Y = at.Y + (i % 2 == 0 ? 2f : -2f) });
        Assert.Equal(0, slab.a);
        Assert.Equal(at.Y, h.At("dryer").Y, 3);
        Assert.True(h.Shows("side-arrow"));

        h.JumpTo(at with { X = 1.5f });
        Assert.Equal(1, slab.a);
        Assert.False(h.Shows("side-arrow"));
        // Less than the threshold back: nothing; more: one stroke to the left.
        h.JumpTo(at with { X = 1.1f });
        Assert.Equal(1, slab.a);
        h.JumpTo(at with { X = 0.9f });
        Assert.Equal(2, slab.a);

        for (var i = 0; slab.a < 43 && i < 200; i++) h.JumpTo(at with { X = i % 2 == 0 ? 3.5f : 0.5f });
        Assert.Equal(43, slab.a);
        var stoppedAt = h.At("dryer");
        // Still held and still scrubbing: the dryer has stopped reacting and the end came once.
        for (var i = 0; i < 20; i++) h.JumpTo(at with { X = i % 2 == 0 ? 3.5f : 0.5f });
        Assert.Equal(43, slab.a);
        Assert.Equal(stoppedAt.X, h.At("dryer").X, 3);
        Assert.False(h.Get<AudioSource>("dryer_sound").IsPlaying);
        h.Release();
        h.StepSeconds(1.2f);
        Assert.Equal(1, h.Log.Lines.Count(l => l.Text == "43"));
        Assert.True(h.Has<Drag>("mix-dried"));
    }

    [Fact]
    public void A_knife_let_go_outside_the_current_cut_stays_there_only_the_current_cut_counts_and_a_running_cut_cannot_be_dragged()
    {
        var (h, player, slab) = Enter();
        using var _ = h;
        h.PlayTo(player, () => slab.b == 1 && Ready(h, "knife-up"), 60f, "the knife is ready for the first cut");

        // Let go beside the slab: the knife stays where it was let go, nothing is cut.
        h.Press(h.At("knife-up"));
        h.DragTo(new Vector3(-4f, 0.4f, 0));
        h.Release();
        h.StepSeconds(0.5f);
        h.AssertNear("knife-up", new Vector3(-4f, 0.4f, 0));
        Assert.False(h.Played("Knife_sound"));
        Assert.True(h.Has<KnifeDrag>("knife-up"));

        // Picked up again from there, through the second cut's place (nothing) and into the first's.
        h.Press(new Vector3(-4f, 0.4f, 0));
        h.DragTo(new Vector3(-4f, 2f, 0), 10);
        h.DragTo(new Vector3(0f, 2f, 0), 10);
        h.DragTo(new Vector3(0f, 0.4f, 0), 10);
        Assert.False(h.Played("Knife_sound"));
        h.DragTo(new Vector3(-1.6f, 0.4f, 0), 10);
        Assert.True(h.Played("Knife_sound"));
        h.Release();

        // While the cut runs the knife is the recipe's: a press and a drag do not move it off its path.
        h.Step();
        Assert.False(h.Has<KnifeDrag>("knife-up"));
        h.Press(h.At("knife-up"));
        h.DragTo(new Vector3(-5f, 3f, 0), 20);
        var p = h.Obj("knife-up").Transform.Position;
        Assert.True(p.X > -2.5f && p.Y < 1f, $"the knife followed the pointer to {p}");
        h.Release();

        h.StepUntil(() => h.Has<KnifeDrag>("knife-up"), 5f, "the first cut ends");
        Assert.Equal(2, slab.b);
        Assert.True(h.Shows("space-1") && !h.Shows("space-2"));
        h.StepSeconds(0.6f);
        h.AssertAt("knife-up", -0.69f, 1.84f);

        // With the second cut next, the first cut's place does nothing.
        var sounds = h.PlayCount("Knife_sound");
        h.Press(h.At("knife-up"));
        h.DragTo(new Vector3(-1.6f, 0.4f, 0), 15);
        h.Release();
        h.StepSeconds(0.5f);
        Assert.Equal(sounds, h.PlayCount("Knife_sound"));
        Assert.Equal(2, slab.b);
    }

    [Fact]
    public void The_hammer_does_nothing_until_a_candy_is_packed_and_a_second_press_during_a_crush_does_nothing()
    {
        var (h, player, slab) = Enter();
        using var _ = h;
        h.PlayTo(player, () => h.Get<SpriteRenderer>("candy-1").SortingOrder == 2 && h.Obj("hammer").Transform.Position.X < 2.5f, 120f,
            "the hammer comes in with the first candy");
        // The hammer is on the table but the first candy is still going into the pack.
        Assert.False(h.ButtonOn("hammer"));
        h.Tap(h.CentreOf("hammer"));

        h.StepUntil(() => h.ButtonOn("hammer"), 3f, "candy 1 is packed");
        Assert.False(h.Played("hammer_hitSound"));
        Assert.True(h.Shows("candy-1"));

        h.Tap(h.CentreOf("hammer"));
        h.Step(10);
        h.Tap(h.CentreOf("hammer"));
        h.StepUntil(() => h.Has<Drag>("candycrush"), 3f, "candy 1 is crushed");
        h.StepSeconds(1f);
        Assert.Equal(1, h.PlayCount("hammer_hitSound"));

        // Between the crush and the next candy's packing the hammer sleeps again.
        h.PlayTo(player, () => Ready(h, "candy-2"), 15f, "candy 2 waits");
        var hits = h.PlayCount("hammer_hitSound");
        var turn = h.Obj("hammer").Transform.LocalEulerAngles.Z;
        h.Tap(h.CentreOf("hammer"));
        h.StepSeconds(1.5f);
        Assert.Equal(hits, h.PlayCount("hammer_hitSound"));
        Assert.Equal(turn, h.Obj("hammer").Transform.LocalEulerAngles.Z, 3);
        Assert.True(h.Shows("candy-2"));
        Assert.False(h.Shows("candy-2-a"));
    }

    [Fact]
    public void A_candy_let_go_outside_the_pack_stays_there_and_a_crushed_candy_let_go_off_its_own_panel_goes_back()
    {
        var (h, player, slab) = Enter();
        using var _ = h;
        h.PlayTo(player, () => Ready(h, "candy-1"), 120f, "the first candy waits");

        h.Press(h.At("candy-1"));
        h.DragTo(new Vector3(4.5f, 0f, 0));
        h.Release();
        h.StepSeconds(0.5f);
        h.AssertNear("candy-1", new Vector3(4.5f, 0f, 0));
        Assert.True(h.Has<KnifeDrag>("candy-1"));
        Assert.False(h.Shows("seal-pack-upper-open") && h.Obj("candy-1").Transform.Position.Y < -1f);

        h.Press(new Vector3(4.5f, 0f, 0));
        h.DragTo(new Vector3(0.2f, -1.5f, 0), 20);
        h.Release();
        Assert.False(h.Has<KnifeDrag>("candy-1"));

        h.PlayTo(player, () => Ready(h, "candycrush"), 15f, "candy 1 is crushed");
        var home = h.At("candycrush");
        foreach (var astray in new[] { new Vector3(-6f, -2f, 0), h.At("Candy2Panel") })
        {
            h.Press(home);
            h.DragTo(astray, 15);
            h.Release();
            h.AssertNear("candycrush", home);
            Assert.False(h.Shows("Candy1Panel") || h.Shows("Candy2Panel"));
            Assert.True(h.Has<Drag>("candycrush"));
        }
        h.Press(home);
        h.DragTo(h.At("Candy1Panel"), 15);
        h.Release();
        Assert.True(h.Shows("Candy1Panel"));
    }

    [Fact]
    public void A_panel_fits_only_its_own_well_and_the_spoon_presses_only_the_next_well_in_order()
    {
        var (h, player, slab) = Enter();
        using var _ = h;
        h.PlayTo(player, () => Ready(h, "Candy1Panel"), 180f, "the first panel can go into the palette");

        // The Next button and the palette take no presses yet.
        h.Tap(h.CentreOf("back"));
        h.Tap(h.At("mix-driedLast") + new Vector3(0.7f, 0.9f, 0));
        h.Step(5);
        Assert.False(h.Played("Next_btn"));
        Assert.False(h.Played("Eat_sound"));

        var slot = h.At("Candy1Panel");
        h.Press(slot);
        h.DragTo(h.At("candy-2-in-palette"), 25);
        h.Release();
        h.AssertNear("Candy1Panel", slot);
        Assert.False(h.Shows("candy-1-in-palette") || h.Shows("candy-2-in-palette"));

        h.PlayTo(player, () => slab.c == 0 && Ready(h, "spoonEnd"), 30f, "the spoon waits for the first well");
        h.Press(h.At("spoonEnd"));
        h.DragTo(h.At("candy-2-in-palette"), 25);
        h.Release();
        h.StepSeconds(0.5f);
        Assert.Equal(0, slab.c);
        Assert.False(h.Shows("shadow-2"));
        Assert.True(h.Shows("candy-2-in-palette"));
        h.AssertNear("spoonEnd", h.At("candy-2-in-palette"));
        Assert.True(h.Has<IceCreamDrag>("spoonEnd"));
        Assert.False(h.Logged("hy"));

        h.Press(h.At("spoonEnd"));
        h.DragTo(h.At("candy-1-in-palette"), 15);
        h.Release();
        Assert.True(h.Logged("hy"));
        h.StepUntil(() => h.Shows("shadow-1"), 3f, "well 1 is pressed");
        Assert.Equal(1, slab.c);
        Assert.False(h.Shows("shadow-2"));
    }
}
