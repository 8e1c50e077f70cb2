using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Where the hand cursor jumps for a child who cannot aim: the idle hint's next move first (the place the finger
/// would go down), then every other thing that can be touched now, in reading order (rows from the top, each row
/// from the left). While an advertisement card holds the pointer, only its close button, once it shows. A held tool
/// is carried where the next move would put it, or else into its drop rule's area.
/// </summary>
public sealed class HandTargets : IPointerTargets
{
    /// <summary>Touchable things whose centres are closer than this (world units) in height share a row.</summary>
    public const float RowHeight = 0.8f;

    /// <summary>A collider wider than this (world units) is a whole-screen tap area, reached through the next move instead.</summary>
    public const float WidestTarget = 8f;

    private readonly Engine _engine;
    private readonly List<Vector3> _rest = new(64);

    public HandTargets(Engine engine) => _engine = engine;

    public void Collect(List<Vector3> into)
    {
        into.Clear();
        var e = _engine;
        if (e.Overlays.PointerHolder is { } card)
        {
            switch (card)
            {
                case ParentalGate:
                    // The gate's circles, left to right: a grown-up at the keys holds them as a finger would.
                    for (var i = 0; i < ParentalGate.CircleCount; i++) into.Add(World(ParentalGate.CircleRect(i)));
                    break;
                case GrownUpSettings settings:
                    foreach (var r in settings.ControlRects()) into.Add(World(r));
                    break;
                default:
                    if (card.CloseButtonShown) into.Add(World(card.CloseButtonRect));
                    break;
            }
            return;
        }
        if (NextBite(e) is { } bite) into.Add(bite);
        else if (ScriptedPlayer.Suggest(e) is { } move) into.Add(move.From);

        _rest.Clear();
        foreach (var o in e.Objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<BoxCollider>() is not { IsActiveAndEnabled: true } col || col.IsBeingRemoved) continue;
            if (col.Bounds.Size.X > WidestTarget) continue;
            if (!Touchable(o) || o.GetComponent<SpriteRenderer>() is { IsVisible: false }) continue;
            var at = ScriptedPlayer.Centre(o);
            if (!e.Camera.IsVisible(at)) continue;
            // What the engine would press there must be this object (nothing drawn over it takes the press).
            if (e.Rendering.HitTest(at) != o) continue;
            if (into.Count > 0 && Vector3.Distance(into[0], at) < 0.3f) continue;
            _rest.Add(at);
        }
        _rest.Sort(static (a, b) =>
        {
            var rowA = MathF.Round(-a.Y / RowHeight);
            var rowB = MathF.Round(-b.Y / RowHeight);
            return rowA != rowB ? rowA.CompareTo(rowB) : a.X.CompareTo(b.X);
        });
        into.AddRange(_rest);
    }

    public Vector3? CarryTarget(GameObject held, Vector3 pointer)
    {
        // The next move, when it is this tool's: it ends where the player's finger ends, from the tool's middle.
        if (ScriptedPlayer.Suggest(_engine) is { Gesture: HintGesture.Carry } move && held.GetComponent<BoxCollider>() is { } col
            && col.Bounds.Contains2D(move.From))
            return move.To + (pointer - move.From);
        switch (DragRules.For(held.Name))
        {
            case { Kind: DragRuleKind.Drop } rule:
            {
                var a = rule.Area;
                var middle = new Vector3((a.LowX + a.HighX) / 2, (a.LowY + a.HighY) / 2, 0);
                return middle + (pointer - (held.Transform.Position with { Z = 0 }));
            }
            case { Kind: DragRuleKind.DropOnTarget, Target: { } target } when _engine.Find(target)?.GetComponent<SpriteRenderer>() is { } r:
                return (r.Bounds.Center with { Z = 0 }) + (pointer - (held.Transform.Position with { Z = 0 }));
        }
        return null;
    }

    private Vector3 World(ScreenRect r) => _engine.Camera.ScreenToWorldPoint(new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 0)) with { Z = 0 };

    /// <summary>Where the treat's bites go round it, as fractions of its size from its middle: ten places, each a new one.</summary>
    private static readonly Vector2[] BitePlaces =
    {
        new(-0.3f, 0.34f), new(0.3f, 0.34f), new(0f, 0.18f), new(-0.3f, 0.02f), new(0.3f, 0.02f),
        new(0f, -0.14f), new(-0.3f, -0.3f), new(0.3f, -0.3f), new(0f, -0.42f), new(0f, 0.42f),
    };

    /// <summary>
    /// While a treat is being eaten, where its next bite goes: a place of its own for every bite the scene has
    /// counted, so that each press of the hand takes a bite that shows, and the tenth finishes what is left. Null
    /// when nothing is being eaten.
    /// </summary>
    public static Vector3? NextBite(Engine e)
    {
        if (e.Find("bg")?.GetComponent<BoxCollider>() is not { IsActiveAndEnabled: true } area || area.IsBeingRemoved) return null;
        if (e.Find("bg")?.GetComponent<EatScript>() is not { IsActiveAndEnabled: true }) return null;
        if (e.FindComponent<EatingController>() is not { main_helper: false } eating) return null;
        var group = e.Find("DepthMask_E")?.GetComponent<SpriteMask>()?.Group;
        if (group == null) return null;
        Bounds? treat = null;
        foreach (var o in e.Objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<SpriteRenderer>() is not { IsVisible: true, Sprite: not null } r || r.MaskGroup != group) continue;
            treat = treat is { } t ? Union(t, r.Bounds) : r.Bounds;
        }
        if (treat is not { } b) return null;
        var place = BitePlaces[Math.Clamp(eating.count, 0, BitePlaces.Length - 1)];
        var at = new Vector3(b.Center.X + place.X * b.Size.X, b.Center.Y + place.Y * b.Size.Y, 0);
        // The bite is taken where the tap lands on the tap area, so the place must be on it.
        return e.Rendering.HitTest(at) == area.GameObject ? at : null;
    }

    private static Bounds Union(Bounds a, Bounds b)
    {
        var min = Vector3.Min(a.Min, b.Min);
        var max = Vector3.Max(a.Max, b.Max);
        return new Bounds((min + max) / 2, max - min);
    }

    private static bool Touchable(GameObject o)
    {
        foreach (var c in o.Components)
            if (c is IPointerHandler && c.IsActiveAndEnabled && !c.IsBeingRemoved) return true;
        return false;
    }
}
