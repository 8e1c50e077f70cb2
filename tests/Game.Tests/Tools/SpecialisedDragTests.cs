/*
 * Drives the specialised drag tools through press, drag and release on a ToolBench, and checks
 * where the tool ends up and which operations its recording controller was asked for. The dryers
 * and the scrolling background are checked for their clamps and for what release does. The staged
 * tools read a counter on their controller, so a test sets that counter, holds the tool at a
 * chosen point and compares the controller's Calls. The stage theory takes its cases from the
 * tools' own rule tables, and StagesOf, Attach and AreaOf turn a member name and stage number back
 * into rows, a component and a rectangle.
 */
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game.Tests.Tools;

/// <summary>The specialised drags: the dryers' fixed axes, and the areas that move on with the scene's progress.</summary>
public class SpecialisedDragTests
{
    /// <summary>
    /// A step just past an area's edge. Areas are open, so a point on the edge is outside and one
    /// 0.001 further in is inside.
    /// </summary>
    private const float Just = 1e-3f;
    /// <summary>
    /// Where the staged tools start, away from the areas under test, so that pressing there
    /// triggers no operation. Its Z of -1 differs from the pointer's 0, which is why presses use
    /// Shelf with Z set to 0.
    /// </summary>
    private static readonly Vector3 Shelf = new(-8f, -4.5f, -1f);

    [Fact]
    public void The_candy_slab_dryer_moves_only_sideways_between_0_33_and_3_74_and_goes_back_on_release()
    {
        using var bench = new ToolBench();
        var noise = bench.Sound("dryer_sound");
        // Z is -1 so that the checks can tell a free move, which keeps it, from a clamped one,
        // which leaves Z at 0.
        var start = new Vector3(1f, 1.5f, -1f);
        var dryer = bench.Tool<pan1>("dryer", start);
        var ups = 0;
        dryer.ActionUpEvent += () => ups++;

        bench.H.Press(start with { Z = 0 });
        // The pointer's Y of -3 is ignored: X follows to 2.5 while Y stays at the starting 1.5.
        bench.H.DragTo(new Vector3(2.5f, -3f, 0f), 4);
        ToolBench.AssertNear(new Vector3(2.5f, 1.5f, -1f), dryer.Transform.Position);
        Assert.True(noise.IsPlaying);

        // 6 is past the upper limit, so X stops at 3.74; -5 below stops at 0.33. The two cases log
        // different words, which shows which limit was hit.
        bench.H.DragTo(new Vector3(6f, 4f, 0f), 4);
        ToolBench.AssertNear(new Vector3(3.74f, 1.5f, 0f), dryer.Transform.Position);
        Assert.True(bench.H.Logged("greater"));
        bench.H.DragTo(new Vector3(-5f, 0f, 0f), 4);
        ToolBench.AssertNear(new Vector3(0.33f, 1.5f, 0f), dryer.Transform.Position);
        Assert.True(bench.H.Logged("less"));
        // Three drags, two of them clamped, still count as one start of the sound.
        Assert.Equal(1, bench.H.PlayCount("dryer_sound"));

        bench.H.Release();
        // Compared exactly, not nearly: release puts back the stored start, including the Z of -1
        // that clamping had changed to 0.
        Assert.Equal(start, dryer.Transform.Position);
        Assert.False(noise.IsPlaying);
        Assert.True(bench.H.Logged("Dryersound"));
        Assert.Equal(1, ups);
        Assert.True(bench.Engine.Input.CursorVisible);
    }

    [Fact]
    public void The_moulding_dryer_moves_only_up_and_down_between_0_5_and_2_35_and_goes_back_on_release()
    {
        using var bench = new ToolBench();
        var noise = bench.Sound("Dryer_Sound");
        var start = new Vector3(-1f, 1.5f, -1f);
        var dryer = bench.Tool<Dryer>("dryer", start);

        bench.H.Press(start with { Z = 0 });
        // The mirror of the slab dryer: X stays at -1 whatever the pointer does, and Y follows to
        // 2 because that lies between 0.5 and 2.35.
        bench.H.DragTo(new Vector3(5f, 2f, 0f), 4);
        ToolBench.AssertNear(new Vector3(-1f, 2f, -1f), dryer.Transform.Position);
        Assert.True(noise.IsPlaying);
        bench.H.DragTo(new Vector3(-6f, 4.5f, 0f), 4);
        ToolBench.AssertNear(new Vector3(-1f, 2.35f, 0f), dryer.Transform.Position);
        bench.H.DragTo(new Vector3(3f, -4f, 0f), 4);
        ToolBench.AssertNear(new Vector3(-1f, 0.5f, 0f), dryer.Transform.Position);

        bench.H.Release();
        Assert.Equal(start, dryer.Transform.Position);
        Assert.False(noise.IsPlaying);
    }

    [Fact]
    public void A_dryer_component_on_another_object_has_no_limits_and_no_noise()
    {
        using var bench = new ToolBench();
        bench.Sound("dryer_sound");
        var start = new Vector3(1f, 1.5f, 0f);
        // The same component under another object name. Y is still held at 1.5, but X reaches 6,
        // past the 3.74 that stops an object named "dryer", so the limits and the sound hang on
        // the name while the fixed axis does not.
        var fan = bench.Tool<pan1>("fan", start);
        bench.H.Press(start);
        bench.H.DragTo(new Vector3(6f, -2f, 0f), 4);
        ToolBench.AssertNear(new Vector3(6f, 1.5f, 0f), fan.Transform.Position);
        bench.H.Release();
        Assert.False(bench.H.Played("dryer_sound"));
        Assert.False(bench.H.Logged("greater"));
    }

    /// <summary>One live area at a time: the tool, the counter that chooses it, and the member's rows.</summary>
    public static TheoryData<string, int> Stages()
    {
        // Cases carry just the member name and the rule number; the test looks the rule up again,
        // so a row added to one of these tables becomes a case by itself.
        var data = new TheoryData<string, int>();
        foreach (var r in ForScoop.Stages) data.Add(nameof(ForScoop), r.Number);
        foreach (var r in IceCreamDrag.Stages) data.Add(nameof(IceCreamDrag), r.Number);
        foreach (var r in KnifeDrag.Cuts) data.Add(nameof(KnifeDrag), r.Number);
        return data;
    }

    /// <summary>
    /// Pairs each member with the controller and counter that choose its live row. KnifeDrag is the
    /// default arm, so a new member added to Stages without an arm here would be tested against the
    /// knife's rows.
    /// </summary>
    private static (IReadOnlyList<DragRule> Rows, string Controller, string Counter) StagesOf(string member) => member switch
    {
        nameof(ForScoop) => (ForScoop.Stages, "IceCream_Last", "b"),
        nameof(IceCreamDrag) => (IceCreamDrag.Stages, "SceneEnd", "c"),
        _ => (KnifeDrag.Cuts, "SceneEnd", "b"),
    };

    /// <summary>A staged rule's area: its rectangle, or the world bounds of its target's sprite.</summary>
    private static Area AreaOf(ToolBench bench, DragRule rule)
    {
        // A rule with a target has no rectangle of its own to use, so the target's sprite must
        // already be in the scene when this is called.
        if (rule.Target == null) return rule.Area;
        var b = bench.H.Get<SpriteRenderer>(rule.Target).Bounds;
        return new Area(b.Min.X, b.Max.X, b.Min.Y, b.Max.Y);
    }

    /// <summary>
    /// Tool needs its component type at compile time, hence one arm per member. As in StagesOf, any
    /// other name gives a KnifeDrag.
    /// </summary>
    private static DragTool Attach(ToolBench bench, string member, string name, Vector3 at) => member switch
    {
        nameof(ForScoop) => bench.Tool<ForScoop>(name, at),
        nameof(IceCreamDrag) => bench.Tool<IceCreamDrag>(name, at),
        _ => bench.Tool<KnifeDrag>(name, at),
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Only_the_area_the_progress_counter_chooses_is_live(string member, int stage)
    {
        var (rows, controllerName, counter) = StagesOf(member);
        // Single also guards the table: two rows with the same number would make the stage
        // ambiguous and fail here.
        var rule = rows.Single(r => r.Number == stage);
        using var bench = new ToolBench();
        var controller = bench.Controller(controllerName);
        // The palette wells lie apart, each in its own place.
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].Target is { } well) bench.Sprite(well, new Vector3(-6f + 3f * i, 3f, 0f), "target");
        var tool = Attach(bench, member, rule.Name, Shelf);
        var area = AreaOf(bench, rule);
        // The low corner moved in by 0.001 on both axes, the least favourable point that must
        // still count as inside.
        var inside = new Vector3(area.LowX + Just, area.LowY + Just, Shelf.Z);
        void SetCounter(int v) => IntMember.For(controller.GetType(), counter)!.Set!(controller, v);

        // Pressed once and held through all the counter changes below, so the live rule has to be
        // chosen afresh during the drag and not at the press.
        bench.H.Press(Shelf with { Z = 0 });
        // Any other stage (and a value with no stage) leaves this area dead, unless the point is in that stage's own area.
        foreach (var other in rows.Select(r => r.Number).Append(99).Where(n => n != stage))
        {
            // Where the other stage's area also covers this point, its own operation would rightly
            // run, so the case would prove nothing about this one.
            if (rows.FirstOrDefault(r => r.Number == other) is { } live && Contains(AreaOf(bench, live), inside)) continue;
            SetCounter(other);
            bench.HoldAt(tool, inside.X, inside.Y);
            Assert.Empty(controller.Calls);
        }
        // The right stage now, but on the left edge and then on the top edge: the edge itself does
        // not count.
        SetCounter(stage);
        bench.HoldAt(tool, area.LowX, inside.Y);
        bench.HoldAt(tool, inside.X, area.HighY);
        Assert.Empty(controller.Calls);

        // Held there twice, so that a rule firing again on the next drag steps would show as a
        // second call.
        bench.HoldAt(tool, inside.X, inside.Y);
        bench.HoldAt(tool, inside.X, inside.Y);
        Assert.Equal(new[] { rule.Call!.Value.Operation }, controller.Calls);
        // Once the operation has run, the tool has lost both its drag component and its collider,
        // and cannot be picked up again.
        Assert.Null(bench.H.Obj(rule.Name).GetComponent<DragTool>());
        Assert.Null(bench.H.Obj(rule.Name).GetComponent<BoxCollider>());
        foreach (var log in rule.EachStep.Concat(rule.Inside).Where(e => e.Kind == ToolEffectKind.Log))
            Assert.True(bench.H.Logged(log.Name!), $"logs '{log.Name}'");
        bench.AssertNothingFailed();
    }

    [Theory]
    [InlineData("candy-1", "wait8")]
    [InlineData("candy-2", "wait10")]
    [InlineData("candy-3", "candy3InsidePack")]
    [InlineData("candy-4", "candy4InsidePack")]
    public void A_candy_goes_into_the_pack_whatever_the_knife_stage(string candy, string sequence)
    {
        using var bench = new ToolBench();
        var slab = bench.Controller("SceneEnd");
        // Puts a knife cut in play, so the candy is shown to ignore the counter.
        slab.Set("b", 3);
        var tool = bench.Tool<KnifeDrag>(candy, Shelf);
        bench.H.Press(Shelf with { Z = 0 });
        // On the pack's left edge, then on its top edge; neither may start a sequence.
        bench.HoldAt(tool, -2.77f, -2f);
        bench.HoldAt(tool, 0f, -0.84f);
        // In the live cut's area, a candy is not the knife.
        bench.HoldAt(tool, 1.2f, 0.4f);
        Assert.Empty(slab.Calls);
        // The opposite corner, 0.001 inside the right and bottom edges, so the four holds between
        // them pin all four sides.
        bench.HoldAt(tool, 2.73f - Just, -3.63f + Just);
        Assert.Equal(new[] { sequence }, slab.Calls);
        Assert.Null(bench.H.Obj(candy).GetComponent<BoxCollider>());
    }

    [Fact]
    public void The_spoon_fills_no_well_under_another_name_and_the_knife_cuts_nothing_as_a_candy()
    {
        using var bench = new ToolBench();
        var slab = bench.Controller("SceneEnd");
        bench.Sprite("candy-1-in-palette", new Vector3(0f, 3f, 0f), "target");
        // Lower-case "spoon" is not a name that fills this well, though the component is the right
        // one and it is held at the well's centre.
        var spoon = bench.Tool<IceCreamDrag>("spoon", Shelf);
        bench.H.Press(Shelf with { Z = 0 });
        bench.HoldAt(spoon, 0f, 3f);
        bench.H.Release();
        slab.Set("b", 1);
        // Starts at Y 4, clear of the shelf where the spoon began, so that the press takes the
        // knife.
        var knife = bench.Tool<KnifeDrag>("knife-up", Shelf with { Y = 4f });
        bench.H.Press(Shelf with { Y = 4f, Z = 0 });
        bench.HoldAt(knife, 0f, -2f); // the pack area
        Assert.Empty(slab.Calls);
        bench.HoldAt(knife, -1.5f, 0.3f); // the first cut
        // The same drag that did nothing in the pack works at the first cut, so the empty result
        // before it was not a dead tool.
        Assert.Equal(new[] { "wait4" }, slab.Calls);
    }

    [Fact]
    public void The_scoop_let_go_outside_its_area_stays_there_and_is_picked_up_again_from_there()
    {
        using var bench = new ToolBench();
        var last = bench.Controller("IceCream_Last");
        var scoop = bench.Tool<ForScoop>("scoop", Shelf);
        var ups = 0;
        scoop.ActionUpEvent += () => ups++;

        bench.H.Press(Shelf with { Z = 0 });
        bench.H.DragTo(new Vector3(-5f, 2f, 0f), 4);
        bench.H.Release();
        // Unlike the dryers it does not go back, and ActionUpEvent stays silent for a release
        // outside the area.
        ToolBench.AssertNear(new Vector3(-5f, 2f, -1f), scoop.Transform.Position);
        Assert.Equal(0, ups);

        // Pressed at the new place, not the shelf: the collider has to have moved with the scoop.
        bench.H.Press(new Vector3(-5f, 2f, 0f));
        Assert.True(scoop.IsHeld);
        bench.H.DragTo(new Vector3(0.5f, 0.5f, 0f), 4);
        Assert.Equal(new[] { "CallForscoop" }, last.Calls);
    }

    [Fact]
    public void The_scrolling_background_keeps_local_y_1_06_and_local_x_within_2_49_and_stays_where_let_go()
    {
        using var bench = new ToolBench();
        var parent = bench.Engine.CreateObject("Panel");
        parent.Transform.Position = new Vector3(1f, -2f, 0f);
        // A moved parent at scale 2 separates local from world: a world drag of 2 is a local move
        // of 1, so limits applied in world space would fail below.
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var bg = bench.Sprite("bg", Vector3.Zero, "tool", order: 20);
        bg.Transform.SetParent(parent.Transform, keepWorld: false);
        bg.Transform.LocalPosition = new Vector3(0f, 1.06f, 0f);
        var scroll = bg.AddComponent<DragSelection>();
        bench.H.Step();
        var ups = 0;
        scroll.ActionUpEvent += () => ups++;

        var grab = bg.Transform.Position with { Z = 0 };
        bench.H.Press(grab);
        bench.H.DragTo(grab + new Vector3(2f, 3f, 0f), 4); // local x + 1: inside
        ToolBench.AssertNear(new Vector3(1f, 1.06f, 0f), bg.Transform.LocalPosition);
        // World +8 is local +4, cut to 2.49, and -8 is cut to -2.49. The vertical part of each
        // drag is dropped, keeping local Y at 1.06.
        bench.H.DragTo(grab + new Vector3(8f, -1f, 0f), 4);
        ToolBench.AssertNear(new Vector3(2.49f, 1.06f, 0f), bg.Transform.LocalPosition);
        bench.H.DragTo(grab + new Vector3(-8f, 1f, 0f), 4);
        ToolBench.AssertNear(new Vector3(-2.49f, 1.06f, 0f), bg.Transform.LocalPosition);
        bench.H.Release();
        ToolBench.AssertNear(new Vector3(-2.49f, 1.06f, 0f), bg.Transform.LocalPosition);
        Assert.Equal(1, ups);
        Assert.Equal(Vector3.Zero, scroll.pos);
    }

    [Fact]
    public void A_tool_handed_a_new_component_in_the_frame_its_last_one_left_play_is_touchable_again()
    {
        using var bench = new ToolBench();
        var slab = bench.Controller("SceneEnd");
        slab.Set("b", 1);
        var knife = bench.Tool<KnifeDrag>("knife-up", Shelf);
        // The cut's own step gives the knife its next component at once, before the old collider is gone.
        slab.Then = _ => knife.GameObject.AddComponent<KnifeDrag>();
        bench.H.Press(Shelf with { Z = 0 });
        bench.HoldAt(knife, -1.5f, 0.3f);
        bench.H.Release();
        Assert.Equal(new[] { "wait4" }, slab.Calls);
        // Cleared so that the second cut does not hand the knife yet another component.
        slab.Then = null;

        var obj = bench.H.Obj("knife-up");
        var next = obj.GetComponent<KnifeDrag>();
        Assert.NotNull(next);
        Assert.True(obj.GetComponent<BoxCollider>() is { IsActiveAndEnabled: true }, "the knife can be pressed again");
        slab.Set("b", 2);
        // Pressed where the first cut left the knife. The old component took its collider away
        // with it, so this works only if the new one has a live collider of its own.
        bench.H.Press(new Vector3(-1.5f, 0.3f, 0f));
        Assert.True(next!.IsHeld);
        bench.HoldAt(next, 0f, 0.4f);
        Assert.Equal(new[] { "wait4", "wait5" }, slab.Calls);
    }

    /// <summary>
    /// Uses the open test, edges excluded, so that skipping a stage above follows the same rule as
    /// the edge checks.
    /// </summary>
    private static bool Contains(Area a, Vector3 p) => a.ContainsOpen(p);
}
