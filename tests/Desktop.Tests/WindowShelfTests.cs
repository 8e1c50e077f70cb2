using SkiaSharp;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The treat shelf in the real window, after a level: the lipstick is made and served by the built-in player, the
/// game is closed, and the next start's shelf shows the picture in its first frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowShelfTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(150);

    [WindowInputFact]
    public void After_the_lipstick_is_served_the_next_starts_shelf_shows_its_picture()
    {
        var data = GameProcess.TempDir("shelf-data");
        var shots = GameProcess.TempDir("shelf-shots");
        using (var display = new VirtualDisplay(1280, 720))
        using (var game = new RunningGame(display, "--scene", "LastScene", "--autoplay", "--data-dir", data, "--exit-after", "240"))
            game.WaitFor(lines => lines.Any(l => l.StartsWith("[Info] Treat shelf: kept a picture of the treat", StringComparison.Ordinal)), Patience, "the served treat's picture");
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(data, "treats"), "*.png"));

        using (var display = new VirtualDisplay(1280, 720))
        using (var game = new RunningGame(display, "--scene", "TreatShelf", "--verbose", "--data-dir", data, "--screenshot-dir", shots, "--exit-after", "60"))
        {
            game.WaitFor(lines => lines.Any(l => l.Contains("Loading scene 'TreatShelf'", StringComparison.Ordinal)), Patience, "the shelf");
            Thread.Sleep(1500);
            var before = game.Lines.Count(l => l.StartsWith("[Info] Screenshot saved: ", StringComparison.Ordinal));
            display.Xdotool("key", "F12");
            game.WaitFor(lines => lines.Count(l => l.StartsWith("[Info] Screenshot saved: ", StringComparison.Ordinal)) > before, TimeSpan.FromSeconds(20), "the F12 screenshot");
            var shot = game.Lines.Where(l => l.StartsWith("[Info] Screenshot saved: ", StringComparison.Ordinal)).Last()["[Info] Screenshot saved: ".Length..];
            GameProcess.AssertDrawn(shot);

            // The first frame (top left, at world (-5.1, 1.7)) holds the picture: the candy's dark outlines are in
            // its mat, which alone is a plain cream.
            using var screen = SKBitmap.Decode(shot);
            var (cx, cy) = ((int)((-5.1f + 8.889f) * 72f), (int)((5f - 1.7f) * 72f));
            int dark = 0, all = 0;
            for (var y = cy - 50; y <= cy + 50; y++)
                for (var x = cx - 60; x <= cx + 60; x++)
                {
                    var c = screen.GetPixel(x, y);
                    all++;
                    if (0.3 * c.Red + 0.59 * c.Green + 0.11 * c.Blue < 140) dark++;
                }
            Assert.True(dark > all / 100, $"the first frame shows the picture {Path.GetFileName(kept)} ({dark} of {all} pixels are outline-dark; see {shot})");
        }
    }
}
