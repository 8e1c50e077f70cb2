using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace SugarLab.Platform.Services;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>A place log lines go to (console, file, a test's list).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);

    /// <summary>A line that is not a string yet (built in place); a sink that can write characters should.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> text) => Write(level, text.ToString());
}

/// <summary>
/// Mark-up that some writer's lines carry (colour, bold), as the sinks show it: plain in a file, as a terminal's
/// escape codes on a terminal. The kept lines stay as they were written. The writer that marks its lines up gives
/// this to the sinks; without it they write every line as it is.
/// </summary>
public interface ILogMarkup
{
    /// <summary>The character every piece of mark-up opens with; a line without it is written with no string made.</summary>
    char Opens { get; }

    /// <summary>The text with its mark-up taken out.</summary>
    string ToPlain(string text);

    /// <summary>The text with its mark-up turned into terminal escape codes.</summary>
    string ToAnsi(string text);
}

/// <summary>
/// The engine's log. Lines are kept in memory (tests read them back) and passed to every sink.
/// The game's diagnostic lines are written as they are; engine lines go at Debug level.
/// </summary>
/// <remarks>
/// Some lines are written every few frames while a child plays (a stroke counted, a bite taken). A line given as
/// an interpolated string (<c>log.Info($"{a} {lastPos}")</c>) is therefore formatted straight into the log's own
/// character store and handed to the sinks as characters: no string is made for it unless someone reads
/// <see cref="Lines"/>. Writing is locked, so workers preparing the next scene may write too.
/// </remarks>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly List<Entry> _kept = new();
    private char[] _chars = new char[4096];
    private int _used;
    // Lines built from interpolated strings are formatted here first; one per thread, since a worker (an atlas
    // being prepared, a clip being synthesised) may write a line while the game thread does.
    [ThreadStatic] private static char[]? _scratch;
    private readonly object _gate = new();

    private struct Entry
    {
        public LogLevel Level;
        public string? Text;
        public int Start, Length;
    }

    public Log() => Lines = new LineList(this);

    /// <summary>How many lines are kept before the oldest are dropped (a long demo run must not grow forever).</summary>
    public int KeepLimit { get; set; } = 20000;

    /// <summary>The lowest level passed to the sinks; everything is still kept.</summary>
    public LogLevel SinkLevel { get; set; } = LogLevel.Debug;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get; }

    public void AddSink(ILogSink sink)
    {
        _sinks.Add(sink);
        // A log with somewhere to go is the game's own: it takes its full size now rather than in the middle of play.
        lock (_gate) if (_kept.Capacity < KeepLimit) _kept.Capacity = KeepLimit;
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            MakeRoom();
            _kept.Add(new Entry { Level = level, Text = text });
            if (level < SinkLevel) return;
            foreach (var sink in _sinks)
            {
                try { sink.Write(level, text); }
                catch { /* a broken sink (full disk, closed console) must never take the game down */ }
            }
        }
    }

    /// <summary>Writes a line given as characters; they are copied, so the caller may reuse its buffer.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        lock (_gate) WriteLocked(level, text);
    }

    private void WriteLocked(LogLevel level, ReadOnlySpan<char> text)
    {
        MakeRoom();
        if (_used + text.Length > _chars.Length)
        {
            Compact();
            if (_used + text.Length > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 4, _used + text.Length));
        }
        text.CopyTo(_chars.AsSpan(_used));
        _kept.Add(new Entry { Level = level, Start = _used, Length = text.Length });
        _used += text.Length;
        if (level < SinkLevel) return;
        foreach (var sink in _sinks)
        {
            try { sink.Write(level, text); }
            catch { /* as above */ }
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Debug([InterpolatedStringHandlerArgument("")] ref LineBuilder line) => line.WriteTo(LogLevel.Debug);
    public void Info([InterpolatedStringHandlerArgument("")] ref LineBuilder line) => line.WriteTo(LogLevel.Info);
    public void Warning([InterpolatedStringHandlerArgument("")] ref LineBuilder line) => line.WriteTo(LogLevel.Warning);
    public void Error([InterpolatedStringHandlerArgument("")] ref LineBuilder line) => line.WriteTo(LogLevel.Error);

    /// <summary>True when any kept line contains the text (ordinal).</summary>
    public bool Contains(string text)
    {
        lock (_gate)
        {
            for (var i = 0; i < _kept.Count; i++)
                if (TextOf(i).Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    private ReadOnlySpan<char> TextOf(int i)
    {
        var e = _kept[i];
        return e.Text != null ? e.Text.AsSpan() : _chars.AsSpan(e.Start, e.Length);
    }

    private void MakeRoom()
    {
        // A log that is really used (the game's, a long run) gets its full size at once, instead of growing step
        // by step while a child plays: lines written every few frames would otherwise keep reallocating it.
        if (_kept.Count == _kept.Capacity && _kept.Count >= 1024 && _kept.Capacity < KeepLimit) _kept.Capacity = KeepLimit;
        if (_kept.Count < KeepLimit) return;
        _kept.RemoveRange(0, Math.Max(1, KeepLimit / 10));
        Compact();
    }

    // Moves the characters of the kept lines to the front of the store, dropping those of removed lines.
    private void Compact()
    {
        var to = 0;
        for (var i = 0; i < _kept.Count; i++)
        {
            var e = _kept[i];
            if (e.Text != null) continue;
            if (e.Start != to) Array.Copy(_chars, e.Start, _chars, to, e.Length);
            e.Start = to;
            to += e.Length;
            _kept[i] = e;
        }
        _used = to;
    }

    private (LogLevel, string) Read(int i)
    {
        lock (_gate) return (_kept[i].Level, Materialise(i));
    }

    private string Materialise(int i)
    {
        var e = _kept[i];
        if (e.Text != null) return e.Text;
        // Read back (a test, a report): the line becomes a string once and stays one.
        e.Text = new string(_chars, e.Start, e.Length);
        _kept[i] = e;
        return e.Text;
    }

    private sealed class LineList(Log log) : IReadOnlyList<(LogLevel Level, string Text)>
    {
        public (LogLevel Level, string Text) this[int index] => log.Read(index);
        public int Count => log._kept.Count;

        public IEnumerator<(LogLevel Level, string Text)> GetEnumerator()
        {
            (LogLevel, string)[] snapshot;
            lock (log._gate)
            {
                snapshot = new (LogLevel, string)[log._kept.Count];
                for (var i = 0; i < snapshot.Length; i++) snapshot[i] = (log._kept[i].Level, log.Materialise(i));
            }
            foreach (var line in snapshot) yield return line;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Formats an interpolated log line into the log's scratch buffer, with no string made for it.</summary>
    [InterpolatedStringHandler]
    public ref struct LineBuilder
    {
        private readonly Log _log;
        private int _length;

        public LineBuilder(int literalLength, int formattedCount, Log log)
        {
            _log = log;
            _length = 0;
            _scratch ??= new char[256];
            if (_scratch.Length < literalLength + formattedCount * 12) Array.Resize(ref _scratch, literalLength + formattedCount * 12);
        }

        public void AppendLiteral(string value) => Append(value);

        public void AppendFormatted(string? value) => Append(value);

        public void AppendFormatted<T>(T value, string? format) => AppendFormatted(value, 0, format);

        // The numbers per-frame lines carry (counts, positions), each written straight into the buffer: the generic
        // path below boxes a value type on its way to its formatter.
        public void AppendFormatted(int value) => AppendNumber(value);
        public void AppendFormatted(long value) => AppendNumber(value);
        public void AppendFormatted(float value) => AppendNumber(value);
        public void AppendFormatted(double value) => AppendNumber(value);

        public void AppendFormatted(bool value) => Append(value ? bool.TrueString : bool.FalseString);

        public void AppendFormatted(Vector3 value)
        {
            // As Vector3.ToString() writes it: "<x, y, z>" with the culture's group separator.
            var separator = NumberFormatInfo.CurrentInfo.NumberGroupSeparator;
            Append("<");
            AppendNumber(value.X);
            Append(separator);
            Append(" ");
            AppendNumber(value.Y);
            Append(separator);
            Append(" ");
            AppendNumber(value.Z);
            Append(">");
        }

        private void AppendNumber<TNumber>(TNumber value) where TNumber : ISpanFormattable
        {
            int written;
            while (!value.TryFormat(_scratch!.AsSpan(_length), out written, default, CultureInfo.CurrentCulture))
                Array.Resize(ref _scratch, _scratch!.Length * 2);
            _length += written;
        }

        public void AppendFormatted<T>(T value, int alignment, string? format = null)
        {
            // Rare in per-frame lines: done as string interpolation does it.
            Append(string.Format(CultureInfo.CurrentCulture, "{0," + alignment + ":" + format + "}", value));
        }

        public void AppendFormatted<T>(T value)
        {
            // Formatted as string interpolation would (current culture), but in place; the common numbers and
            // vectors have their own overloads above.
            if (value is ISpanFormattable)
            {
                int written;
                while (!((ISpanFormattable)value).TryFormat(_scratch!.AsSpan(_length), out written, default, null))
                    Array.Resize(ref _scratch, _scratch!.Length * 2);
                _length += written;
                return;
            }
            Append(value?.ToString());
        }

        private void Append(ReadOnlySpan<char> text)
        {
            if (_length + text.Length > _scratch!.Length) Array.Resize(ref _scratch, Math.Max(_scratch!.Length * 2, _length + text.Length));
            text.CopyTo(_scratch!.AsSpan(_length));
            _length += text.Length;
        }

        internal void WriteTo(LogLevel level) => _log.Write(level, _scratch!.AsSpan(0, _length));
    }
}

/// <summary>Writes lines to standard output: coloured on a terminal, plain when the output goes to a file or a pipe.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _colour = !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") == null;
    private readonly ILogMarkup? _markup;

    /// <param name="markup">How lines with mark-up are shown; null writes them as they are.</param>
    public ConsoleLogSink(ILogMarkup? markup = null) => _markup = markup;

    public void Write(LogLevel level, string text) => Write(level, text.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        var o = Console.Out;
        o.Write('[');
        o.Write(LevelNames.Of(level));
        o.Write("] ");
        // Only a line with mark-up becomes a string on its way out.
        if (_markup != null && text.IndexOf(_markup.Opens) >= 0)
        {
            var line = text.ToString();
            o.Write(_colour ? _markup.ToAnsi(line) : _markup.ToPlain(line));
        }
        else o.Write(text);
        o.WriteLine();
    }
}

/// <summary>Writes lines, plain, to a file in the data folder (the previous run's log is kept beside it as ".1").</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly ILogMarkup? _markup;

    /// <param name="path">The log file; the one already there becomes PATH.1.</param>
    /// <param name="markup">How lines with mark-up are made plain; null writes them as they are.</param>
    public FileLogSink(string path, ILogMarkup? markup = null)
    {
        _markup = markup;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The last run's log is what a parent reads after something went wrong: keep it one run longer.
        if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    private readonly char[] _time = new char[16];

    public void Write(LogLevel level, string text) => Write(level, text.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        DateTime.Now.TryFormat(_time, out var n, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
        _writer.Write(_time, 0, n);
        _writer.Write(" [");
        _writer.Write(LevelNames.Of(level));
        _writer.Write("] ");
        if (_markup != null && text.IndexOf(_markup.Opens) >= 0) _writer.Write(_markup.ToPlain(text.ToString()));
        else _writer.Write(text);
        _writer.WriteLine();
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>The level names sinks print, made once.</summary>
internal static class LevelNames
{
    private static readonly string[] Names = Enum.GetNames<LogLevel>();

    public static string Of(LogLevel level) => (uint)level < (uint)Names.Length ? Names[(int)level] : level.ToString();
}
