using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Where start-up's time goes: each step marks the moment it ends, counted from the process's start (so the
/// runtime's own start is in the first figure), from whichever thread it runs on. The window logs them in one
/// line once the first scene has been drawn, for the start-up bench and for anyone making start-up faster.
/// </summary>
public static class StartupMarks
{
    private static readonly ConcurrentQueue<(string Step, double Ms)> Marks = new();
    private static readonly Lazy<(long Stamp, double MsAtStamp)> Origin = new(() =>
    {
        var stamp = Stopwatch.GetTimestamp();
        return (stamp, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);
    });

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart()
    {
        var origin = Origin.Value;
        return origin.MsAtStamp + Stopwatch.GetElapsedTime(origin.Stamp).TotalMilliseconds;
    }

    /// <summary>Marks the end of a step of start-up; returns the moment, in milliseconds since the process started.</summary>
    public static double Mark(string step)
    {
        var ms = SinceProcessStart();
        Marks.Enqueue((step, ms));
        return ms;
    }

    /// <summary>The marks so far in the order of their moments, as "step N" separated by commas.</summary>
    public static string Describe() => string.Join(", ", Marks.ToArray().OrderBy(m => m.Ms)
        .Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.Step} {m.Ms:0}")));
}
