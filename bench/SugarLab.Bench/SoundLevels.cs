/*
 * Renders the game's sound clips and prints how loud they are beside each other. Run goes over the
 * recipe files twice: first only to time the library delivering them, then to measure each clip
 * into a row. The table, the range per kind and the totals all come from those rows, and warnings
 * from the shared log close the report.
 */
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Bench;

/// <summary>
/// "--sound-levels": every recipe in content/sounds rendered as the game renders it, with its loudness (the RMS of
/// its loudest 400 ms) and its peak, both in dBFS, and how far the levelling's limiter turned its loudest peak down
/// (dB), loudest first.
/// </summary>
public static class SoundLevels
{
    public static int Run(string[] args)
    {
        string root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content/ not found");
        string dir = Path.Combine(root, "sounds");
        var log = new Log();
        var library = new ContentLibrary(root, log, new ComponentRegistry()).Sounds;
        // The clock covers this first pass only, so scanning samples, measuring loudness and
        // printing stay out of the time reported at the end.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var file in Directory.GetFiles(dir, "*.yaml")) library.Get(Path.GetFileNameWithoutExtension(file));
        clock.Stop();
        var rows = new List<(string Name, string Kind, float Length, double Loudness, double Peak, double Limited)>();
        foreach (var file in Directory.GetFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            var clip = library.Get(name);
            // A recipe without a clip gets this line and no row, so the counts and sums further
            // down cover loaded clips only.
            if (clip is null) { Console.WriteLine($"{name}: does not load"); continue; }
            int peak = 0;
            // Widened to int because Math.Abs throws on the short -32768. A peak of 16384 gives
            // about 0.5 of full scale, or -6 dBFS.
            foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs((int)s));
            rows.Add((name, KindOf(clip), clip.Length,
                SoundLoudness.LoudestWindowDb(clip.Samples, clip.SampleRate, LoopsOf(clip)),
                SoundLoudness.ToDb(peak / (double)short.MaxValue), clip.PeakReductionDb));
        }
        Console.WriteLine($"{"clip",-16} {"kind",-7} {"length s",8} {"loudness",9} {"peak",6} {"limited",8}");
        foreach (var r in rows.OrderByDescending(r => r.Loudness))
            Console.WriteLine($"{r.Name,-16} {r.Kind,-7} {r.Length,8:0.000} {r.Loudness,9:0.0} {r.Peak,6:0.0} {r.Limited,8:0.0}");
        foreach (var kind in rows.Select(r => r.Kind).Distinct().Order())
        {
            // The kinds are taken from the rows, so no group is empty and Min and Max cannot
            // throw.
            var of = rows.Where(r => r.Kind == kind).ToList();
            Console.WriteLine($"{kind}: {of.Count} clips, {of.Min(r => r.Loudness):0.0} to {of.Max(r => r.Loudness):0.0} dBFS (span {of.Max(r => r.Loudness) - of.Min(r => r.Loudness):0.0} dB)");
        }
        Console.WriteLine($"synthesised {rows.Count} clips in {clock.Elapsed.TotalMilliseconds:0} ms ({rows.Sum(r => r.Length):0.0} s of sound)");
        foreach (var (level, text) in log.Lines) if (level >= LogLevel.Warning) Console.WriteLine($"{level}: {text}");
        return 0;
    }

    /// <summary>
    /// Music is tested first, so a music clip that loops counts as music.
    /// </summary>
    private static string KindOf(SoundClipData clip) => clip.Kind == SoundKind.Music ? "music" : clip.Loops ? "loop" : "effect";
    private static bool LoopsOf(SoundClipData clip) => clip.Loops;
}
