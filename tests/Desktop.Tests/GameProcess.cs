using System.Diagnostics;
using System.Text;
using SkiaSharp;

namespace SugarLab.Desktop.Tests;

/// <summary>What a run of the real executable left behind.</summary>
public sealed record RunResult(int ExitCode, string StdOut, string StdErr)
{
    public string All => StdOut + "\n" + StdErr;
}

/// <summary>
/// Starts the built game (SugarLab.dll through `dotnet`) as a child process, optionally under xvfb-run, and waits
/// a bounded time for it to finish; a run that hangs is killed and fails the test with what it printed.
/// </summary>
public static class GameProcess
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The executable's assembly: the exe project's own build output (same configuration as these tests),
    /// else the copy beside the test assembly.
    /// </summary>
    public static string FindGameDll()
    {
        var here = AppContext.BaseDirectory;
        var configuration = new DirectoryInfo(here).Parent?.Name ?? "Debug"; // bin/<Configuration>/<tfm>/
        var tfm = new DirectoryInfo(here).Name;
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "SugarLab", "bin", configuration, tfm, "SugarLab.dll");
            if (File.Exists(candidate)) return candidate;
        }
        var beside = Path.Combine(here, "SugarLab.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(here, "SugarLab.runtimeconfig.json"))) return beside;
        throw new FileNotFoundException($"SugarLab.dll not found in src/SugarLab/bin/{configuration}/{tfm} above '{here}' nor beside the tests");
    }

    /// <summary>Whether a program is on the PATH.</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));

    /// <summary>Runs the game with the arguments; <paramref name="underXvfb"/> wraps it in `xvfb-run -a`. It must exit within <paramref name="limit"/> (default <see cref="Limit"/>).</summary>
    public static RunResult Run(IEnumerable<string> args, bool underXvfb, Action<IDictionary<string, string?>>? environment = null, TimeSpan? limit = null)
    {
        var dll = FindGameDll();
        var info = new ProcessStartInfo(underXvfb ? "xvfb-run" : "dotnet") { WorkingDirectory = Path.GetDirectoryName(dll)! };
        if (underXvfb)
        {
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        environment?.Invoke(info.Environment);

        return Run(info, limit ?? Limit, "The game");
    }

    /// <summary>Runs a program to its end (killed after <paramref name="limit"/>), collecting what it printed.</summary>
    public static RunResult Run(ProcessStartInfo info, TimeSpan limit, string? name = null)
    {
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { /* it ended just now */ }
            process.WaitForExit();
            throw new TimeoutException($"{name ?? info.FileName} did not finish within {limit.TotalSeconds} s.\nstdout:\n{stdout}\nstderr:\n{stderr}");
        }
        process.WaitForExit(); // lets the output readers drain
        return new RunResult(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Whether a screenshot is a drawn scene: 1280 x 720 with many colours over the whole picture (a blank or black window gives one or two).</summary>
    public static void AssertDrawn(string png)
    {
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        var colours = new HashSet<SKColor>();
        for (var gx = 0; gx < 32; gx++)
        for (var gy = 0; gy < 18; gy++)
            colours.Add(bitmap.GetPixel(20 + gx * 39, 20 + gy * 38));
        Assert.True(colours.Count >= 8, $"only {colours.Count} distinct colours on a 32 x 18 grid of {png}");
    }

    /// <summary>A fresh empty folder under the temp folder, for one test's data or screenshots; removed when the test run ends.</summary>
    public static string TempDir(string purpose)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"sugarlab-{purpose}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        lock (Made)
        {
            if (Made.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveMade();
            Made.Add(dir);
        }
        return dir;
    }

    private static readonly List<string> Made = new();

    private static void RemoveMade()
    {
        lock (Made)
            foreach (var dir in Made)
                try { Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a game still closing: the system's temp cleaning takes it */ }
    }
}

/// <summary>A fact that needs a virtual display: skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!GameProcess.OnPath("xvfb-run"))
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window smoke test needs a virtual display.";
    }
}
