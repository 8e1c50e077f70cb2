using System.Diagnostics;
using System.Text.RegularExpressions;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb on a display number it picks itself), so that the game's window and
/// xdotool's input meet on the same screen. Stopped, with whatever it started on it, when disposed.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    public VirtualDisplay(int width, int height)
    {
        var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd: the server picks a free display and writes its number to stdout once it takes connections.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            info.ArgumentList.Add(a);
        _server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb gave no display number");
        }
        Name = ":" + number.Trim();
    }

    /// <summary>The DISPLAY value, for example ":3".</summary>
    public string Name { get; }

    /// <summary>Runs xdotool on this display and returns what it printed; a failure fails the test with its message.</summary>
    public string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = Name;
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { /* it ended just now */ }
        _server.Dispose();
    }
}

/// <summary>The real executable running on a <see cref="VirtualDisplay"/>, with its console lines collected as they come.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    public RunningGame(VirtualDisplay display, params string[] args) : this(display, null, args) { }

    /// <summary>The game with extra environment variables (the sound library's configuration, say).</summary>
    public RunningGame(VirtualDisplay display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var dll = GameProcess.FindGameDll();
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        info.Environment["DISPLAY"] = display.Name;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_lines)
        {
            _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    public string[] Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>The lines logged at Info with exactly this text.</summary>
    public int CountInfo(string text) => Lines.Count(l => l == "[Info] " + text);

    /// <summary>The scene code's diagnostic lines (logged at Debug, shown with --verbose) with exactly this text.</summary>
    public int CountDiagnostic(string text) => Lines.Count(l => l == "[Debug] " + text);

    /// <summary>The stroke lines of a stroke counter ("12 &lt;x, y, z&gt;"): the highest count logged so far, or 0.</summary>
    public int Strokes() =>
        Lines.Select(l => StrokeLine.Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).DefaultIfEmpty(0).Max();

    private static readonly Regex StrokeLine = new(@"^\[Debug\] (\d+) <[^>]*>$");

    /// <summary>Waits until the lines satisfy the condition; on time-out fails with what the game printed.</summary>
    public void WaitFor(Func<string[], bool> condition, TimeSpan limit, string what)
    {
        var until = DateTime.UtcNow + limit;
        lock (_lines)
        {
            while (!condition(_lines.ToArray()))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited)
                    throw new Xunit.Sdk.XunitException($"Waited {limit.TotalSeconds:0} s for {what}{(_process.HasExited ? " (the game has exited)" : "")}.\n{Output()}");
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    public void WaitForLine(string line, TimeSpan limit) => WaitFor(ls => ls.Contains(line), limit, $"the line '{line}'");

    /// <summary>What the game printed, minus the sound library's complaints about a missing sound card.</summary>
    public string Output() => string.Join('\n', Lines.Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { /* it ended just now */ }
        _process.Dispose();
    }
}

/// <summary>A fact that plays the game with real X input: skipped, saying why, where Xvfb or xdotool is not installed.</summary>
public sealed class WindowInputFactAttribute : FactAttribute
{
    public WindowInputFactAttribute()
    {
        var missing = new[] { "xvfb-run", "Xvfb", "xdotool" }.Where(p => !GameProcess.OnPath(p)).ToArray();
        if (missing.Length > 0)
            Skip = $"{string.Join(" and ", missing)} not installed (apt-get install xvfb xauth xdotool); the window input test plays through a virtual display.";
    }
}
