using System.Text;

namespace SugarLab.Platform.Services;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>A place log lines go to (console, file, a test's list).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>
/// The engine's log. Lines are kept in memory (tests read them back) and passed to every sink.
/// The game's diagnostic lines are written as they are; engine lines go at Debug level.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly List<(LogLevel Level, string Text)> _kept = new();

    /// <summary>How many lines are kept before the oldest are dropped (a long demo run must not grow forever).</summary>
    public int KeepLimit { get; set; } = 20000;

    /// <summary>The lowest level passed to the sinks; everything is still kept.</summary>
    public LogLevel SinkLevel { get; set; } = LogLevel.Debug;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _kept;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Write(LogLevel level, string text)
    {
        if (_kept.Count >= KeepLimit) _kept.RemoveRange(0, KeepLimit / 10);
        _kept.Add((level, text));
        if (level < SinkLevel) return;
        foreach (var sink in _sinks)
        {
            try { sink.Write(level, text); }
            catch { /* a broken sink (full disk, closed console) must never take the game down */ }
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>True when any kept line contains the text (ordinal).</summary>
    public bool Contains(string text)
    {
        foreach (var line in _kept)
            if (line.Text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>Writes lines to standard output: coloured on a terminal, plain when the output goes to a file or a pipe.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _colour = !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") == null;

    public void Write(LogLevel level, string text) =>
        Console.WriteLine($"[{level}] {(_colour ? LogMarkup.ToAnsi(text) : LogMarkup.ToPlain(text))}");
}

/// <summary>Writes lines, plain, to a file in the data folder (the previous run's log is kept beside it as ".1").</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The last run's log is what a parent reads after something went wrong: keep it one run longer.
        if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(LogLevel level, string text) => _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {LogMarkup.ToPlain(text)}");

    public void Dispose() => _writer.Dispose();
}
