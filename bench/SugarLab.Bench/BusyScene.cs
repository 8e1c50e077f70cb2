using System.Numerics;
using System.Text;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Bench;

/// <summary>A tool that follows the pointer while held, as the game's drag tools do.</summary>
public sealed class FollowPointer : Component, IPointerHandler
{
    private Vector3 _offset;

    public void OnPointerDown() => _offset = Transform.Position - Engine.Input.WorldPosition;
    public void OnPointerDrag() => Transform.Position = Engine.Input.WorldPosition + _offset;
    public void OnPointerUp(bool overObject) { }
}

/// <summary>
/// A synthetic busy scene: 300 sprites, 40 tweens running for ever, 3 particle systems and a tool dragged in a
/// circle by a held pointer. Built once; each frame is one engine tick.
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

    /// <summary>One frame: the held pointer moves along a circle, then the engine ticks.</summary>
    public void Frame()
    {
        _frame++;
        var a = _frame * 0.05f;
        Harness.Engine.Input.SetPointerWorld(new Vector3(MathF.Cos(a) * 3f, MathF.Sin(a) * 2f, 0), true);
        Harness.Engine.Tick(1f / 60f);
    }

    public void Dispose()
    {
        Harness.Dispose();
        _content.Dispose();
    }
}
