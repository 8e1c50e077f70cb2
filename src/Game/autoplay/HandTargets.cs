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
            if (card.CloseButtonShown)
            {
                var r = card.CloseButtonRect;
                into.Add(e.Camera.ScreenToWorldPoint(new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 0)) with { Z = 0 });
            }
            return;
        }
        if (ScriptedPlayer.Suggest(e) is { } move) into.Add(move.From);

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

    private static bool Touchable(GameObject o)
    {
        foreach (var c in o.Components)
            if (c is IPointerHandler && c.IsActiveAndEnabled && !c.IsBeingRemoved) return true;
        return false;
    }
}
