using System.Numerics;

namespace SugarLab.Platform;

/// <summary>
/// The engine's lists of drawable things, masks, colliders and particle systems, kept as components awaken and
/// go, so a frame never walks the whole object tree. Also answers pointer hit tests.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<SpriteMask> _masks = new();
    private readonly List<BoxCollider> _colliders = new();
    private readonly List<ParticleSystem> _particles = new();
    private static readonly Comparison<Renderer> Order = new DrawOrder().Compare;

    public ListView<Renderer> Renderers => new(_renderers);
    public ListView<SpriteMask> Masks => new(_masks);
    public ListView<BoxCollider> Colliders => new(_colliders);
    public ListView<ParticleSystem> ParticleSystems => new(_particles);

    internal void Register(Component c)
    {
        switch (c)
        {
            case SpriteMask m: _masks.Add(m); break;
            case ParticleSystem p: _particles.Add(p); _renderers.Add(p); break;
            case Renderer r: _renderers.Add(r); break;
            case BoxCollider b: _colliders.Add(b); break;
        }
    }

    internal void Unregister(Component c)
    {
        switch (c)
        {
            case SpriteMask m: _masks.Remove(m); break;
            case ParticleSystem p: _particles.Remove(p); _renderers.Remove(p); break;
            case Renderer r: _renderers.Remove(r); break;
            case BoxCollider b: _colliders.Remove(b); break;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the visible renderers in drawing order (no allocation when it has room).</summary>
    public void CollectDrawList(List<Renderer> into)
    {
        into.Clear();
        foreach (var r in _renderers)
            if (r.IsVisible) into.Add(r);
        into.Sort(Order);
    }

    /// <summary>The sorting order an object is pressed by: its renderer's, or 0.</summary>
    public static int PressOrder(GameObject obj) => obj.GetComponent<Renderer>()?.SortingOrder ?? 0;

    /// <summary>
    /// The top-most object whose enabled box collider holds the world point (highest sorting order, then latest),
    /// leaving out the colliders that <see cref="TakesPresses"/> passes over.
    /// </summary>
    public GameObject? HitTest(Vector3 world)
    {
        GameObject? best = null;
        var bestOrder = int.MinValue;
        foreach (var col in _colliders)
        {
            if (!col.IsActiveAndEnabled || !col.Contains(world) || !TakesPresses(col.GameObject)) continue;
            var obj = col.GameObject;
            var order = PressOrder(obj);
            if (best == null || order > bestOrder || (order == bestOrder && obj.Id > best.Id))
            {
                best = obj;
                bestOrder = order;
            }
        }
        return best;
    }

    private readonly List<IPointerHandler> _handlers = new();

    /// <summary>
    /// Whether an object with a live collider under the pointer takes the press. One kind does not: a button that is
    /// both hidden (its sprite renderer off) and switched off, with nothing else on it that wants the pointer. Scenes
    /// keep their later buttons in place, hidden and off, until their turn ("reset", "back" at the end of a level), and
    /// such a button would otherwise swallow every press over the fruit or the treat beneath it, though the child
    /// sees nothing there and the button would do nothing. Every other collider takes its presses as before: a
    /// shown button, even one that is off (it is in sight, and a tap on it should not fall through to what lies
    /// behind); a hidden button that is on (an invisible hot spot); a tool's own collider, whatever it shows; the
    /// eating background and any other object whose pointer handler is live; and colliders with no button at all.
    /// </summary>
    private bool TakesPresses(GameObject obj)
    {
        var sprite = obj.GetComponent<SpriteRenderer>();
        if (sprite == null || sprite.Enabled) return true;
        _handlers.Clear();
        obj.GetComponents(_handlers);
        var anyButton = false;
        var live = false;
        foreach (var h in _handlers)
        {
            switch (h)
            {
                case SpriteButton b when !b.Enabled:
                case UiButton u when !u.Enabled || !u.Interactable:
                    anyButton = true;
                    continue;
                case Component c when !c.Enabled || !c.IsAlive || c.IsBeingRemoved:
                    continue;
            }
            live = true;
            break;
        }
        _handlers.Clear();
        return live || !anyButton;
    }

    internal bool ColliderContains(GameObject obj, Vector3 world)
    {
        foreach (var col in _colliders)
            if (col.GameObject == obj && col.IsActiveAndEnabled && col.Contains(world)) return true;
        return false;
    }

    internal void TickParticles(float dt)
    {
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (p.IsAlive && p.GameObject.ActiveInHierarchy) p.Simulate(dt);
        }
    }

    private sealed class DrawOrder : IComparer<Renderer>
    {
        public int Compare(Renderer? a, Renderer? b)
        {
            var c = a!.SortingOrder.CompareTo(b!.SortingOrder);
            if (c != 0) return c;
            c = a.GameObject.Id.CompareTo(b.GameObject.Id);
            return c != 0 ? c : a.GetHashCode().CompareTo(b.GetHashCode());
        }
    }
}
