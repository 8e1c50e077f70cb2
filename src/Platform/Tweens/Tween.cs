using System.Numerics;

namespace SugarLab.Platform;

/// <summary>What a tween changes.</summary>
public enum TweenKind { Move, LocalMove, LocalMoveX, Rotate, Scale, ScaleY, Fade }

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// One timed interpolation. Configure it fluently right after starting it (delay, ease, loops, id, callback);
/// the start value is taken when the delay has passed, so a chained move starts from where the object is then.
/// </summary>
public sealed class Tween
{
    internal TweenKind Kind;
    internal Transform? Target;
    internal Renderer? Renderer;
    internal Vector3 From;
    internal Vector3 To;
    internal float Elapsed;
    internal bool Begun;

    internal Tween() { }

    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    /// <summary>Number of cycles; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public string? Id { get; private set; }
    public bool IsPlaying { get; internal set; } = true;
    /// <summary>True once the tween finished or was killed.</summary>
    public bool IsComplete { get; internal set; }
    internal bool Killed;
    internal Action? Completed;

    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetId(string? id) { Id = id; return this; }
    public Tween OnComplete(Action callback) { Completed = callback; return this; }
    public Tween Pause() { IsPlaying = false; return this; }
    public Tween Play() { IsPlaying = true; return this; }

    /// <summary>Stops the tween where it is.</summary>
    public void Kill() { Killed = true; IsComplete = true; }

}

/// <summary>
/// Runs every tween on engine time, in the tween phase of the frame. Tweens whose object or renderer is destroyed
/// die with it. Records are not reused: a caller may keep a handle to a finished tween, and it must stay that
/// tween. Only starting a tween allocates; advancing running ones does not.
/// </summary>
public sealed class TweenEngine
{
    private readonly Engine _engine;
    private readonly List<Tween> _active = new();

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
        var t = new Tween();
        t.Kind = kind;
        t.Target = target;
        t.Renderer = renderer;
        t.To = to;
        t.Duration = Math.Max(0f, duration);
        _active.Add(t);
        // A tween of no length and no delay lands at once, before the caller's next line runs.
        if (t.Duration <= 0f) Step(t, 0f);
        return t;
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
        }
    }

    private void Step(Tween t, float dt)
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

    private static Vector3 Read(Tween t)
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

    private static void Apply(Tween t, float p)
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
