using SugarLab.Platform.Services;

namespace SugarLab;

/// <summary>
/// Passes log lines on to the console and the log file, holding back those written before the log's first line
/// (the game's set-up, which starts beside the display check that the first line reports on) until it is out, so the
/// log always begins with the line that says what and where the game runs. The log calls its sinks one line at a
/// time, under its own lock, so nothing here needs one.
/// </summary>
public sealed class HeldLogSink : ILogSink
{
    private readonly List<ILogSink> _sinks = new();
    private List<(LogLevel Level, string Text)>? _held = new();
    private int _leader = -1;

    public void Add(ILogSink sink) => _sinks.Add(sink);

    /// <summary>The next line this thread writes goes first; the lines held back follow it, and then every line as it comes.</summary>
    public void NextLineLeads() => _leader = Environment.CurrentManagedThreadId;

    public void Write(LogLevel level, string text)
    {
        if (_held != null)
        {
            if (Environment.CurrentManagedThreadId != _leader)
            {
                _held.Add((level, text));
                return;
            }
            var held = _held;
            _held = null;
            Pass(level, text);
            foreach (var (l, t) in held) Pass(l, t);
            return;
        }
        Pass(level, text);
    }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (_held != null)
        {
            Write(level, text.ToString());
            return;
        }
        foreach (var sink in _sinks)
        {
            try { sink.Write(level, text); }
            catch { /* as below */ }
        }
    }

    private void Pass(LogLevel level, string text)
    {
        foreach (var sink in _sinks)
        {
            try { sink.Write(level, text); }
            catch { /* as the log itself: a broken sink must never take the game down */ }
        }
    }
}
