using System.Diagnostics;
using SugarLab.Game;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Bench;

/// <summary>
/// The grown-ups' corner writes the day's play time to prefs.json every 10 s of play (--play-time-writes). Headless
/// on the main menu with a real preferences file: the frames in which a write is handed over, and the two after each,
/// against all the others, by the update's time and the bytes the game thread allocates. Budget: the frames around a
/// write allocate nothing and take no longer than the others.
/// </summary>
public static class PlayTimeWriteBench
{
    private sealed class DiscardSink : ILogSink
    {
        public void Write(LogLevel level, string text) { }
    }

    public static int Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sugarlab-bench-prefs-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var prefs = new FilePreferences(Path.Combine(dir, "prefs.json"), new Log());
            prefs.SetInt("accept", 1);
            prefs.SetInt(GrownUpPrefs.LimitKey, 60);
            using var h = Harness.Create(Harness.RepoContent, 3, prefs: prefs, factory: (s, c) => { s.Calendar = new ManualCalendar(new DateOnly(2027, 1, 4)); return GameSetup.CreateEngine(s, c); }, assemblies: GameSetup.Assemblies);
            h.Engine.Log.AddSink(new DiscardSink());
            h.Load("Main_Menu");
            // Past the menu's start and the first writes (the writer's thread is made on the first).
            h.StepSeconds(35f);
            var corner = GrownUpsCorner.Of(h.Engine)!;

            const int frames = 60 * 600;
            var ticks = new long[frames];
            var bytes = new long[frames];
            var write = new bool[frames];
            var sw = new Stopwatch();
            for (var i = 0; i < frames; i++)
            {
                var saves = corner.RunningSaves;
                var before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                h.Engine.Tick(Harness.FrameTime);
                sw.Stop();
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                ticks[i] = sw.ElapsedTicks;
                write[i] = corner.RunningSaves != saves;
            }

            var around = new List<int>();
            for (var i = 0; i < frames; i++)
                if (write[i]) for (var k = i; k < Math.Min(frames, i + 3); k++) around.Add(k);
            var set = around.ToHashSet();
            var others = Enumerable.Range(0, frames).Where(i => !set.Contains(i)).ToList();
            double Us(long t) => t * 1e6 / Stopwatch.Frequency;
            string Figures(IReadOnlyList<int> which)
            {
                var us = which.Select(i => Us(ticks[i])).Order().ToList();
                return $"{which.Count} frames, update mean {us.Average():0.0} us, median {us[us.Count / 2]:0.0} us, " +
                       $"p99 {us[(int)(us.Count * 0.99)]:0.0} us, max {us[^1]:0.0} us; allocated {which.Sum(i => bytes[i])} bytes in all, " +
                       $"at most {which.Max(i => bytes[i])} in one";
            }
            Console.WriteLine($"writes handed over: {write.Count(w => w)} in {frames / 60} s of play");
            Console.WriteLine($"frames of a write:                   {Figures(Enumerable.Range(0, frames).Where(i => write[i]).ToList())}");
            Console.WriteLine($"the two frames after each:           {Figures(around.Where(i => !write[i]).ToList())}");
            Console.WriteLine($"frames of a write and the two after: {Figures(around)}");
            Console.WriteLine($"all other frames:                    {Figures(others)}");
            // The menu itself allocates on a beat of its own (a few hundred bytes every couple of seconds); a frame
            // around a write that allocates off that beat is the write's.
            var beat = Enumerable.Range(0, frames).Where(i => bytes[i] > 0 && !set.Contains(i)).ToList();
            var period = beat.Count > 1 ? beat.Zip(beat.Skip(1), (a, b) => b - a).GroupBy(d => d).MaxBy(g => g.Count())!.Key : 0;
            bool OnBeat(int i) => period > 0 && beat.Any(b => Math.Abs(i - b) % period == 0);
            var offBeat = around.Where(i => bytes[i] > 0 && !OnBeat(i)).ToList();
            Console.WriteLine($"the menu's own allocations: {beat.Count} frames, one every {period} frames; frames around a write " +
                              $"allocating off that beat: {offBeat.Count} ({offBeat.Sum(i => bytes[i])} bytes)");
            Console.WriteLine($"prefs.json holds {new FilePreferences(Path.Combine(dir, "prefs.json"), new Log()).GetInt(GrownUpPrefs.PlayedKey)} s played");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
