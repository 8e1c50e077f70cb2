using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Tools;

/// <summary>
/// Every row of <see cref="Drag"/>'s drag rule table for the four treats against the areas the recipe gives, typed
/// here on their own: drop rows fire once just inside their area and never on its bounds; confinement rows clamp in
/// their order, z = 0 only on a clamp. A row whose numbers differ from these is caught moving the tool, not by
/// reading itself. Each row is tried in its own scene, where its level declares it. The rows of a level added since
/// are held to their scenes by the content contract.
/// </summary>
public class DragRuleTableTests
{
    /// <summary>The rows the four treats' levels declare, in the table's order.</summary>
    internal static readonly IReadOnlyList<DragRule> Table = DragRules.Table
        .Where(r => DragRules.Levels.Any(l => (l is LipstickRules or CottonCandyRules or LipBalmRules or IceCreamRules) && l.Rows.Contains(r)))
        .ToArray();

    /// <summary>Each row's area (lowX, highX, lowY, highY) or, for a target-bounds row, its target.</summary>
    private static readonly Dictionary<int, (Area Area, string? Target)> Expected = new()
    {
        [1] = (new(-0.77f, 2.95f, -2.38f, -0.84f), null),
        [2] = (new(-2.53f, 2.57f, -3.76f, -0.56f), null),
        [3] = (new(-0.45f, 0.19f, 0.11f, 0.77f), null),
        [4] = (new(-0.76f, 0.79f, 0.52f, 0.85f), null),
        [5] = (new(-0.23f, 1.36f, -0.35f, 0.16f), null),
        [6] = (new(-1.46f, 0.73f, -1.48f, 0.03f), null),
        [7] = (new(-1.46f, 0.73f, -1.48f, 0.03f), null),
        [8] = (new(-2.02f, 0.52f, -1.27f, -0.31f), null),
        [9] = (new(-1.07f, 1.26f, -0.93f, 0.37f), null),
        [10] = (new(-1.91f, 2.08f, -1.23f, 0.03f), null),
        [11] = (new(-2.23f, 1.32f, -0.04f, 2.63f), null),
        [12] = (new(0.3f, 2.68f, -2.53f, 1.25f), null),
        [13] = (new(-1.47f, 0.71f, -0.72f, 2.01f), null),
        [14] = (new(-0.78f, 1.95f, -0.29f, 2.71f), null),
        [15] = (new(-1.76f, 1.78f, -3.01f, 2.97f), null),
        [16] = (new(-2.19f, 1.04f, -0.77f, 1.2f), null),
        [17] = (new(-1.02f, 1.99f, -1.34f, -0.94f), null),
        [18] = (new(-2.09f, -0.03f, -0.59f, -0.21f), null),
        [19] = (new(-1.09f, 0.42f, -1.524f, -1.154f), null),
        [20] = (new(-1.77f, 0.26f, -1.17f, -0.87f), null),
        [21] = (new(-1.36f, 0.39f, -0.26f, 1.15f), null),
        [22] = (new(-0.96f, 1.17f, 1.68f, 2.72f), null),
        [23] = (new(-1.93f, 0.64f, 0.68f, 2.55f), null),
        [24] = (new(-3.12f, -1.17f, 1.66f, 2.62f), null),
        [25] = (new(-2.06f, 2.35f, -2.04f, -0.19f), null),
        [26] = (new(-2.06f, 2.35f, -2.04f, -0.19f), null),
        [27] = (new(-0.91f, 1.7f, -2.11f, -1.16f), null),
        [28] = (default, "Candy1Panel"),
        [29] = (default, "Candy2Panel"),
        [30] = (default, "Candy3Panel"),
        [31] = (default, "Candy4Panel"),
        [32] = (default, "candy-1-in-palette"),
        [33] = (default, "candy-2-in-palette"),
        [34] = (default, "candy-3-in-palette"),
        [35] = (default, "candy-4-in-palette"),
    };

    private const float Just = 1e-3f;

    /// <summary>Where a tool waits before it is picked up: outside every area and target of the table.</summary>
    private static readonly Vector3 Shelf = new(-8f, -4.5f, -1f);

    /// <summary>Where a target-bounds row's target sprite lies.</summary>
    private static readonly Vector3 TargetAt = new(5f, -3f, 0f);

    public static TheoryData<int, string> DropRows() => Rows(DragRuleKind.Drop, DragRuleKind.DropOnTarget);
    public static TheoryData<int, string> ConfineRows() => Rows(DragRuleKind.Confine);

    private static TheoryData<int, string> Rows(params DragRuleKind[] kinds)
    {
        var data = new TheoryData<int, string>();
        foreach (var r in Table)
            if (kinds.Contains(r.Kind)) data.Add(r.Number, r.Name);
        return data;
    }

    [Fact]
    public void The_table_has_its_35_rows_in_order_with_unique_names()
    {
        Assert.Equal(Enumerable.Range(1, 35), Table.Select(r => r.Number));
        Assert.Equal(35, Table.Select(r => r.Name).Distinct(StringComparer.Ordinal).Count());
        // The target-bounds rows name the targets the recipe gives; their areas are the targets' sprites.
        foreach (var r in Table)
            Assert.True(Expected[r.Number].Target == r.Target, $"row {r.Number} drops on '{r.Target}', not '{Expected[r.Number].Target}'");
    }

    [Theory]
    [MemberData(nameof(DropRows))]
    public void A_drop_row_fires_once_just_inside_and_never_on_a_bound(int number, string name)
    {
        var rule = Table.Single(r => r.Number == number);
        using var bench = ToolBench.For(rule);
        var controller = bench.Controller(rule.Controller);
        var drag = bench.Tool<Drag>(name, Shelf);
        bench.NeedsOf(name, n => n == rule.Target ? TargetAt : new Vector3(-7f, 4f, 0f));
        var effects = new EffectProbe(bench, rule.EachStep.Concat(rule.Inside));
        var area = AreaOf(bench, rule);
        var (midX, midY) = ((area.LowX + area.HighX) / 2, (area.LowY + area.HighY) / 2);

        bench.H.Press(Shelf with { Z = 0 });
        foreach (var (x, y) in new[] { (area.LowX, midY), (area.HighX, midY), (midX, area.LowY), (midX, area.HighY) })
        {
            bench.HoldAt(drag, x, y);
            Assert.True(drag.IsAlive && !drag.IsBeingRemoved, $"{name} on the bound ({x}, {y}) is outside");
            Assert.Empty(controller.Calls);
        }
        effects.AssertEachStepRan(rule.EachStep);
        effects.AssertNotYet(rule.Inside);

        var inside = new Vector3(area.LowX + Just, area.LowY + Just, Shelf.Z);
        bench.HoldAt(drag, inside.X, inside.Y);
        Assert.Equal(new[] { rule.Call!.Value.Operation }, controller.Calls);
        var tool = bench.H.Obj(name);
        Assert.Null(tool.GetComponent<Drag>());
        var keepsCollider = rule.Inside.Contains(ToolEffect.DragOnly);
        Assert.Equal(keepsCollider, tool.GetComponent<BoxCollider>() != null);
        effects.AssertInsideRan(rule.Inside);

        // Held on in the area and let go: no second call, no release, the tool stays where it was dropped.
        bench.H.DragTo(new Vector3(3f, 3f, 0f), 5);
        bench.H.Release();
        Assert.Single(controller.Calls);
        Assert.Equal(inside, tool.Transform.Position);
        Assert.False(bench.H.Logged("up"));
        Assert.True(bench.Engine.Input.CursorVisible, "a tool taken out of play mid-drag gives the cursor back");
        bench.AssertNothingFailed();
    }

    [Theory]
    [MemberData(nameof(ConfineRows))]
    public void A_confine_row_clamps_x_then_y_setting_z_to_0_only_when_a_clamp_fires(int number, string name)
    {
        var rule = Table.Single(r => r.Number == number);
        using var bench = ToolBench.For(rule);
        var a = Expected[number].Area;
        var centre = new Vector3((a.LowX + a.HighX) / 2, (a.LowY + a.HighY) / 2, -1f);
        var drag = bench.Tool<Drag>(name, centre);
        bench.NeedsOf(name);
        var effects = new EffectProbe(bench, rule.EachStep);
        bench.H.Press(centre with { Z = 0 });

        void At(float x, float y, Vector3 expected)
        {
            bench.HoldAt(drag, x, y);
            Assert.Equal(expected, bench.H.Obj(name).Transform.Position);
        }

        // Limits are inclusive: on them nothing fires and the press z stays.
        At(a.HighX, a.LowY, new Vector3(a.HighX, a.LowY, -1f));
        At(a.LowX, a.HighY, new Vector3(a.LowX, a.HighY, -1f));
        // Past two limits at once: the corner, in one step, each clamp reading the one before.
        At(a.HighX + 1f, a.HighY + 1f, new Vector3(a.HighX, a.HighY, 0f));
        At(a.LowX - 1f, a.LowY - 1f, new Vector3(a.LowX, a.LowY, 0f));
        At(centre.X, a.HighY + 0.5f, new Vector3(centre.X, a.HighY, 0f));
        At(a.LowX - 0.5f, centre.Y, new Vector3(a.LowX, centre.Y, 0f));
        // The next step starts again from the pointer, with the press z.
        At(centre.X + Just, centre.Y, centre with { X = centre.X + Just });

        effects.AssertEachStepRan(rule.EachStep);
        Assert.NotNull(bench.H.Obj(name).GetComponent<Drag>());
        bench.H.Release();
        Assert.Equal(centre, bench.H.Obj(name).Transform.Position);
        bench.AssertNothingFailed();
    }

    [Theory]
    [InlineData("Water_Jug", "MakeUp")]
    [InlineData("candycrush", "SceneEnd")]
    public void A_rule_naming_a_controller_absent_from_the_scene_logs_and_the_game_goes_on(string name, string controller)
    {
        var rule = Table.Single(r => r.Name == name);
        using var bench = ToolBench.For(rule);
        var drag = bench.Tool<Drag>(name, Shelf);
        bench.NeedsOf(name, _ => TargetAt);
        var area = AreaOf(bench, rule);

        bench.H.Press(Shelf with { Z = 0 });
        bench.HoldAt(drag, area.LowX + Just, area.LowY + Just);
        bench.H.Step(3);
        bench.H.Release();

        Assert.Contains(bench.H.Errors, e => e.Contains(controller, StringComparison.Ordinal) && e.Contains(rule.Call!.Value.Operation, StringComparison.Ordinal));
        bench.AssertNothingFailed();
        // The next tool still works.
        var other = bench.Tool<Drag>("no rule", Shelf with { Y = 4f });
        bench.H.Press(Shelf with { Y = 4f, Z = 0 });
        bench.H.DragTo(Vector3.Zero, 3);
        ToolBench.AssertNear(new Vector3(0f, 0f, -1f), other.Transform.Position);
    }

    /// <summary>The row's expected area: the recipe's rectangle, or the world bounds of its target's sprite.</summary>
    private static Area AreaOf(ToolBench bench, DragRule rule)
    {
        var (area, target) = Expected[rule.Number];
        if (target == null) return area;
        var b = bench.H.Get<SpriteRenderer>(target).Bounds;
        return new Area(b.Min.X, b.Max.X, b.Min.Y, b.Max.Y);
    }
}

/// <summary>
/// Sets up what a rule's steps act on so that each can be seen to have run: shown sprites to hide, paused and
/// playing tweens with the rule's ids, idle sounds, sorting orders away from the rule's values.
/// </summary>
internal sealed class EffectProbe
{
    private readonly ToolBench _bench;

    public EffectProbe(ToolBench bench, IEnumerable<ToolEffect> effects)
    {
        _bench = bench;
        foreach (var e in effects)
        {
            switch (e.Kind)
            {
                case ToolEffectKind.PlayTweens:
                    Tweened(e.Name!).Pause();
                    break;
                case ToolEffectKind.PauseTweens:
                    Tweened(e.Name!);
                    break;
            }
        }
    }

    private Tween Tweened(string id)
    {
        var obj = _bench.Engine.CreateObject("tweened " + id);
        return obj.Transform.ScaleTo(new Vector3(2f, 2f, 1f), 5f).SetLoops(-1, LoopType.Yoyo).SetId(id);
    }

    private Harness H => _bench.H;

    public void AssertEachStepRan(ToolEffect[] effects)
    {
        foreach (var e in effects)
        {
            switch (e.Kind)
            {
                case ToolEffectKind.Log: Assert.True(H.Logged(e.Name!), $"logs '{e.Name}' each step"); break;
                case ToolEffectKind.Hide: Assert.False(H.Shows(e.Name!), $"hides '{e.Name}' each step"); break;
                case ToolEffectKind.PlayTweens: Assert.True(_bench.Engine.Tweens.CountPlaying(e.Name!) > 0, $"plays tweens '{e.Name}'"); break;
                case ToolEffectKind.PauseTweens: Assert.Equal(0, _bench.Engine.Tweens.CountPlaying(e.Name!)); break;
                case ToolEffectKind.HoldSound:
                    Assert.Equal(1, H.PlayCount(e.Name!));
                    Assert.True(H.Get<AudioSource>(e.Name!).IsPlaying);
                    Assert.True(H.Get<AudioSource>(e.Name!).Loop, $"'{e.Name}' loops while the tool is held");
                    break;
                default: throw new InvalidOperationException($"no probe for an each-step {e.Kind}");
            }
        }
    }

    public void AssertNotYet(ToolEffect[] inside)
    {
        foreach (var e in inside)
            if (e.Kind == ToolEffectKind.Hide) Assert.True(H.Shows(e.Name!), $"'{e.Name}' shows until the drop");
    }

    public void AssertInsideRan(ToolEffect[] inside)
    {
        foreach (var e in inside)
        {
            switch (e.Kind)
            {
                case ToolEffectKind.Hide: Assert.False(H.Shows(e.Name!), $"the drop hides '{e.Name}'"); break;
                case ToolEffectKind.SortingOrder: Assert.Equal(e.Value, H.Get<SpriteRenderer>(e.Name!).SortingOrder); break;
                case ToolEffectKind.Log: Assert.True(H.Logged(e.Name!)); break;
                case ToolEffectKind.TakeOutOfPlay or ToolEffectKind.RemoveDragOnly: break; // checked by the caller
                default: throw new InvalidOperationException($"no probe for an inside {e.Kind}");
            }
        }
    }
}
