using System.Numerics;
using System.Text;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Bench;

/// <summary>
/// A tool that follows the pointer while held and, like the game's drop-on-target tools, asks on every step
/// whether it is over its target's picture.
/// </summary>
public sealed class FollowPointer : Component, IPointerHandler
{
    private Vector3 _offset;
    private SpriteRenderer? _target;

    public bool OverTarget { get; private set; }

    protected override void Start() => _target = Engine.Find("sprite-150")?.GetComponent<SpriteRenderer>();

    public void OnPointerDown() => _offset = Transform.Position - Engine.Input.WorldPosition;

    public void OnPointerDrag()
    {
        Transform.Position = Engine.Input.WorldPosition + _offset;
        if (_target != null)
        {
            var b = _target.Bounds;
            var p = Transform.Position;
            OverTarget = MathF.Abs(p.X - b.Center.X) < b.Size.X / 2 && MathF.Abs(p.Y - b.Center.Y) < b.Size.Y / 2;
        }
    }

    public void OnPointerUp(bool overObject) { }
}

/// <summary>
/// A scene controller as the game's are: a per-frame update that looks into its children, and a repeating call
/// made by name.
/// </summary>
public sealed class Ticker : Component
{
    public int Pulses { get; private set; }

    protected override void Start() => InvokeRepeating(nameof(Pulse), 0f, 0.1f);

    protected override void Update() => GameObject.GetComponentInChildren<SpriteRenderer>();

    private void Pulse() => Pulses++;
}

/// <summary>
/// A synthetic busy scene: 300 sprites, 40 tweens running for ever, 3 particle systems, a controller with an update
/// and a repeating call, and a tool dragged in a circle by a held pointer. Built once; each frame is one engine tick
/// and the collection of the draw list.
/// </summary>
public sealed class BusyScene : IDisposable
{
    private readonly FixtureContent _content;
    private int _frame;

    public BusyScene()
    {
        var yaml = new StringBuilder("objects:\n");
        for (var i = 0; i < 300; i++)
            yaml.Append($"  - name: sprite-{i}\n    position: [{(i % 20) * 0.8f - 8f:0.##}, {(i / 20) * 0.6f - 4.5f:0.##}]\n    sprite: {{ sprite: box, sortingOrder: {i % 7} }}\n");
        for (var i = 0; i < 3; i++)
            yaml.Append($"  - name: fx-{i}\n    position: [{i * 3 - 3}, 3]\n    particles: {{ preset: sparkle, playOnAwake: true }}\n");
        yaml.Append("  - name: tool\n    position: [3, 0]\n    sprite: { sprite: box, sortingOrder: 50 }\n    collider: true\n    components:\n      - type: FollowPointer\n");
        yaml.Append("  - name: controller\n    components:\n      - type: Ticker\n    children:\n      - name: controller-badge\n        sprite: box\n");

        _content = new FixtureContent().BuildList("Busy").Sprite("box", 0.6f, 0.5f).Scene("Busy", yaml.ToString())
            .Particles("sparkle", "rate: 40\nmaxParticles: 120\nlifetime: [0.8, 1.2]\nspeed: [1, 2]\nspread: 60\ngravity: [0, -2]\n");
        Harness = _content.Harness(7, typeof(FollowPointer).Assembly);
        Harness.Load("Busy");
        var e = Harness.Engine;
        for (var i = 0; i < 40; i++)
        {
            var t = e.Find($"sprite-{i * 7}")!.Transform;
            if (i % 2 == 0) e.Tweens.Scale(t, new Vector3(1.2f, 1.2f, 0), 0.7f).SetLoops(-1, LoopType.Yoyo);
            else e.Tweens.Rotate(t, new Vector3(0, 0, 90), 1.3f).SetLoops(-1, LoopType.Restart);
        }
        e.Input.SetPointerWorld(new Vector3(3, 0, 0), true);
        // Warm up: the press, the first particles, every list at its working size.
        for (var i = 0; i < 240; i++) Frame();
    }

    public Harness Harness { get; }

    /// <summary>What the window would draw this frame, in drawing order.</summary>
    public List<Renderer> DrawList { get; } = new(512);

    /// <summary>
    /// One frame: the held pointer moves along a circle, the engine ticks, and the draw list is collected as the
    /// window does before drawing.
    /// </summary>
    public void Frame()
    {
        _frame++;
        var a = _frame * 0.05f;
        Harness.Engine.Input.SetPointerWorld(new Vector3(MathF.Cos(a) * 3f, MathF.Sin(a) * 2f, 0), true);
        Harness.Engine.Tick(1f / 60f);
        Harness.Engine.Rendering.CollectDrawList(DrawList);
    }

    public void Dispose()
    {
        Harness.Dispose();
        _content.Dispose();
    }
}
