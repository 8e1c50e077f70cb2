using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// A toddler at the screen: the player behind --monkey and the monkey tests. It follows no recipe. It presses
/// whatever it likes, mostly things that are touchable (so it really meets the tools and buttons), sometimes the
/// empty table or an advertisement: quick taps and double taps, long holds, drags that end anywhere, wild scrubs
/// back and forth. It acts only through the pointer, one pointer state per frame, and its choices come from its
/// own seeded random numbers, so a seed replays the same play in the same game. Lent the back end's hands, it
/// also mashes the keys and a gamepad now and then (see the hand gestures).
/// </summary>
public sealed partial class MonkeyPlayer : IHandsDriver
{
    private readonly Random _random;
    private IEnumerator<(Vector3 At, bool Down)>? _gesture;
    private Vector3 _pointer;
    private readonly List<Bounds> _targets = new();

    public MonkeyPlayer(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The seed this player was made with: the one to replay a failing run.</summary>
    public int Seed { get; }

    /// <summary>Gestures started so far.</summary>
    public int Gestures { get; private set; }

    /// <summary>A monkey never runs out of ideas.</summary>
    public bool Finished => false;

    /// <summary>Times the grown-ups' gate opened under the monkey's fingers, and times it let the monkey through (never, if the gate holds).</summary>
    public int GateOpens { get; private set; }
    public int GatePasses { get; private set; }

    private ParentalGate? _gate;
    private int _opensBefore;
    private int _passesBefore;

    private void CountGate(Engine engine)
    {
        if (_gate == null)
        {
            if (GrownUpsCorner.Of(engine) is not { } corner) return;
            _gate = corner.Gate;
            _opensBefore = _gate.Opens;
            _passesBefore = _gate.Passes;
        }
        GateOpens = _gate.Opens - _opensBefore;
        var passes = _gate.Passes - _passesBefore;
        if (passes > GatePasses) engine.Log.Warning($"The monkey (seed {Seed}) got through the grown-ups' gate.");
        GatePasses = passes;
    }

    public void BeforeFrame(Engine engine)
    {
        CountGate(engine);
        if (PlayHands(engine)) return;
        if (_gesture == null || !_gesture.MoveNext())
        {
            if (StartHandGesture(engine)) return;
            _gesture = NextGesture(engine);
            Gestures++;
            _gesture.MoveNext();
        }
        _pointer = Clamp(_gesture.Current.At);
        engine.Input.SetPointerWorld(_pointer, _gesture.Current.Down);
    }

    // ---- gestures ------------------------------------------------------------------------------------

    private IEnumerator<(Vector3, bool)> NextGesture(Engine e)
    {
        var roll = _random.NextDouble();
        var at = PickPoint(e);
        if (roll < 0.30) return Tap(at, _random.Next(1, 4));
        if (roll < 0.40) return DoubleTap(at);
        if (roll < 0.50) return Hold(at, _random.Next(40, 240));
        if (roll < 0.75) return DragTo(at, PickPoint(e), _random.Next(8, 90));
        if (roll < 0.92) return Scrub(at, _random.Next(0, 2) == 0, 0.6f + (float)_random.NextDouble() * 2.2f, _random.Next(40, 360));
        return Idle(_random.Next(1, 40));
    }

    private IEnumerator<(Vector3, bool)> Tap(Vector3 at, int frames)
    {
        for (var i = 0; i < frames; i++) yield return (at, true);
        yield return (at, false);
    }

    private IEnumerator<(Vector3, bool)> DoubleTap(Vector3 at)
    {
        yield return (at, true);
        yield return (at, false);
        for (var i = _random.Next(0, 4); i > 0; i--) yield return (at, false);
        yield return (at, true);
        yield return (at, false);
    }

    private IEnumerator<(Vector3, bool)> Hold(Vector3 at, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // Little fingers wobble.
            var wobble = new Vector3((float)(_random.NextDouble() - 0.5) * 0.04f, (float)(_random.NextDouble() - 0.5) * 0.04f, 0f);
            yield return (at + wobble, true);
        }
        yield return (at, false);
    }

    private IEnumerator<(Vector3, bool)> DragTo(Vector3 from, Vector3 to, int frames)
    {
        yield return (from, true);
        for (var i = 1; i <= frames; i++) yield return (Vector3.Lerp(from, to, i / (float)frames), true);
        // Sometimes let go at once, sometimes hang on a moment first.
        for (var i = _random.Next(0, 20); i > 0; i--) yield return (to, true);
        yield return (to, false);
    }

    private IEnumerator<(Vector3, bool)> Scrub(Vector3 at, bool sideways, float amplitude, int frames)
    {
        var speed = 0.05f + (float)_random.NextDouble() * 0.35f;
        var phase = 0f;
        for (var i = 0; i < frames; i++)
        {
            phase += speed;
            var offset = MathF.Sin(phase) * amplitude;
            yield return (sideways ? at with { X = at.X + offset } : at with { Y = at.Y + offset }, true);
        }
        yield return (at, false);
    }

    private IEnumerator<(Vector3, bool)> Idle(int frames)
    {
        for (var i = 0; i < frames; i++) yield return (_pointer, false);
    }

    // ---- where to press ---------------------------------------------------------------------------------

    /// <summary>Mostly somewhere touchable; now and then an advertisement panel or any point at all.</summary>
    private Vector3 PickPoint(Engine e)
    {
        var roll = _random.NextDouble();
        if (roll < 0.15 && PanelPoint(e) is { } onPanel) return onPanel;
        if (roll < 0.80)
        {
            CollectTargets(e);
            if (_targets.Count > 0)
            {
                var b = _targets[_random.Next(_targets.Count)];
                return new Vector3(
                    b.Min.X + (float)_random.NextDouble() * (b.Max.X - b.Min.X),
                    b.Min.Y + (float)_random.NextDouble() * (b.Max.Y - b.Min.Y), 0f);
            }
        }
        return new Vector3((float)(_random.NextDouble() * 17.6 - 8.8), (float)(_random.NextDouble() * 9.9 - 4.95), 0f);
    }

    /// <summary>A point on a panel drawn over the scene (an advertisement card or banner), favouring its corners.</summary>
    private Vector3? PanelPoint(Engine e)
    {
        OverlayPanel? chosen = null;
        var seen = 0;
        foreach (var p in e.Overlays.Panels)
        {
            if (!p.Visible) continue;
            seen++;
            if (_random.Next(seen) == 0) chosen = p;
        }
        if (chosen == null) return null;
        var r = chosen.Rect;
        // Close buttons sit in a top corner: aim there half the time.
        var fx = _random.NextDouble() < 0.5 ? 0.85 + _random.NextDouble() * 0.15 : _random.NextDouble();
        var fy = _random.NextDouble() < 0.5 ? 0.85 + _random.NextDouble() * 0.15 : _random.NextDouble();
        var screen = new Vector3((float)(r.X + fx * r.Width), (float)(r.Y + fy * r.Height), 0f);
        return e.Camera.ScreenToWorldPoint(screen) with { Z = 0f };
    }

    private void CollectTargets(Engine e)
    {
        _targets.Clear();
        foreach (var o in e.Objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<BoxCollider>() is { IsActiveAndEnabled: true } col)
            {
                _targets.Add(col.Bounds);
                continue;
            }
            var pressable = o.GetComponent<SpriteButton>() is { IsActiveAndEnabled: true } || o.GetComponent<UiButton>() is { IsActiveAndEnabled: true };
            if (pressable && o.GetComponent<SpriteRenderer>() is { IsVisible: true } r) _targets.Add(r.Bounds);
        }
    }

    private static Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, -8.8f, 8.8f), Math.Clamp(p.Y, -4.95f, 4.95f), 0);
}
