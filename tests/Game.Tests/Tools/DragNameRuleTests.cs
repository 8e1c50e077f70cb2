/*
 * Runs named tools through press, drag and release on a ToolBench, to show that a tool's scene and
 * exact name together decide how it behaves. Each test opens a bench for one scene, adds the tool
 * and the objects its rule needs, then moves the pointer through the harness and reads back
 * positions, sprites, sounds and recorded controller calls. Controllers here only record their
 * calls, so an empty or single-entry list shows whether a drop fired. The press must land on the
 * tool's start point, because that is where its collider is.
 */
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game.Tests.Tools;

/// <summary>
/// The rules keyed on a tool's scene and exact name: which rule a name gets, and the press and release rules.
/// </summary>
public class DragNameRuleTests
{
    [Fact]
    public void Names_compare_case_sensitively_Spoon_and_spoon_are_different_tools()
    {
        // Beyond the upper right limit of both rectangles, so x and y are both clamped and the
        // tool must end on the corner: Spoon stops at (1.99, -0.94), spoon at (1.36, 0.16).
        var far = new Vector3(6f, 3f, 0f);

        // Each pushed far up and right from the middle of its own rectangle ends on that rectangle's corner.
        (string Name, string Scene, Vector3 Start, Vector3 Corner, string Sound, string HeldSprite)[] tools =
        {
            ("Spoon", "SampleScene", new(0.5f, -1.1f, 0f), new(1.99f, -0.94f, 0f), "Mixture_1", "spoon-in-bowl"),
            ("spoon", "IceCream_Last", new(0.5f, 0f, 0f), new(1.36f, 0.16f, 0f), "scoop_rubbing", "tool"),
        };
        foreach (var t in tools)
        {
            // Disposed at the end of each pass, so the second tool gets a fresh engine in its own
            // scene and no sound count carries over.
            using var bench = new ToolBench(scene: t.Scene);
            bench.NeedsOf(t.Name);
            var drag = bench.Tool<Drag>(t.Name, t.Start);
            bench.H.Press(t.Start);
            Assert.Equal(t.HeldSprite, bench.H.Get<SpriteRenderer>(t.Name).Sprite);
            bench.H.DragTo(far, 3);
            ToolBench.AssertNear(t.Corner, drag.Transform.Position);
            Assert.True(bench.H.Played(t.Sound), $"{t.Name} plays {t.Sound}");
            bench.H.Release();
            ToolBench.AssertNear(t.Start, drag.Transform.Position);
            // The drag took three steps, yet the sound was started once: a held sound is kept
            // going, not restarted on each step.
            Assert.Equal(1, bench.H.PlayCount(t.Sound));
        }
    }

    [Fact]
    public void A_name_has_the_rules_of_its_own_scene_only_and_a_name_no_rule_has_just_follows_the_pointer()
    {
        using var bench = new ToolBench(scene: "SampleScene");
        bench.NeedsOf("Water_Jug");
        var makeUp = bench.Controller("MakeUp");

        // Names no rule of the scene has, however close to one: the tool just follows and comes back on release.
        // "spoon" is the smoothing spoon of the last ice-cream scene; here it is only a name.
        foreach (var name in new[] { "SPOON", "water_jug", "Water_Jug ", "spoon" })
        {
            var start = new Vector3(-6f, -4f, 0f);
            var drag = bench.Tool<Drag>(name, start);
            bench.H.Press(start);
            bench.H.DragTo(new Vector3(1f, -1.5f, 0f), 4); // inside "Water_Jug"'s area
            ToolBench.AssertNear(new Vector3(1f, -1.5f, 0f), drag.Transform.Position);
            bench.H.Release();
            ToolBench.AssertNear(start, drag.Transform.Position);
            // A drop would have removed the Drag, and for most rules the collider too, so a
            // remaining collider is a sign that no drop took place.
            Assert.NotNull(bench.H.Obj(name).GetComponent<BoxCollider>());
            // All four names start at the same point, so each tool is destroyed and a frame
            // stepped before the next one is placed and pressed there.
            bench.Engine.Destroy(bench.H.Obj(name));
            bench.H.Step();
        }
        Assert.Empty(makeUp.Calls);
        // This is the sound "spoon" plays in IceCream_Last, so its silence shows that the rule did
        // not leak into this scene.
        Assert.False(bench.H.Played("scoop_rubbing"));
        bench.AssertNothingFailed();
    }

    /// <summary>The design tables of the tools: the held picture, the picture on release and the sound a release stops.</summary>
    [Theory]
    [InlineData("Spoon", "spoon-in-bowl", "spoon-on-table", "Mixture_1")]
    [InlineData("SpoonT", "spoon-in-pan", "spoon-on-table1", "Mixture_2")]
    [InlineData("spoon-on-table", "spoon-in-pan", "spoon-on-table", "Mixture_3")]
    [InlineData("beater", "beater-in-bowl", "beater", "blender_sound")]
    [InlineData("stickT", "stick-held", "stick-held", null)]
    public void Press_and_release_swap_the_tools_picture_and_the_release_stops_its_sound(string name, string held, string released, string? sound)
    {
        // Single throws when the name is missing or occurs twice, so a renamed row fails here
        // instead of testing the wrong rule.
        var rule = DragRuleTableTests.Table.Single(r => r.Name == name);
        using var bench = ToolBench.For(rule);
        bench.NeedsOf(name);
        // Inside its confinement (if any) and outside its drop area (if any).
        var start = rule.Kind == DragRuleKind.Confine ? Centre(rule.Area) : new Vector3(-6f, -4f, 0f);
        var drag = bench.Tool<Drag>(name, start);
        var events = new List<string>();
        drag.ActionDownEvent += () => events.Add("down");
        drag.ActionMoveEvent += () => events.Add("move");
        drag.ActionUpEvent += () => events.Add("up");
        Assert.False(bench.Engine.Input.MultiTouchEnabled);

        bench.H.Press(start);
        Assert.Equal(held, bench.H.Get<SpriteRenderer>(name).Sprite);
        Assert.False(bench.Engine.Input.CursorVisible);
        // Two frames give the two "move" entries expected below. The nudge of 0.01 is small enough
        // to keep a tool that started at the centre of its confinement clear of the limits.
        bench.H.DragTo(start + new Vector3(0.01f, 0.01f, 0f), 2);
        // A null sound, as for stickT, means the rule has none to check, so both sound checks are
        // skipped.
        if (sound != null) Assert.True(bench.H.Get<AudioSource>(sound).IsPlaying);

        bench.H.Release();
        Assert.Equal(released, bench.H.Get<SpriteRenderer>(name).Sprite);
        if (sound != null) Assert.False(bench.H.Get<AudioSource>(sound).IsPlaying, $"the release stops {sound}");
        Assert.True(bench.Engine.Input.CursorVisible);
        Assert.True(bench.H.Logged("up"));
        // The whole list is compared, so a move raised by the press itself or a second "up" would
        // fail as well.
        Assert.Equal(new[] { "down", "move", "move", "up" }, events);
        ToolBench.AssertNear(start, drag.Transform.Position);
    }

    [Fact]
    public void The_pouring_bowl_draws_over_its_mix_while_held_and_the_dried_mix_shows_the_palette_while_held()
    {
        var bowlAt = new Vector3(-6f, -3f, 0f);
        var mixAt = new Vector3(6f, -3f, 0f);
        // The block disposes the Scene_2 bench before the IceCream_2 bench is made, keeping the
        // two engines apart.
        using (var moulding = new ToolBench(scene: "Scene_2"))
        {
            var bowl = moulding.Tool<Drag>("bowl-pour", bowlAt);
            moulding.NeedsOf("bowl-pour");
            int Order(string n) => moulding.H.Get<SpriteRenderer>(n).SortingOrder;

            moulding.H.Press(bowlAt);
            // The mix stays one above the bowl both held (10 and 11) and at rest (5 and 6);
            // raising only the bowl would hide the mix behind it.
            Assert.Equal((10, 11), (Order("bowl-pour"), Order("pour-mix")));
            moulding.H.Release();
            Assert.Equal((5, 6), (Order("bowl-pour"), Order("pour-mix")));
            Assert.NotNull(bowl.GameObject.GetComponent<BoxCollider>());
        }

        using var bench = new ToolBench(scene: "IceCream_2");
        var mix = bench.Tool<Drag>("mix-dried", mixAt);
        bench.NeedsOf("mix-dried");
        // Hidden by hand first, so that its showing below can only come from the press.
        bench.H.Get<SpriteRenderer>("Last_Pallete").Enabled = false;

        bench.H.Press(mixAt);
        Assert.True(bench.H.Shows("Last_Pallete"));
        Assert.False(bench.H.Shows("mix-dried"));
        bench.H.Release();
        Assert.False(bench.H.Shows("Last_Pallete"));
        Assert.True(bench.H.Shows("mix-dried"));
        // Its hidden picture still takes the next press.
        bench.H.Press(mixAt);
        Assert.True(mix.IsHeld);
        bench.H.Release();
    }

    [Fact]
    public void After_its_drop_the_sponge_keeps_its_collider_but_no_longer_follows_the_pointer()
    {
        using var bench = new ToolBench(scene: "cotton2");
        var controller = bench.Controller("cotton2");
        var start = new Vector3(-6f, -4f, 0f);
        // Keeps the game object and not the Drag, because the drop removes that component while
        // the object is still inspected afterwards.
        var sponge = bench.Tool<Drag>("sponge-stage-1", start).GameObject;
        bench.H.Press(start);
        bench.H.DragTo(new Vector3(0f, 1f, 0f), 4);
        Assert.Equal(new[] { "cotton_movement" }, controller.Calls);
        // Read from the sponge and not taken as (0, 1), since the drop fires on the first step
        // inside the area, which may come before the end of the drag.
        var dropped = sponge.Transform.Position;

        // The button is still down from the first press, so this checks that the rest of the same
        // drag no longer moves the sponge.
        bench.H.DragTo(new Vector3(4f, -3f, 0f), 4);
        bench.H.Release();
        Assert.Equal(dropped, sponge.Transform.Position);
        Assert.True(sponge.GetComponent<BoxCollider>() is { IsActiveAndEnabled: true });
        Assert.Null(sponge.GetComponent<Drag>());

        // Pressed again, it takes the press (the controller may tap it on) but nothing moves it.
        bench.H.Press(dropped with { Z = 0 });
        // The collider alone makes the sponge the pressed object; with its Drag gone, the drag
        // that follows has nothing to move.
        Assert.Same(sponge, bench.Engine.Input.PressedObject);
        bench.H.DragTo(new Vector3(-3f, 3f, 0f), 3);
        bench.H.Release();
        Assert.Equal(dropped, sponge.Transform.Position);
        Assert.Single(controller.Calls);
    }

    /// <summary>
    /// Midpoint of the limits on each axis, with z at 0: x limits of -1.02 and 1.99 give 0.485, and
    /// y limits of -1.34 and -0.94 give -1.14.
    /// </summary>
    private static Vector3 Centre(Area a) => new((a.LowX + a.HighX) / 2, (a.LowY + a.HighY) / 2, 0f);
}
