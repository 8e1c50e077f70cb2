using System.Numerics;

namespace SugarLab.Platform;

/// <summary>What a tween changes.</summary>
public enum TweenKind { Move, LocalMove, LocalMoveX, Rotate, Scale, ScaleY, Fade }

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// A handle to one timed interpolation. Configure it fluently right after starting it (delay, ease, loops, id,
/// callback); the start value is taken when the delay has passed, so a chained move starts from where the object
/// is then. The engine reuses a finished tween's record for a later one, so a handle carries the generation it
/// was given: a handle kept after its tween ended reads as complete and its setters do nothing, whatever now
/// runs in that record. Handles are values: copying one costs nothing and allocates nothing.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? _state;
    private readonly int _generation;

    internal Tween(TweenState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    private TweenState? Live => _state != null && _state.Generation == _generation ? _state : null;

    public float Duration => Live?.Duration ?? 0f;
    public float Delay => Live?.Delay ?? 0f;
    public Ease Ease => Live?.Ease ?? Easing.Default;
    /// <summary>Number of cycles; -1 loops forever.</summary>
    public int Loops => Live?.Loops ?? 1;
    public LoopType LoopType => Live?.LoopType ?? LoopType.Restart;
    public string? Id => Live?.Id;
    public bool IsPlaying => Live?.IsPlaying ?? false;
    /// <summary>True once the tween finished or was killed (and for a handle whose record went to another tween).</summary>
    public bool IsComplete => Live?.IsComplete ?? true;

    public Tween SetDelay(float seconds) { if (Live is { } t) t.Delay = Math.Max(0f, seconds); return this; }
    public Tween SetEase(Ease ease) { if (Live is { } t) t.Ease = ease; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } t) { t.Loops = loops == 0 ? 1 : loops; t.LoopType = type; }
        return this;
    }
    public Tween SetId(string? id) { if (Live is { } t) t.Id = id; return this; }
    public Tween OnComplete(Action callback) { if (Live is { } t) t.Completed = callback; return this; }
    public Tween Pause() { if (Live is { } t) t.IsPlaying = false; return this; }
    public Tween Play() { if (Live is { } t) t.IsPlaying = true; return this; }

    /// <summary>Stops the tween where it is.</summary>
    public void Kill() => Live?.Kill();

    public bool Equals(Tween other) => ReferenceEquals(_state, other._state) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_state, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>The record behind a <see cref="Tween"/> handle; reused for a later tween once this one has ended.</summary>
internal sealed class TweenState
{
    internal TweenKind Kind;
    internal Transform? Target;
    internal Renderer? Renderer;
    internal Vector3 From;
    internal Vector3 To;
    internal float Elapsed;
    internal bool Begun;
    internal int Generation;
    internal float Duration;
    internal float Delay;
    internal Ease Ease = Easing.Default;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal string? Id;
    internal bool IsPlaying = true;
    internal bool IsComplete;
    internal bool Killed;
    internal Action? Completed;

    internal void Kill() { Killed = true; IsComplete = true; }

    /// <summary>Makes the record a fresh tween; every handle to its previous tween goes stale.</summary>
    internal void Reset()
    {
        Generation++;
        Target = null;
        Renderer = null;
        From = To = Vector3.Zero;
        Elapsed = 0f;
        Begun = false;
        Duration = Delay = 0f;
        Ease = Easing.Default;
        Loops = 1;
        LoopType = LoopType.Restart;
        Id = null;
        IsPlaying = true;
        IsComplete = Killed = false;
        Completed = null;
    }
}

/// <summary>
/// Runs every tween on engine time, in the tween phase of the frame. Tweens whose object or renderer is destroyed
/// die with it. A finished tween's record goes back to a pool and serves a later start, so starting and running
/// tweens allocate nothing once the pool has grown to the scene's needs; handles stay safe through their
/// generation number.
/// </summary>
public sealed class TweenEngine
{
    private readonly Engine _engine;
    private readonly List<TweenState> _active = new();
    private readonly Stack<TweenState> _free = new();

    internal TweenEngine(Engine engine) => _engine = engine;

    public int ActiveCount => _active.Count;

    public Tween Move(Transform t, Vector3 to, float duration) => Start(TweenKind.Move, t, null, to, duration);
    public Tween LocalMove(Transform t, Vector3 to, float duration) => Start(TweenKind.LocalMove, t, null, to, duration);
    public Tween LocalMoveX(Transform t, float x, float duration) => Start(TweenKind.LocalMoveX, t, null, new Vector3(x, 0, 0), duration);
    public Tween Rotate(Transform t, Vector3 euler, float duration) => Start(TweenKind.Rotate, t, null, euler, duration);
    public Tween Scale(Transform t, Vector3 to, float duration) => Start(TweenKind.Scale, t, null, to, duration);
    public Tween ScaleY(Transform t, float y, float duration) => Start(TweenKind.ScaleY, t, null, new Vector3(0, y, 0), duration);
    public Tween Fade(Renderer r, float alpha, float duration) => Start(TweenKind.Fade, r.Transform, r, new Vector3(alpha, 0, 0), duration);

    /// <summary>Plays every tween with the id (those paused by <see cref="Pause"/> go on from where they stopped).</summary>
    public int Play(string id) => SetPlaying(id, true);

    /// <summary>Pauses every tween with the id.</summary>
    public int Pause(string id) => SetPlaying(id, false);

    /// <summary>Kills every tween with the id.</summary>
    public int Kill(string id)
    {
        var n = 0;
        foreach (var t in _active)
            if (!t.Killed && t.Id == id) { t.Kill(); n++; }
        return n;
    }

    /// <summary>Kills every tween on a transform.</summary>
    public void Kill(Transform target)
    {
        foreach (var t in _active)
            if (t.Target == target) t.Kill();
    }

    public bool IsTweening(Transform target)
    {
        foreach (var t in _active)
            if (!t.Killed && t.Target == target) return true;
        return false;
    }

    /// <summary>How many live tweens carry the id and are playing.</summary>
    public int CountPlaying(string id)
    {
        var n = 0;
        foreach (var t in _active)
            if (!t.Killed && t.Id == id && t.IsPlaying) n++;
        return n;
    }

    public int Count(string id)
    {
        var n = 0;
        foreach (var t in _active)
            if (!t.Killed && t.Id == id) n++;
        return n;
    }

    internal void KillTarget(object target)
    {
        foreach (var t in _active)
            if (t.Target == target || t.Renderer == target) t.Kill();
    }

    private int SetPlaying(string id, bool playing)
    {
        var n = 0;
        foreach (var t in _active)
            if (!t.Killed && t.Id == id) { t.IsPlaying = playing; n++; }
        return n;
    }

    private Tween Start(TweenKind kind, Transform target, Renderer? renderer, Vector3 to, float duration)
    {
        var t = _free.Count > 0 ? _free.Pop() : new TweenState();
        t.Kind = kind;
        t.Target = target;
        t.Renderer = renderer;
        t.To = to;
        t.Duration = Math.Max(0f, duration);
        _active.Add(t);
        // A tween of no length and no delay lands at once, before the caller's next line runs.
        var handle = new Tween(t);
        if (t.Duration <= 0f) Step(t, 0f);
        return handle;
    }

    internal void Tick(float dt)
    {
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Killed || !t.IsPlaying) continue;
            Step(t, dt);
        }
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var t = _active[i];
            if (!t.Killed) continue;
            _active.RemoveAt(i);
            t.Reset();
            _free.Push(t);
        }
    }

    private void Step(TweenState t, float dt)
    {
        if (t.Target == null || !t.Target.GameObject.IsAlive || (t.Renderer != null && !t.Renderer.IsAlive))
        {
            t.Kill();
            return;
        }
        t.Elapsed += dt;
        if (t.Elapsed + 1e-6f < t.Delay) return;
        if (!t.Begun)
        {
            t.Begun = true;
            t.From = Read(t);
            if (t.Kind == TweenKind.Rotate) t.To = t.From + ShortestDelta(t.From, t.To);
        }
        var time = t.Elapsed - t.Delay;
        float progress;
        bool finished;
        if (t.Duration <= 0f)
        {
            finished = t.Loops != -1;
            progress = t.LoopType == LoopType.Yoyo && t.Loops > 0 && t.Loops % 2 == 0 ? 0f : 1f;
        }
        else
        {
            var cycle = (int)MathF.Floor(time / t.Duration);
            finished = t.Loops != -1 && cycle >= t.Loops;
            if (finished)
            {
                var last = t.Loops - 1;
                progress = t.LoopType == LoopType.Yoyo && last % 2 == 1 ? 0f : 1f;
            }
            else
            {
                var local = (time - cycle * t.Duration) / t.Duration;
                var backward = t.LoopType == LoopType.Yoyo && cycle % 2 == 1;
                progress = Easing.Evaluate(t.Ease, backward ? 1f - local : local);
            }
        }
        Apply(t, progress);
        if (!finished) return;
        t.Kill();
        var done = t.Completed;
        t.Completed = null;
        if (done == null) return;
        try { done(); }
        catch (Exception e) { _engine.Log.Error($"Tween callback on '{t.Target?.GameObject.Name}' failed: {e}"); }
    }

    private static Vector3 Read(TweenState t)
    {
        var tr = t.Target!;
        return t.Kind switch
        {
            TweenKind.Move => tr.Position,
            TweenKind.LocalMove => tr.LocalPosition,
            TweenKind.LocalMoveX => new Vector3(tr.LocalPosition.X, 0, 0),
            TweenKind.Rotate => tr.EulerAngles,
            TweenKind.Scale => tr.LocalScale,
            TweenKind.ScaleY => new Vector3(0, tr.LocalScale.Y, 0),
            TweenKind.Fade => new Vector3(t.Renderer!.Alpha, 0, 0),
            _ => Vector3.Zero,
        };
    }

    private static void Apply(TweenState t, float p)
    {
        var tr = t.Target!;
        var v = t.From + (t.To - t.From) * p;
        switch (t.Kind)
        {
            case TweenKind.Move: tr.Position = v; break;
            case TweenKind.LocalMove: tr.LocalPosition = v; break;
            case TweenKind.LocalMoveX: tr.LocalPosition = tr.LocalPosition with { X = v.X }; break;
            case TweenKind.Rotate: tr.EulerAngles = v; break;
            case TweenKind.Scale: tr.LocalScale = v; break;
            case TweenKind.ScaleY: tr.LocalScale = tr.LocalScale with { Y = v.Y }; break;
            case TweenKind.Fade: t.Renderer!.Alpha = v.X; break;
        }
    }

    /// <summary>Per axis, the turn from one angle to another that is at most half a circle.</summary>
    public static Vector3 ShortestDelta(Vector3 from, Vector3 to) =>
        new(Wrap(to.X - from.X), Wrap(to.Y - from.Y), Wrap(to.Z - from.Z));

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>Tween shortcuts on transforms and renderers.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 to, float duration) => t.GameObject.Engine.Tweens.Move(t, to, duration);
    public static Tween LocalMoveTo(this Transform t, Vector3 to, float duration) => t.GameObject.Engine.Tweens.LocalMove(t, to, duration);
    public static Tween LocalMoveXTo(this Transform t, float x, float duration) => t.GameObject.Engine.Tweens.LocalMoveX(t, x, duration);
    public static Tween RotateTo(this Transform t, Vector3 euler, float duration) => t.GameObject.Engine.Tweens.Rotate(t, euler, duration);
    public static Tween ScaleTo(this Transform t, Vector3 to, float duration) => t.GameObject.Engine.Tweens.Scale(t, to, duration);
    public static Tween ScaleYTo(this Transform t, float y, float duration) => t.GameObject.Engine.Tweens.ScaleY(t, y, duration);
    public static Tween FadeTo(this Renderer r, float alpha, float duration) => r.Engine.Tweens.Fade(r, alpha, duration);
}
