using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The dryer of the candy-slab scene ("dryer" in "IceCream_2"): the pointer's screen y is fixed, so the dryer
/// only slides sideways, kept between x 0.33 and 3.74 while its noise plays. A release stops the noise and puts
/// it back. Its controller takes it out of play when the slab is dry.
/// </summary>
public sealed class pan1 : DragTool
{
    /// <summary>The screen y (pixels) every pointer conversion uses.</summary>
    public const float FixedScreenY = 2.02f;

    protected override Vector3 ScreenPointFor(Vector2 pointer) => new(pointer.X, FixedScreenY, screenPoint.Z);

    public override bool Swung => true;

    protected override void DragRule()
    {
        if (Name != "dryer") return;
        Run(ToolEffect.HeldSound("dryer_sound"));
        var p = Transform.Position;
        if (p.X > 3.74f)
        {
            Engine.Log.Debug("greater");
            Transform.Position = p = new Vector3(3.74f, p.Y, 0f);
        }
        if (p.X < 0.33f)
        {
            Engine.Log.Debug("less");
            Transform.Position = new Vector3(0.33f, p.Y, 0f);
        }
    }

    protected override void Released()
    {
        ShowCursorAndRaiseUp();
        if (Name == "dryer")
        {
            Engine.Log.Debug("Dryersound");
            Run(ToolEffect.Stop("dryer_sound"));
        }
        ReturnToPressPosition();
    }
}

/// <summary>
/// The dryer of the moulding scene ("dryer" in "Scene_2"): the pointer's screen x is fixed, so the dryer only
/// moves up and down, kept between y 0.5 and 2.35 while its noise plays. A release puts it back and stops the
/// noise. Its controller takes it out of play when the lipstick is dry.
/// </summary>
public sealed class Dryer : DragTool
{
    /// <summary>The screen x (pixels) every pointer conversion uses.</summary>
    public const float FixedScreenX = -1.37f;

    private static readonly Area Limits = new(float.NegativeInfinity, float.PositiveInfinity, 0.5f, 2.35f);

    protected override Vector3 ScreenPointFor(Vector2 pointer) => new(FixedScreenX, pointer.Y, screenPoint.Z);

    public override bool Swung => true;

    protected override void DragRule()
    {
        if (Name != "dryer") return;
        Run(ToolEffect.HeldSound("Dryer_Sound"));
        var p = Transform.Position;
        var clamped = Limits.Clamp(p);
        if (clamped != p) Transform.Position = clamped;
    }

    protected override void Released()
    {
        ShowCursorAndRaiseUp();
        ReturnToPressPosition();
        if (Name == "dryer") Run(ToolEffect.Stop("Dryer_Sound"));
    }
}

/// <summary>
/// The scoop of the last ice-cream scene: its target depends on <c>IceCream_Last.b</c> (0: the tub, 1: the
/// cone). It has no release: let go outside its area, it stays where it is and can be picked up from there.
/// </summary>
public sealed class ForScoop : DragTool
{
    /// <summary>The scoop's rules by <c>IceCream_Last.b</c> (the rule's Number is the stage).</summary>
    public static readonly IReadOnlyList<DragRule> Stages = new DragRule[]
    {
        new(0, "scoop", "IceCream_Last", "IceCream_Last", DragRuleKind.Drop, new Area(-1.37f, 2.67f, -0.049f, 0.94f), null,
            new[] { ToolEffect.Log("0") }, new[] { ToolEffect.Log("ist cond"), ToolEffect.OutOfPlay },
            new ControllerCall("IceCream_Last", "CallForscoop")) { Stage = new("b", 0) },
        new(1, "scoop", "IceCream_Last", "IceCream_Last", DragRuleKind.Drop, new Area(-0.21f, 1.64f, -0.22f, 0.91f), null,
            Array.Empty<ToolEffect>(), new[] { ToolEffect.Log("2nd cond"), ToolEffect.OutOfPlay },
            new ControllerCall("IceCream_Last", "CallForscoop2")) { Stage = new("b", 1) },
    };

    protected override void DragRule()
    {
        if (Staged.Select(Stages, Counter("IceCream_Last", "b")) is { } rule) Apply(rule);
    }
}

/// <summary>
/// The spoon that fills the palette's wells in turn ("spoonEnd" in "IceCream_2"): the live well is chosen by
/// <c>SceneEnd.c</c> (0 to 3). No release: the spoon stays where it was let go.
/// </summary>
public sealed class IceCreamDrag : DragTool
{
    /// <summary>The spoon's rules by <c>SceneEnd.c</c>.</summary>
    public static readonly IReadOnlyList<DragRule> Stages = new[]
    {
        Well(0, "candy-1-in-palette", "spoonmovement1", ToolEffect.Log("hy"), ToolEffect.OutOfPlay),
        Well(1, "candy-2-in-palette", "spoonmovement2", ToolEffect.OutOfPlay),
        Well(2, "candy-3-in-palette", "spoonmovement3", ToolEffect.OutOfPlay),
        Well(3, "candy-4-in-palette", "spoonmovement4", ToolEffect.OutOfPlay),
    };

    private static DragRule Well(int c, string target, string op, params ToolEffect[] inside) =>
        new(c, "spoonEnd", "IceCream_2", "SceneEnd", DragRuleKind.DropOnTarget, default, target, Array.Empty<ToolEffect>(), inside,
            new ControllerCall("SceneEnd", op)) { Stage = new("c", c) };

    protected override void DragRule()
    {
        if (Name != "spoonEnd") return;
        if (Staged.Select(Stages, Counter("SceneEnd", "c")) is { } rule) Apply(rule);
    }
}

/// <summary>
/// The knife ("knife-up") and the cut candies ("candy-1" to "candy-4") of the candy-slab scene. The knife's live
/// cutting place is chosen by <c>SceneEnd.b</c> (1 to 4); a candy goes into the pack whatever the knife stage.
/// The controller adds a new knife component before each cut. No release.
/// </summary>
public sealed class KnifeDrag : DragTool
{
    private static readonly Area Pack = new(-2.77f, 2.73f, -3.63f, -0.84f);

    /// <summary>The knife's cuts by <c>SceneEnd.b</c>.</summary>
    public static readonly IReadOnlyList<DragRule> Cuts = new[]
    {
        Cut(1, new Area(-2.06f, -1.13f, 0.05f, 0.63f), "wait4"),
        Cut(2, new Area(-0.517f, 0.505f, 0.123f, 0.656f), "wait5"),
        Cut(3, new Area(0.856f, 1.656f, 0.135f, 0.65f), "wait6"),
        Cut(4, new Area(1.92f, 3.02f, 0.08f, 0.65f), "wait7"),
    };

    /// <summary>
    /// Each candy's way into the pack, by its exact name. The pack waits off the screen until the last cut and then
    /// comes onto the board: the board is where the scene file lays out the pack's place.
    /// </summary>
    public static readonly IReadOnlyList<DragRule> Candies = new[]
    {
        IntoPack(1, "candy-1", "wait8"),
        IntoPack(2, "candy-2", "wait10"),
        IntoPack(3, "candy-3", "candy3InsidePack"),
        IntoPack(4, "candy-4", "candy4InsidePack"),
    };

    private static DragRule Cut(int b, Area area, string sequence) =>
        new(b, "knife-up", "IceCream_2", "SceneEnd", DragRuleKind.Drop, area, null, Array.Empty<ToolEffect>(),
            new[] { ToolEffect.OutOfPlay }, new ControllerCall("SceneEnd", sequence, StartsSequence: true)) { Stage = new("b", b) };

    private static DragRule IntoPack(int n, string candy, string sequence) =>
        new(n, candy, "IceCream_2", "SceneEnd", DragRuleKind.Drop, Pack, null, Array.Empty<ToolEffect>(),
            new[] { ToolEffect.OutOfPlay }, new ControllerCall("SceneEnd", sequence, StartsSequence: true)) { DropsOn = "board" };

    protected override void DragRule()
    {
        if (Name == "knife-up" && Staged.Select(Cuts, Counter("SceneEnd", "b")) is { } cut) Apply(cut);
        if (Staged.Named(Candies, Name) is { } candy) Apply(candy);
    }
}

/// <summary>
/// A background ("bg") that scrolls sideways under the pointer, in its parent's coordinates: local y stays at
/// 1.06 and local x between -2.49 and 2.49. It never records a press position; a release leaves it where it is.
/// </summary>
public sealed class DragSelection : DragTool
{
    public const float LocalY = 1.06f;
    public const float Limit = 2.49f;

    protected override bool RecordsPressPosition => false;

    protected override void DragRule()
    {
        if (Name != "bg") return;
        var x = Transform.LocalPosition.X;
        if (x < -Limit) x = -Limit;
        if (x > Limit) x = Limit;
        Transform.LocalPosition = new Vector3(x, LocalY, 0f);
    }

    protected override void Released() => ShowCursorAndRaiseUp();
}

/// <summary>Picks the live rule of a tool whose target moves on with the scene's progress.</summary>
internal static class Staged
{
    /// <summary>The rule whose Number equals the counter; null for any other value (or no counter).</summary>
    public static DragRule? Select(IReadOnlyList<DragRule> rules, int? counter)
    {
        if (counter is not { } value) return null;
        for (var i = 0; i < rules.Count; i++)
            if (rules[i].Number == value) return rules[i];
        return null;
    }

    /// <summary>The rule for an exact object name, or null.</summary>
    public static DragRule? Named(IReadOnlyList<DragRule> rules, string name)
    {
        for (var i = 0; i < rules.Count; i++)
            if (string.Equals(rules[i].Name, name, StringComparison.Ordinal)) return rules[i];
        return null;
    }
}
