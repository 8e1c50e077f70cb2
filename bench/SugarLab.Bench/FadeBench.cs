using System.Diagnostics;
using Microsoft.Xna.Framework;
using SugarLab.Game;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Desktop;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Bench;

/// <summary>
/// --fade: the fade between scenes in the real window (run it under a display), on "SampleScene" left idle. The
/// bytes each frame allocates and the whole-screen quads drawn, in steady frames with no fade and in frames while a
/// fade runs over the same scene; then warm scene changes (the scene loaded again, as a level's next scene is), each
/// with the fade: the changing frame's update (the old scene's picture taken, the load, the atlas swap) and the first
/// new frame's drawing, against the 16.7 ms of one frame.
/// </summary>
public static class FadeBench
{
    private const string Scene = "SampleScene";

    public static int Run()
    {
        var (engine, dataDir) = WindowBench.WindowEngine("fade");
        if (!engine.Scenes.LoadImmediately(Scene)) { Console.Error.WriteLine($"{Scene} did not load"); return 1; }
        var driver = new Driver();
        using var game = new DesktopGame(engine, new DesktopOptions { Driver = driver, SpriteCacheDir = Path.Combine(dataDir, "sprite-cache") });
        driver.Game = game;
        engine.SceneLoaded += _ => driver.Loaded();
        game.Run();
        driver.Print();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    private sealed class Driver : IFrameDriver
    {
        private const int Settle = 600, Steady = 120, Changes = 8, Between = 90;
        private int _frame;
        private long _bytesAtFrame, _quadsAtFrame, _frameStarted;
        private readonly List<long> _steadyBytes = new(), _fadeBytes = new(), _steadyQuads = new(), _fadeQuads = new();
        private readonly List<double> _changeUpdate = new(), _capture = new(), _firstDraw = new();
        private bool _changed, _fadeFrame, _steadyFrame;
        private int _changesDone;

        public DesktopGame? Game { get; set; }
        public bool Finished => false;

        public void Loaded()
        {
            _changeUpdate.Add(Stopwatch.GetElapsedTime(_frameStarted).TotalMilliseconds);
            _capture.Add(SceneFade.Latest?.LastCaptureTime.TotalMilliseconds ?? double.NaN);
            _changed = true;
        }

        public void BeforeFrame(Engine e)
        {
            var fade = SceneFade.Latest;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var quads = fade?.QuadsDrawn ?? 0;
            // The frame that just ended: what it allocated and drew.
            if (_steadyFrame) { _steadyBytes.Add(bytes - _bytesAtFrame); _steadyQuads.Add(quads - _quadsAtFrame); }
            if (_fadeFrame) { _fadeBytes.Add(bytes - _bytesAtFrame); _fadeQuads.Add(quads - _quadsAtFrame); }
            if (_changed)
            {
                _changed = false;
                _firstDraw.Add(SceneDrawer.Latest?.LastDrawTime.TotalMilliseconds ?? double.NaN);
            }
            _frame++;
            _steadyFrame = _frame > Settle && _frame <= Settle + Steady;
            // The same idle scene with a fade over it, started as a change starts one but without a load, so that
            // nothing but the fade differs from the steady frames.
            if (_frame == Settle + Steady + 1 && fade != null && Game != null)
            {
                var pp = Game.GraphicsDevice.PresentationParameters;
                fade.Capture(SceneDrawer.Latest!, Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight), Color.White);
            }
            _fadeFrame = _frame > Settle + Steady + 1 && _frame < Settle + Steady + 60 && fade is { Running: true };
            var changesFrom = Settle + Steady + 60;
            if (_frame >= changesFrom && (_frame - changesFrom) % Between == 0)
            {
                if (_changesDone++ < Changes) e.Scenes.LoadScene(Scene);
                else Game?.Exit();
            }
            _bytesAtFrame = GC.GetAllocatedBytesForCurrentThread();
            _quadsAtFrame = quads;
            _frameStarted = Stopwatch.GetTimestamp();
        }

        public void Print()
        {
            static string Figures(List<long> x) => x.Count == 0 ? "none" : $"mean {x.Average():0.##}, max {x.Max()}, {x.Count(v => v > 0)} of {x.Count} frames non-zero";
            static string Ms(List<double> x) => x.Count == 0 ? "none" : $"mean {x.Average():0.00}, max {x.Max():0.00}";
            Console.WriteLine($"fade bench: {Scene} idle, the fade {SceneFade.Duration:0.00} s");
            Console.WriteLine($"  bytes per frame, steady:      {Figures(_steadyBytes)}");
            Console.WriteLine($"  bytes per frame, fade runs:   {Figures(_fadeBytes)}");
            Console.WriteLine($"  whole-screen quads, steady:    {Figures(_steadyQuads)}");
            Console.WriteLine($"  whole-screen quads, fade runs: {Figures(_fadeQuads)}");
            // The first load of the run builds what later ones reuse; the warm ones are those after it.
            var warm = _changeUpdate.Skip(1).ToList();
            Console.WriteLine($"  warm scene changes ({warm.Count}): changing frame's update ms {Ms(warm)}; of it the old picture's capture ms {Ms(_capture.Skip(1).ToList())}; " +
                              $"first new frame's drawing ms {Ms(_firstDraw.Skip(1).ToList())}  (a frame: 16.7 ms)");
        }
    }
}
