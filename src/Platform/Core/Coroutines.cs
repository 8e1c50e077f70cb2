using System.Collections;

namespace SugarLab.Platform;

/// <summary>Typed waits a step sequence yields.</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait NextFrame = new WaitFrames();

    // Waits are immutable, so one object per duration serves every sequence that yields it: a step sequence
    // that waits in a loop allocates nothing. Durations drawn at random would fill the table for ever, so past
    // its limit a wait is made afresh, as before.
    private const int SharedLimit = 4096;
    private static readonly Dictionary<float, WaitSeconds> Shared = new();

    /// <summary>Resume once this much engine time has passed. Zero still resumes on a later frame.</summary>
    public static Wait Seconds(float seconds)
    {
        if (float.IsNaN(seconds)) seconds = 0f;
        lock (Shared)
        {
            if (Shared.TryGetValue(seconds, out var known)) return known;
            var made = new WaitSeconds(seconds);
            if (Shared.Count < SharedLimit) Shared[seconds] = made;
            return made;
        }
    }

    /// <summary>Resume once the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal sealed class WaitFrames : Wait { }

    internal sealed class WaitSeconds : Wait
    {
        public WaitSeconds(float seconds) => Duration = Math.Max(0f, seconds);
        public float Duration { get; }
    }

    internal sealed class WaitUntil : Wait
    {
        public WaitUntil(Func<bool> condition) => Condition = condition;
        public Func<bool> Condition { get; }
    }
}

/// <summary>A running step sequence; stop it through the handle or its component.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Component Owner { get; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal long ResumeAfterFrame;
    internal Func<bool>? Condition;
    internal Coroutine? Awaiting;

    /// <summary>True once the sequence has ended or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

/// <summary>
/// Runs step sequences on engine time. A sequence runs to its first wait when started; from then on it resumes in
/// the step-sequence phase of the first frame, after the one in which it waited, whose time has reached its wait.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _running = new();

    internal CoroutineScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in _running)
            if (co.Owner == owner) co.IsDone = true;
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var co in _running)
            if (co.Owner.GameObject == obj) co.IsDone = true;
    }

    /// <summary>The step-sequence phase of a frame.</summary>
    internal void Tick()
    {
        var now = _engine.Time.TimeAsDouble;
        var frame = _engine.Time.FrameCount;
        // Sequences started during this pass already ran to their first wait; the index loop skips nothing
        // and they are held back by ResumeAfterFrame.
        for (var i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.IsDone || !OwnerRuns(co)) continue;
            if (frame <= co.ResumeAfterFrame) continue;
            if (co.Awaiting != null && !co.Awaiting.IsDone) continue;
            if (co.Condition != null && !co.Condition()) continue;
            if (now + 1e-7 < co.ResumeAt) continue;
            Advance(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    private static bool OwnerRuns(Coroutine co)
    {
        if (!co.Owner.IsAlive || !co.Owner.GameObject.ActiveInHierarchy)
        {
            co.IsDone = true;
            return false;
        }
        return true;
    }

    private void Advance(Coroutine co)
    {
        co.Awaiting = null;
        co.Condition = null;
        co.ResumeAt = 0;
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                co.IsDone = true;
                _engine.Log.Error($"Step sequence of {co.Owner} failed: {e}");
                return;
            }
            if (!more)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.IsDone = true; return; }
                continue;
            }
            co.ResumeAfterFrame = _engine.Time.FrameCount;
            switch (top.Current)
            {
                case null:
                case Wait.WaitFrames:
                    return;
                case Wait.WaitSeconds s:
                    co.ResumeAt = _engine.Time.TimeAsDouble + s.Duration;
                    return;
                case Wait.WaitUntil u:
                    co.Condition = u.Condition;
                    return;
                case Coroutine other:
                    co.Awaiting = other;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }
}

/// <summary>Repeating and delayed invocation of a component's operations by name, on engine time.</summary>
public sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Method = "";
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();

    internal InvokeScheduler(Engine engine) => _engine = engine;

    internal void Add(Component target, string method, float delay, float interval)
    {
        if (!MessageTable.For(target.GetType()).Has(method))
        {
            _engine.Log.Error($"{target.GetType().Name} has no operation '{method}' to invoke.");
            return;
        }
        _entries.Add(new Entry
        {
            Target = target, Method = method, Due = _engine.Time.TimeAsDouble + Math.Max(0f, delay),
            Interval = interval,
        });
    }

    internal void Cancel(Component target, string? method)
    {
        foreach (var e in _entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsInvoking(Component target, string method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        return false;
    }

    /// <summary>Runs due invocations; part of the step-sequence phase.</summary>
    internal void Tick()
    {
        var now = _engine.Time.TimeAsDouble;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (!e.Target.IsAlive) { e.Cancelled = true; continue; }
            if (now + 1e-7 < e.Due) continue;
            if (!e.Target.GameObject.ActiveInHierarchy) continue;
            if (e.Interval > 0f) e.Due += e.Interval;
            else e.Cancelled = true;
            try
            {
                e.Target.SendMessage(e.Method);
            }
            catch (Exception ex)
            {
                _engine.Faults.Report($"{e.Target}: '{e.Method}'", ex);
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
