using System.Globalization;
using SkiaSharp;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The first scene of the candy lipstick played in the real window with real X input events (xdotool through XTest),
/// as a person plays it: absolute moves (a touch screen, a pen, a remote desktop) and relative ones (a desk mouse),
/// fast strokes that come several to a frame, and a window resized in the middle, so the letterbox mapping is
/// checked under a real pointer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // Where things rest in "SampleScene" (world units): the jug and, after it, the jelly box beside the bowl; the
    // spoon once stirring starts; the next button over the bowl.
    internal static readonly (float X, float Y) ToolRest = (-3.434f, -1.304f);
    internal static readonly (float X, float Y) SpoonRest = (1.27f, -1.29f);
    internal static readonly (float X, float Y) NextButton = (0f, 1f);

    [WindowInputFact]
    public void Absolute_and_relative_pointers_pour_stir_and_press_in_a_resized_window()
    {
        using var display = new VirtualDisplay(1920, 1080);
        var shots = GameProcess.TempDir("input-shots");
        var data = GameProcess.TempDir("input-data");
        using var game = new RunningGame(display, "--scene", "SampleScene", "--verbose", "--screenshot-dir", shots, "--data-dir", data, "--exit-after", "300");

        // The scene's own screenshot is taken a second after it loads, when the jug has slid in and can be taken.
        var firstShot = Path.Combine(shots, "01-SampleScene.png");
        game.WaitForLine($"[Info] Screenshot saved: {firstShot}", Patience);
        var window = display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sugar Lab$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var view = new View(Scale: 1f, Top: 0);

        // 1. The jug, held and carried to the bowl with absolute moves.
        var (jx, jy) = view.Window(ToolRest);
        Move(display, window, jx, jy);
        display.Xdotool("mousedown", "1");
        Pause(0.2);
        for (var i = 1; i <= 8; i++)
        {
            Move(display, window, jx + i * 40, jy - i * 4);
            Pause(0.04);
        }
        Pause(0.3);
        display.Xdotool("mouseup", "1");
        Pause(0.8);
        var pourShot = Screenshot(display, game, shots);
        var moved = PatchDifference(firstShot, pourShot, new View(1f, 0).Virtual(ToolRest));
        Assert.True(moved > 40, $"the jug should have left its place beside the bowl to pour (the patch changed by {moved:0.0}).\n{game.Output()}");
        Assert.Equal(0, game.CountDiagnostic("up")); // taken out of play at the bowl: no release, no way back

        // 2. The window is made smaller: the picture is 960 x 540 with bars above and below.
        display.Xdotool("windowsize", window, "960", "720");
        game.WaitForLine("[Info] Window resized to 960 x 720: the picture is 960 x 540 at (0, 90).", Patience);
        view = new View(Scale: 0.75f, Top: 90);

        // 3. The jelly box, carried with relative moves in the resized window. It slides in when the water has been
        // poured; until it is there a press finds nothing, so try again. The spoon that comes after it counts its
        // first strokes on the way in, and those stroke lines say that the jelly was poured.
        var (bx, by) = view.Window(ToolRest);
        Retry(game, () =>
        {
            Move(display, window, bx, by);
            display.Xdotool("mousedown", "1");
            Pause(0.1);
            for (var i = 0; i < 8; i++)
            {
                display.Xdotool("mousemove_relative", "--", "23", "-10");
                Pause(0.04);
            }
            display.Xdotool("mouseup", "1");
            Pause(1.5);
            return game.Strokes() > 0;
        }, "the jelly box to be poured (the spoon's first stroke lines)");
        WaitUntilSteady(game);

        // 4. Stirring. Strokes that arrive several to a frame must count one by one: six relative and four absolute
        // back-and-forth moves, each burst sent at once.
        var (sx, sy) = view.Window(SpoonRest);
        Move(display, window, sx, sy);
        display.Xdotool("mousedown", "1");
        Pause(0.2);
        var before = game.Strokes();
        var burst = new List<string>();
        for (var i = 0; i < 3; i++) burst.AddRange(new[] { "mousemove_relative", "--", "-100", "0", "mousemove_relative", "--", "100", "0" });
        display.Xdotool(burst.ToArray());
        game.WaitFor(_ => game.Strokes() >= before + 6, TimeSpan.FromSeconds(5), $"six strokes from one burst of relative moves (from {before})");
        before = game.Strokes();
        burst.Clear();
        for (var i = 0; i < 2; i++)
        {
            burst.AddRange(new[] { "mousemove", "--window", window, N(sx - 100), N(sy) });
            burst.AddRange(new[] { "mousemove", "--window", window, N(sx), N(sy) });
        }
        display.Xdotool(burst.ToArray());
        game.WaitFor(_ => game.Strokes() >= before + 4, TimeSpan.FromSeconds(5), $"four strokes from one burst of absolute moves (from {before})");

        // ... and on until the mixture is done, one stroke at a time, absolute and relative by turns.
        for (var leg = 0; leg < 200 && game.CountDiagnostic("60") == 0; leg++)
        {
            if (leg % 4 < 2) Move(display, window, leg % 2 == 0 ? sx - 100 : sx, sy);
            else display.Xdotool("mousemove_relative", "--", leg % 2 == 0 ? "-100" : "100", "0");
            Pause(0.03);
        }
        display.Xdotool("mouseup", "1");
        game.WaitForLine("[Debug] 60", TimeSpan.FromSeconds(5));

        // 5. The next button, now shown over the bowl, takes a click and leads on to the moulding scene.
        Pause(0.5);
        var (nx, ny) = view.Window(NextButton);
        Move(display, window, nx, ny);
        Pause(0.1);
        display.Xdotool("click", "1");
        game.WaitFor(lines => lines.Any(l => l.StartsWith("[Info] Scene 'Scene_2' draws in", StringComparison.Ordinal)), Patience, "the moulding scene after the next button");
    }

    private static void Move(VirtualDisplay display, string window, int x, int y) =>
        display.Xdotool("mousemove", "--window", window, N(x), N(y));

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    internal static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>Tries again until the attempt says it worked; fails with the game's output after <see cref="Patience"/>.</summary>
    internal static void Retry(RunningGame game, Func<bool> attempt, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!attempt())
            if (DateTime.UtcNow > until) Assert.Fail($"Tried for {Patience.TotalSeconds:0} s: {what}.\n{game.Output()}");
    }

    /// <summary>Waits until the stroke counter has kept still for a moment (the spoon has slid in and rests).</summary>
    internal static void WaitUntilSteady(RunningGame game)
    {
        var last = -1;
        for (var i = 0; i < 50 && game.Strokes() != last; i++)
        {
            last = game.Strokes();
            Pause(0.7);
        }
    }

    /// <summary>Presses F12 and returns the screenshot the game saved for it.</summary>
    internal static string Screenshot(VirtualDisplay display, RunningGame game, string shots)
    {
        var before = Directory.GetFiles(shots, "*.png").Length;
        display.Xdotool("key", "F12");
        game.WaitFor(_ => Directory.GetFiles(shots, "*.png").Length > before, Patience, "the F12 screenshot");
        var path = Directory.GetFiles(shots, "*.png").OrderBy(p => p, StringComparer.Ordinal).Last();
        game.WaitForLine($"[Info] Screenshot saved: {path}", Patience);
        return path;
    }

    /// <summary>The mean colour difference (0-255) of a 40 x 40 patch around a virtual-screen pixel in two screenshots.</summary>
    internal static double PatchDifference(string a, string b, (int X, int Y) centre)
    {
        using var first = SKBitmap.Decode(a);
        using var second = SKBitmap.Decode(b);
        double sum = 0;
        var n = 0;
        for (var x = centre.X - 20; x < centre.X + 20; x++)
        for (var y = centre.Y - 20; y < centre.Y + 20; y++)
        {
            var p = first.GetPixel(x, y);
            var q = second.GetPixel(x, y);
            sum += (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue)) / 3.0;
            n++;
        }
        return sum / n;
    }

    /// <summary>
    /// Where the 16:9 picture sits in the window: its scale against 1280 x 720 and the height of the bar above it
    /// (the windows here are exactly as wide as the picture).
    /// </summary>
    internal readonly record struct View(float Scale, int Top)
    {
        private const float PixelsPerUnit = 72f;
        private const float HalfWidth = 1280f / 2f / PixelsPerUnit;

        /// <summary>A world point to a 1280 x 720 screenshot pixel (origin top left).</summary>
        public (int X, int Y) Virtual((float X, float Y) world) =>
            ((int)MathF.Round((world.X + HalfWidth) * PixelsPerUnit), (int)MathF.Round((5f - world.Y) * PixelsPerUnit));

        /// <summary>A world point to a window pixel (origin top left).</summary>
        public (int X, int Y) Window((float X, float Y) world) =>
            ((int)MathF.Round((world.X + HalfWidth) * PixelsPerUnit * Scale), Top + (int)MathF.Round((5f - world.Y) * PixelsPerUnit * Scale));
    }
}

/// <summary>The tests that run the game in a window take turns: each one keeps a core or two busy drawing.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
