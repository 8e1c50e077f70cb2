using System.Diagnostics;
using SugarLab.Game;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Bench;

/// <summary>
/// The treat shelf's two budgets, headless: taking a served treat's picture (its cost on the game thread in the
/// frame it is taken, and the bytes allocated in the frames before and after, while the worker draws and writes
/// it), and the memory the shelf holds with 24 pictures open, and after it closes.
/// </summary>
public static class ShelfBench
{
    private const int Frames = 120;

    public static int Run()
    {
        using var h = Harness.Create(factory: GameSetup.CreateEngine, assemblies: GameSetup.Assemblies);
        var pictures = TreatPictures.Of(h.Engine);

        // ---- taking a picture ----
        h.Engine.Scenes.LoadScene("LastScene");
        h.Step(30);
        h.Obj("plate").GetComponent<SpriteRenderer>()!.Enabled = true;
        h.Obj("fruit-1").GetComponent<SpriteRenderer>()!.Sprite = "Fruits/kiwi";
        h.Step(30);
        var before = FrameBytes(h, Frames);
        var taken = new List<double>();
        long takeBytes = 0;
        for (var i = 0; i < 25; i++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            pictures.TakeServed("bite", "LastScene");
            h.Engine.Tick(Harness.FrameTime);
            taken.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            takeBytes = GC.GetAllocatedBytesForCurrentThread() - a;
            var w = Stopwatch.GetTimestamp();
            // The frames right after, while the worker draws and writes it.
            var after = FrameBytes(h, Frames);
            pictures.Pending.Wait();
            if (i == 0)
                Console.WriteLine($"after the first picture: {after} bytes over {Frames} frames; worker done in {Stopwatch.GetElapsedTime(w).TotalMilliseconds:0.0} ms");
        }
        taken.Sort();
        Console.WriteLine($"steady frames before: {before} bytes over {Frames} frames");
        Console.WriteLine($"taking a picture (game thread, that frame): median {taken[taken.Count / 2]:0.000} ms, max {taken[^1]:0.000} ms, {takeBytes} bytes");
        var files = pictures.Newest();
        Console.WriteLine($"pictures kept: {files.Count} (at most {TreatPictures.Keep}), {new FileInfo(files[0]).Length / 1024.0:0.0} KB each");

        // ---- the shelf with 24 pictures ----
        h.Engine.Scenes.LoadScene("Main_Menu");
        h.Step(60);
        var menu = Memory();
        h.Engine.Scenes.LoadScene("TreatShelf");
        h.Step();
        var shelf = h.Engine.FindComponent<TreatShelf>()!;
        var opened = Stopwatch.StartNew();
        while (!shelf.AllArrived)
        {
            Thread.Sleep(1);
            h.Step();
        }
        Console.WriteLine($"shelf: {shelf.Loaded} pictures in their frames {opened.Elapsed.TotalMilliseconds:0} ms after it opened");
        var open = Memory();
        h.Engine.Scenes.LoadScene("Main_Menu");
        h.Step(60);
        var closed = Memory();
        Console.WriteLine($"managed memory: menu {menu / 1048576.0:0.0} MB, shelf open {open / 1048576.0:0.0} MB (+{(open - menu) / 1048576.0:0.0}), " +
                          $"back on the menu {closed / 1048576.0:0.0} MB (+{(closed - menu) / 1048576.0:0.0}); pictures held: {h.Engine.Content.Sprites.PictureCount}");
        return 0;
    }

    private static long FrameBytes(Harness h, int frames)
    {
        var a = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) h.Engine.Tick(Harness.FrameTime);
        return GC.GetAllocatedBytesForCurrentThread() - a;
    }

    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
