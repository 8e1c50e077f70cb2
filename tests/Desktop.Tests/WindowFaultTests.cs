using System.Runtime.InteropServices;
using SkiaSharp;
using SugarLab.Platform;
using SugarLab.Platform.Desktop;
using SugarLab.Testing;

namespace SugarLab.Desktop.Tests;

/// <summary>A scene component whose update throws on every frame.</summary>
public sealed class HandlelessPan : Component
{
    protected override void Update() => throw new InvalidOperationException("the pan has no handle");
}

/// <summary>
/// The window over a scene whose update throws on every frame: the fault is logged once, and after a second the
/// game says on screen that it stops, saves, and ends its run as stopped by a fault (the executable's exit code 5).
/// The window runs in this process, on a display of its own.
/// </summary>
public sealed class WindowFaultTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // SDL reads the display from the process's own environment, which .NET's setter does not change.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [WindowInputFact]
    public void A_fault_on_every_frame_puts_a_notice_on_screen_then_saves_and_ends_the_run()
    {
        using var display = new VirtualDisplay(1280, 720);
        using var content = new FixtureContent().BuildList("Kitchen").Sprite("box")
            .Scene("Kitchen", "objects:\n  - name: pan\n    sprite: box\n    components:\n      - type: HandlelessPan\n");
        using var h = content.Harness(1, typeof(HandlelessPan).Assembly);
        h.Load("Kitchen");
        var saves = 0;
        h.Engine.ShuttingDown += () => saves++;
        var shots = GameProcess.TempDir("fault-shots");

        var before = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        SetNativeEnvironment("DISPLAY", display.Name, 1);
        DesktopGame game;
        try
        {
            game = new DesktopGame(h.Engine, new DesktopOptions { ScreenshotDir = shots, ExitAfterSeconds = 60, Title = "Fault kitchen" });
            // With real X input, once the notice shows: F12 takes its picture.
            var presser = Task.Run(() =>
            {
                var until = DateTime.UtcNow + Patience;
                while (!h.Log.Contains("The game says on screen that it stops.") && DateTime.UtcNow < until) Thread.Sleep(50);
                var window = display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Fault kitchen$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
                display.Xdotool("mousemove", "--window", window, "300", "300");
                display.Xdotool("key", "F12");
            });
            using (game) game.Run();
            presser.Wait(Patience);
        }
        finally
        {
            SetNativeEnvironment("DISPLAY", before, 1);
        }

        Assert.True(game.StoppedByFault, string.Join("\n", h.Log.Lines.Select(l => l.Text)));
        Assert.Equal(1, saves);
        Assert.Single(h.Errors, e => e.Contains("Update failed: System.InvalidOperationException: the pan has no handle", StringComparison.Ordinal));
        Assert.Contains(h.Errors, e => e.Contains("on every frame for 1 s", StringComparison.Ordinal));
        Assert.True(h.Engine.Time.TimeAsDouble < 3, $"the scene went on for {h.Engine.Time.TimeAsDouble:0.0} s of game time");

        // The picture taken while the notice showed has its card in the middle, over a darkened scene.
        var picture = Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).Last();
        using var bitmap = SKBitmap.Decode(picture);
        var card = bitmap.GetPixel(640, 470);
        Assert.True(card.Red > 240 && card.Green > 230 && card.Blue > 200, $"no notice card at the centre of {picture}: {card}");
        var backdrop = bitmap.GetPixel(60, 60);
        Assert.True(backdrop.Red < 200, $"the scene is not darkened behind the notice in {picture}: {backdrop}");
    }
}
