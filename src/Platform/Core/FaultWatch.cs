using SugarLab.Platform.Services;

namespace SugarLab.Platform;

/// <summary>
/// What the engine and its back end do with a fault that a frame raised (a component's update that throws, a
/// drag handler, the window's own frame). A fault is logged once, with its stack; the same fault again is not
/// written again, so a broken update does not write sixty error lines a second. A fault that comes back on every
/// frame for <see cref="StuckAfterSeconds"/> leaves the game broken for good: <see cref="Stuck"/> then says which,
/// and the back end tells the player and ends the run. Faults are told apart by where they happened, their type,
/// message and the line that threw.
/// </summary>
public sealed class FaultWatch
{
    /// <summary>How long the same fault must repeat on every frame before the game counts as stuck.</summary>
    public const double StuckAfterSeconds = 1.0;

    // Past this many different faults nothing more is remembered: each further one is logged, as before.
    private const int RememberAtMost = 256;

    private readonly Log _log;
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Streak> _streaks = new(StringComparer.Ordinal);
    private readonly List<string> _ended = new();
    private long _frame;
    private double _time;

    private struct Streak
    {
        public long LastFrame;
        public double Since;
        public int Frames;
    }

    public FaultWatch(Log log) => _log = log;

    /// <summary>The fault that repeated on every frame for a second, as one line; null while there is none.</summary>
    public string? Stuck { get; private set; }

    /// <summary>Raised once, when <see cref="Stuck"/> is set.</summary>
    public event Action<string>? BecameStuck;

    /// <summary>Starts a frame of <paramref name="dt"/> seconds (the frame's real time, even while the scene stands still).</summary>
    public void BeginFrame(float dt)
    {
        _frame++;
        if (dt > 0f && !float.IsNaN(dt)) _time += dt;
        if (_streaks.Count == 0) return;
        // A fault that skipped the last frame is no longer repeating.
        _ended.Clear();
        foreach (var (key, streak) in _streaks)
            if (streak.LastFrame < _frame - 1) _ended.Add(key);
        foreach (var key in _ended) _streaks.Remove(key);
    }

    /// <summary>A fault in the frame at <paramref name="where"/> ("Scene object 'pan': Update"); logged as "WHERE failed: ...".</summary>
    public void Report(string where, Exception e)
    {
        var key = KeyOf(where, e);
        if (_logged.Count >= RememberAtMost && !_logged.Contains(key))
        {
            _log.Error($"{where} failed: {e}");
            return;
        }
        if (_logged.Add(key)) _log.Error($"{where} failed: {e}");

        if (!_streaks.TryGetValue(key, out var streak)) streak = new Streak { Since = _time, LastFrame = _frame - 1 };
        if (streak.LastFrame == _frame) return;
        streak.LastFrame = _frame;
        streak.Frames++;
        _streaks[key] = streak;
        if (Stuck == null && streak.Frames > 1 && _time - streak.Since >= StuckAfterSeconds - 1e-6)
        {
            Stuck = $"{where}: {e.GetType().Name}: {e.Message}";
            _log.Error($"The same fault has come back on every frame for {StuckAfterSeconds:0} s ({Stuck}); the game cannot go on and stops.");
            BecameStuck?.Invoke(Stuck);
        }
    }

    private static string KeyOf(string where, Exception e)
    {
        var trace = e.StackTrace?.TrimStart() ?? "";
        var end = trace.IndexOf('\n');
        return $"{where}\n{e.GetType().FullName}\n{e.Message}\n{(end < 0 ? trace : trace[..end])}";
    }
}
