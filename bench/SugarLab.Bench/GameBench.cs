using System.Diagnostics;
using SugarLab.Game;
using SugarLab.Platform;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Bench;

/// <summary>
/// The real game, headless: every scene of the build list played by the scripted player (the game from its
/// first scene for as long as the player gets on, then each scene it did not reach opened on its own), frame by
/// frame on engine time. Per scene it reports the update cost, the bytes a steady frame allocates, the scene
/// load and the atlas build, cold (empty sprite cache) and warm.
/// </summary>
public static class GameBench
{
    private sealed class DiscardSink : ILogSink
    {
        public void Write(LogLevel level, string text) { }
        public void Write(LogLevel level, ReadOnlySpan<char> text) { }
    }

    // Frames after a scene change that count as its start rather than its steady state: the controllers'
    // Start hooks and first steps run there, and those may allocate.
    private const int SettleFrames = 5;
    private const int PlaythroughFrames = 60 * 600;
    private const int LoneSceneFrames = 60 * 20;

    private sealed class SceneFigures
    {
        public readonly List<double> UpdateMs = new();
        public long SteadyFrames, AllocatingFrames, SteadyBytes, PlayerBytes, PlayerAllocatingFrames;
        public double ParseMs, ColdLoadMs, WarmLoadMs, ColdAtlasMs, WarmAtlasMs;
        public int Gen2InLoads;
        public long AtlasBytes;
        public int AtlasPages;
        public bool Played;
    }

    private static Dictionary<string, long>? Why;

    // --input keys|gamepad: the player plays through the desktop's hand cursor (its work counts as the player's).
    private static PlayInput Input = PlayInput.Pointer;

    private static IFrameDriver NewPlayer() =>
        Input == PlayInput.Pointer ? GameSetup.CreateAutoplay() : new ScriptedPlayer { Input = Input, Hands = new SugarLab.Platform.Input.HandInput() };

    public static int Run(string[] args)
    {
        if (args.Contains("--why")) Why = new();
        var inputAt = Array.IndexOf(args, "--input");
        if (inputAt >= 0 && inputAt + 1 < args.Length) Input = Enum.Parse<PlayInput>(args[inputAt + 1], ignoreCase: true);
        var content = Harness.RepoContent;
        var cacheDir = Path.Combine(Path.GetTempPath(), "sugarlab-bench-cache-" + Environment.ProcessId);
        if (Directory.Exists(cacheDir)) Directory.Delete(cacheDir, true);
        Directory.CreateDirectory(cacheDir);
        try
        {
            using var harness = Harness.Create(content, 7, factory: GameSetup.CreateEngine, assemblies: GameSetup.Assemblies);
            var engine = harness.Engine;
            // The game's log has its console and file; a log with somewhere to go takes its full size at start.
            engine.Log.AddSink(new DiscardSink());
            var scenes = engine.Content.BuildList.Where(engine.Content.SceneExists).ToList();
            var figures = scenes.ToDictionary(s => s, _ => new SceneFigures(), StringComparer.Ordinal);

            // Loads and atlas builds first, cold then warm, each on its own so the figure is the load alone.
            var atlas = new BenchAtlas(engine, cacheDir);
            foreach (var pass in new[] { "cold", "warm" })
            foreach (var scene in scenes)
            {
                var f = figures[scene];
                var gen2 = GC.CollectionCount(2);
                var sw = Stopwatch.StartNew();
                engine.Content.LoadScene(scene);
                if (pass == "cold") f.ParseMs = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                if (!engine.Scenes.LoadImmediately(scene)) { Console.WriteLine($"{scene}: did not load"); continue; }
                var load = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                var (pages, bytes) = atlas.Build(scene);
                var build = sw.Elapsed.TotalMilliseconds;
                if (pass == "cold") { f.ColdLoadMs = load; f.ColdAtlasMs = build; }
                else
                {
                    f.WarmLoadMs = load; f.WarmAtlasMs = build; f.AtlasPages = pages; f.AtlasBytes = bytes;
                    f.Gen2InLoads += GC.CollectionCount(2) - gen2;
                }
            }

            // The game played through by the scripted player, from the first scene of the build list.
            using var trace = args.Contains("--trace-alloc") ? new AllocTrace() : null;
            if (trace != null) trace.On = true;
            var player = NewPlayer();
            engine.Scenes.LoadImmediately(scenes[0]);
            PlayFrames(engine, player, figures, PlaythroughFrames, stopWhenStuck: true);
            foreach (var scene in scenes.Where(s => !figures[s].Played))
            {
                engine.Scenes.LoadImmediately(scene);
                PlayFrames(engine, NewPlayer(), figures, LoneSceneFrames, stopWhenStuck: false, only: scene);
            }

            if (trace != null)
            {
                trace.On = false;
                foreach (var (type, n) in trace.Types.OrderByDescending(x => x.Value).Take(25)) Console.WriteLine($"  {n,5} x {type}");
            }
            if (Why != null) foreach (var (k, v) in Why.OrderByDescending(x => x.Value).Take(15)) Console.WriteLine($"  why {v,8} {k}");
            Print(scenes, figures, cacheDir);
            return 0;
        }
        finally
        {
            try { Directory.Delete(cacheDir, true); } catch (IOException) { }
        }
    }

    private static void PlayFrames(Engine engine, IFrameDriver player, Dictionary<string, SceneFigures> figures, int frames,
        bool stopWhenStuck, string? only = null)
    {
        var drawList = new List<Renderer>(512);
        var scene = engine.Scenes.ActiveSceneName;
        var sinceChange = 0;
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            player.BeforeFrame(engine);
            // The window moves the hand after the driver every frame (a driver that played the hands did it already).
            if (player is IHandsDriver { Hands: SugarLab.Platform.Input.HandInput hands }) hands.Update(engine);
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Tick(1f / 60f);
            sw.Stop();
            engine.Rendering.CollectDrawList(drawList);
            var b2 = GC.GetAllocatedBytesForCurrentThread();

            var now = engine.Scenes.ActiveSceneName;
            if (now != scene)
            {
                scene = now;
                sinceChange = 0;
                if (only != null && now != only) return;
                continue;
            }
            if (player.Finished) return;
            sinceChange++;
            if (stopWhenStuck && sinceChange > 60 * 30) return; // a scene the player cannot leave (a level not built yet)
            if (sinceChange <= SettleFrames || !figures.TryGetValue(scene, out var f)) continue;
            f.Played = true;
            f.UpdateMs.Add(sw.Elapsed.TotalMilliseconds);
            f.SteadyFrames++;
            f.SteadyBytes += b2 - b1;
            f.PlayerBytes += b1 - b0;
            if (b2 - b1 > 0) f.AllocatingFrames++;
            if (b1 - b0 > 0)
            {
                f.PlayerAllocatingFrames++;
                if (Why != null && player is ScriptedPlayer sp && sp.Actions.Count > 0)
                {
                    Why[sp.Actions[^1]] = Why.GetValueOrDefault(sp.Actions[^1]) + (b1 - b0);
                }
            }
        }
    }

    private static void Print(List<string> scenes, Dictionary<string, SceneFigures> figures, string cacheDir)
    {
        Console.WriteLine($"{"scene",-16} {"frames",7} {"upd mean",9} {"upd p99",8} {"B/frame",8} {"alloc%",7} {"player B/f",10} {"p-alloc%",8} " +
                          $"{"parse",6} {"load cold",9} {"load warm",9} {"atlas cold",10} {"atlas warm",10} {"gen2",4} {"pages",5} {"atlas MB",8}");
        foreach (var s in scenes)
        {
            var f = figures[s];
            var sorted = f.UpdateMs.Order().ToList();
            double mean = sorted.Count == 0 ? 0 : sorted.Average();
            double p99 = sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))];
            double perFrame = f.SteadyFrames == 0 ? 0 : (double)f.SteadyBytes / f.SteadyFrames;
            double playerPerFrame = f.SteadyFrames == 0 ? 0 : (double)f.PlayerBytes / f.SteadyFrames;
            double pct = f.SteadyFrames == 0 ? 0 : 100.0 * f.AllocatingFrames / f.SteadyFrames;
            double ppct = f.SteadyFrames == 0 ? 0 : 100.0 * f.PlayerAllocatingFrames / f.SteadyFrames;
            Console.WriteLine($"{s,-16} {f.SteadyFrames,7} {mean,9:0.0000} {p99,8:0.0000} {perFrame,8:0.#} {pct,6:0.#}% {playerPerFrame,10:0.#} {ppct,7:0.#}% " +
                              $"{f.ParseMs,6:0.0} {f.ColdLoadMs,9:0.0} {f.WarmLoadMs,9:0.00} {f.ColdAtlasMs,10:0.0} {f.WarmAtlasMs,10:0.00} {f.Gen2InLoads,4} {f.AtlasPages,5} {f.AtlasBytes / 1048576.0,8:0.0}");
        }
        var files = Directory.EnumerateFiles(cacheDir, "*", SearchOption.AllDirectories).Select(p => new FileInfo(p).Length).ToList();
        Console.WriteLine($"sprite cache: {files.Count} files, {files.Sum() / 1048576.0:0.0} MB; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MB");
    }
}
