using SugarLab.Platform.Input;
using SugarLab.Game;
using SugarLab.Platform;
using SugarLab.Platform.Desktop;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Bench;

/// <summary>
/// --hands: the bytes a frame allocates on the keys-and-gamepad path, in "SampleScene": the window's hand update while
/// the mouse plays (the hand idle), the hand shown and still, and the jug held with Space and dragged about with the
/// arrows (every frame a drag step). Each figure is the hand's update, the engine's tick and the draw list together.
/// </summary>
public static class HandBench
{
    private const int Frames = 600;

    private sealed class DiscardSink : ILogSink
    {
        public void Write(LogLevel level, string text) { }
        public void Write(LogLevel level, ReadOnlySpan<char> text) { }
    }

    public static int Run()
    {
        using var harness = Harness.Create(Harness.RepoContent, 7, factory: GameSetup.CreateEngine, assemblies: GameSetup.Assemblies);
        var engine = harness.Engine;
        engine.Log.AddSink(new DiscardSink());
        engine.Scenes.LoadImmediately("SampleScene");
        var hands = new HandInput();
        var drawList = new List<Renderer>(512);
        // Let the jug slide in and the first frames' work settle.
        for (var i = 0; i < 240; i++) { hands.Update(engine); engine.Tick(1f / 60f); }

        Measure("mouse plays, hand idle", engine, hands, drawList, _ => { });

        hands.Key(HandKeys.Tab, true);
        hands.Key(HandKeys.Tab, false);
        for (var i = 0; i < 30; i++) { hands.Update(engine); engine.Tick(1f / 60f); }
        Measure("hand shown, still", engine, hands, drawList, _ => { });

        hands.Key(HandKeys.Space, true);
        for (var i = 0; i < 5; i++) { hands.Update(engine); engine.Tick(1f / 60f); }
        Console.WriteLine($"holding: {engine.Input.PressedObject?.Name ?? "nothing"}");
        // Away from the bowl and back, so the jug stays in play: left for a second, right for a second.
        Measure("jug held, dragged with arrows", engine, hands, drawList, frame =>
        {
            var left = frame / 60 % 2 == 0;
            hands.Key(left ? HandKeys.Right : HandKeys.Left, false);
            hands.Key(left ? HandKeys.Left : HandKeys.Right, true);
        });
        Console.WriteLine($"still holding: {engine.Input.PressedObject?.Name ?? "nothing"}");

        try
        {
            GamepadReader.Read();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Frames; i++) GamepadReader.Read();
            Console.WriteLine($"{"gamepad poll (no window)",-32} {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames,8:0.##} B/frame");
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or InvalidOperationException or EntryPointNotFoundException)
        {
            Console.WriteLine($"gamepad poll: not measurable without a window ({e.GetType().Name})");
        }
        return 0;
    }

    private static void Measure(string what, Engine engine, HandInput hands, List<Renderer> drawList, Action<int> keys)
    {
        long handBytes = 0, bytes = 0;
        var allocating = 0;
        for (var i = 0; i < Frames; i++)
        {
            keys(i);
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            hands.Update(engine);
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            engine.Tick(1f / 60f);
            engine.Rendering.CollectDrawList(drawList);
            var b = GC.GetAllocatedBytesForCurrentThread() - b0;
            handBytes += b1 - b0;
            bytes += b;
            if (b > 0) allocating++;
        }
        // The scene's own work (the idle hint asking for the next move every few seconds) allocates now and then.
        Console.WriteLine($"{what,-32} hand {handBytes / (double)Frames,6:0.##} B/frame; with the tick {bytes / (double)Frames,6:0.##} B/frame, {allocating} of {Frames} frames allocate");
    }
}
