using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using SugarLab.Bench;

if (args.Contains("--game")) return SugarLab.Bench.GameBench.Run(args);
if (args.Contains("--window")) return SugarLab.Bench.WindowBench.Run(args);
if (args.Contains("--fade")) return SugarLab.Bench.FadeBench.Run();
if (args.Contains("--hands")) return SugarLab.Bench.HandBench.Run();
if (args.Contains("--gate")) return SugarLab.Bench.GateBench.Run(args);
if (args.Contains("--play-time-writes")) return SugarLab.Bench.PlayTimeWriteBench.Run();
if (args.Contains("--hand-play")) return SugarLab.Bench.HandPlayBench.Run();
if (args.Contains("--shelf")) return SugarLab.Bench.ShelfBench.Run();
if (args.Contains("--silent-server")) return SugarLab.Bench.SilentServer.Run(args);
if (args.Contains("--sound-levels")) return SugarLab.Bench.SoundLevels.Run(args);

// "--quick" measures without BenchmarkDotNet: allocated bytes and mean time over a fixed number of frames.
if (args.Contains("--quick"))
{
    using var scene = new BusyScene();
    const int frames = 5000;
    var sw = new System.Diagnostics.Stopwatch();
    var before = GC.GetAllocatedBytesForCurrentThread();
    sw.Start();
    for (var i = 0; i < frames; i++) scene.Frame();
    sw.Stop();
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    // Measured before anything below formats a string.
    var e = scene.Harness.Engine;
    Console.WriteLine($"frames: {frames}, renderers: {e.Rendering.Renderers.Count}, tweens: {e.Tweens.ActiveCount}, " +
                      $"particle systems: {e.Rendering.ParticleSystems.Count}, tool held: {e.Input.PressedObject?.Name}, " +
                      $"drawn: {scene.DrawList.Count}, repeating calls: {e.FindComponent<Ticker>()?.Pulses}");
    Console.WriteLine($"mean frame: {sw.Elapsed.TotalMilliseconds / frames:0.0000} ms, allocated: {allocated} bytes ({(double)allocated / frames:0.##} per frame)");
    return 0;
}
// With no arguments every benchmark runs (BenchmarkDotNet would otherwise ask which one on the console).
BenchmarkSwitcher.FromAssembly(typeof(FrameBench).Assembly).Run(args.Length == 0 ? new[] { "--filter", "*" } : args);
return 0;

namespace SugarLab.Bench
{
    /// <summary>One headless frame of the busy scene, with the bytes it allocates.</summary>
    [MemoryDiagnoser]
    public class FrameBench
    {
        private BusyScene _scene = null!;

        [GlobalSetup]
        public void Setup() => _scene = new BusyScene();

        [GlobalCleanup]
        public void Cleanup() => _scene.Dispose();

        [Benchmark]
        public void BusyFrame() => _scene.Frame();
    }
}
