using System.Numerics;
using SkiaSharp;
using SugarLab.Game;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// After the last bite nothing of the treat is left on the plate, checked on the real window's pixels: each finishing
/// scene is played in the window by the built-in player, a screenshot is taken the moment the tenth bite is counted,
/// and the plate's region is held against the empty plate: the same scene, played headless to the same moment,
/// drawn from its pictures without the treat's.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlateTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(150);

    // A pixel counts as different when one of its channels is this far off: resampling moves an edge by a shade or
    // two, a sliver of the treat's outline by far more.
    private const int Tolerance = 48;

    public static TheoryData<string> FinishingScenes() => new() { "LastScene", "cotton2", "Scene_2nd", "IceCream_2", "IceCream_Last" };

    [WindowInputTheory]
    [MemberData(nameof(FinishingScenes))]
    public void After_the_tenth_bite_the_plate_in_the_window_is_the_empty_plate(string scene)
    {
        var (region, empty) = EmptyPlate(scene);
        using var _ = empty;

        using var display = new VirtualDisplay(1280, 720);
        var shots = GameProcess.TempDir("plate-shots");
        var data = GameProcess.TempDir("plate-data");
        using var game = new RunningGame(display, "--scene", scene, "--autoplay", "--verbose", "--screenshot-dir", shots, "--data-dir", data, "--exit-after", "240");

        game.WaitFor(lines => Bites(lines) >= 1, Patience, "the first bite");
        var served = Screenshot(display, game, shots);
        game.WaitFor(lines => Bites(lines) >= 10, Patience, "the tenth bite");
        // At once: a second later the player asks for the treat again.
        var eaten = Screenshot(display, game, shots);

        var r = Region(region);
        var left = Different(eaten, empty, r);
        var whole = Different(served, empty, r);
        var area = r.Width * r.Height;
        // The check must see a treat where there is one: bitten once, it covers much of the plate.
        Assert.True(whole > area / 20, $"{scene}: the plate with the treat on it should differ from the empty plate ({whole} of {area} pixels do); the check sees nothing");
        // A shade off here and there along a resampled rim; a sliver of the treat's outline is hundreds of pixels.
        if (left > area / 2000)
        {
            // Kept after the run, to look at: the screenshot and the empty plate it was held against.
            var keep = Path.Combine(Path.GetTempPath(), "sugarlab-plate-failures");
            Directory.CreateDirectory(keep);
            File.Copy(eaten, Path.Combine(keep, $"{scene}-eaten.png"), overwrite: true);
            using (var file = File.Create(Path.Combine(keep, $"{scene}-empty-plate.png"))) empty.Encode(file, SKEncodedImageFormat.Png, 100);
            Assert.Fail($"{scene}: after the tenth bite {left} of the plate's {area} pixels are not the empty plate's (region {r}); see {keep}");
        }
    }

    /// <summary>Bites counted: the bite line, then the controller's count on the next line.</summary>
    private static int Bites(string[] lines)
    {
        var bites = 0;
        for (var i = 0; i + 1 < lines.Length; i++)
            if (lines[i] == "[Debug] Rect Start" && lines[i + 1] == $"[Debug] {bites + 1}") bites++;
        return bites;
    }

    /// <summary>
    /// The scene played headless by the same player to the same moment (the tenth bite counted): the plate's region
    /// (the plate and the treat served on it, as at the first bite), and a 1280 x 720 picture of every sprite shown
    /// there except the treat's (those in the bite masks' group), each drawn from its SVG at its place.
    /// </summary>
    private static (Bounds Region, SKBitmap Empty) EmptyPlate(string scene)
    {
        using var h = Harness.Create(factory: GameSetup.CreateEngine, assemblies: GameSetup.Assemblies);
        var e = h.Engine;
        e.Scenes.LoadScene(scene);
        h.Step();
        var player = new ScriptedPlayer();
        var end = h.Time + 10 * 60;
        Bounds? region = null;
        string? treat = null;
        while (e.FindComponent<EatingController>() is not { count: >= 10 })
        {
            if (h.Time > end || h.Scene != scene) throw new Xunit.Sdk.XunitException($"{scene}: the player did not take ten bites headless ({string.Join(" | ", player.Actions.TakeLast(4))})");
            if (region == null && e.FindComponent<EatingController>() is { count: 1 })
            {
                var plate = e.Find("plate")?.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException($"{scene} has no plate");
                treat = e.Find("DepthMask_E")?.GetComponent<SpriteMask>()?.Group;
                region = plate.Bounds;
                foreach (var r in e.Rendering.Renderers)
                    if (r is SpriteRenderer { IsVisible: true, Sprite: not null } s && s.MaskGroup == treat) region = Union(region.Value, s.Bounds);
            }
            player.BeforeFrame(e);
            e.Tick(Harness.FrameTime);
        }
        h.Step();
        if (region == null) throw new Xunit.Sdk.XunitException($"{scene}: ten bites were counted at once");
        var shown = e.Rendering.Renderers.OfType<SpriteRenderer>()
            .Where(r => r is { IsVisible: true, Sprite: not null } && r.Alpha > 0.01f && r.MaskGroup != treat && Overlaps(r.Bounds, region.Value))
            .Select((r, i) => (r, i)).OrderBy(p => p.r.SortingOrder).ThenBy(p => p.i).Select(p => p.r).ToList();

        var empty = new SKBitmap(new SKImageInfo(1280, 720, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(empty);
        canvas.Clear(SKColors.Black);
        var raster = new SvgRasterizer(null, new Log());
        foreach (var r in shown)
        {
            var scale = r.Transform.LossyScale;
            var image = raster.Rasterize(Path.Combine(Harness.RepoContent, "sprites", r.Sprite + ".svg"), 72f * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)))
                        ?? throw new InvalidOperationException($"'{r.Sprite}' could not be drawn");
            using var picture = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            System.Runtime.InteropServices.Marshal.Copy(image.Pixels, 0, picture.GetPixels(), image.Pixels.Length);
            // The picture's own size at its place, turned about its middle (the pivot) as the scene turns it.
            var c = r.Bounds.Center;
            var half = r.LocalSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * 72f / 2f;
            var dest = new SKRect(Px(c.X) - half.X, Py(c.Y) - half.Y, Px(c.X) + half.X, Py(c.Y) + half.Y);
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Clamp(r.Alpha * 255f, 0f, 255f)) };
            canvas.Save();
            canvas.RotateDegrees(-r.Transform.EulerAngles.Z, dest.MidX, dest.MidY);
            if (r.FlipX) canvas.Scale(-1, 1, dest.MidX, dest.MidY);
            using var drawn = SKImage.FromBitmap(picture);
            canvas.DrawImage(drawn, dest, new SKSamplingOptions(SKFilterMode.Linear), paint);
            canvas.Restore();
        }
        return (region.Value, empty);
    }

    private static Bounds Union(Bounds a, Bounds b)
    {
        var min = Vector3.Min(a.Min, b.Min);
        var max = Vector3.Max(a.Max, b.Max);
        return new Bounds((min + max) / 2, max - min);
    }

    private static bool Overlaps(Bounds a, Bounds b) => a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y;

    private static float Px(float worldX) => (worldX + 640f / 72f) * 72f;

    private static float Py(float worldY) => (5f - worldY) * 72f;

    /// <summary>The plate's bounds in screenshot pixels, inside the screen.</summary>
    private static SKRectI Region(Bounds plate) =>
        SKRectI.Intersect(new SKRectI((int)MathF.Ceiling(Px(plate.Min.X)), (int)MathF.Ceiling(Py(plate.Max.Y)), (int)Px(plate.Max.X), (int)Py(plate.Min.Y)),
            new SKRectI(0, 0, 1280, 720));

    /// <summary>Pixels of the region in the screenshot that are not the reference's.</summary>
    private static int Different(string shot, SKBitmap reference, SKRectI r)
    {
        using var seen = SKBitmap.Decode(shot);
        var n = 0;
        for (var y = r.Top; y < r.Bottom; y++)
        for (var x = r.Left; x < r.Right; x++)
        {
            var p = seen.GetPixel(x, y);
            var q = reference.GetPixel(x, y);
            if (Math.Abs(p.Red - q.Red) > Tolerance || Math.Abs(p.Green - q.Green) > Tolerance || Math.Abs(p.Blue - q.Blue) > Tolerance) n++;
        }
        return n;
    }

    /// <summary>Presses F12 and returns the screenshot the game saved for it.</summary>
    private static string Screenshot(VirtualDisplay display, RunningGame game, string shots)
    {
        var before = game.Lines.Count(l => l.StartsWith("[Info] Screenshot saved: ", StringComparison.Ordinal));
        display.Xdotool("key", "F12");
        game.WaitFor(lines => lines.Count(l => l.StartsWith("[Info] Screenshot saved: ", StringComparison.Ordinal)) > before, TimeSpan.FromSeconds(20), "the F12 screenshot");
        return game.Lines.Where(l => l.StartsWith("[Info] Screenshot saved: ", StringComparison.Ordinal)).Last()["[Info] Screenshot saved: ".Length..];
    }
}

/// <summary>A theory that needs a virtual display and xdotool: skipped, saying why, where they are not installed.</summary>
public sealed class WindowInputTheoryAttribute : TheoryAttribute
{
    public WindowInputTheoryAttribute()
    {
        var missing = new[] { "Xvfb", "xdotool" }.Where(p => !GameProcess.OnPath(p)).ToArray();
        if (missing.Length > 0)
            Skip = $"{string.Join(" and ", missing)} not installed (apt-get install xvfb xdotool); the plate is checked in a window on a virtual display.";
    }
}
