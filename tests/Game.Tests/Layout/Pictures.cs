using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Layout;

/// <summary>
/// Where the pictures of a scene are opaque, in world units, as the window draws them: every sprite drawn from its
/// SVG at the window's 72 pixels per unit, looked up through its object's transform, its flips, its fill amount, its
/// tint's alpha and the masks of its group. The layout checks ask it what stands on what and what a bite left.
/// </summary>
public static partial class Pictures
{
    /// <summary>The window's pixels per world unit; a "pixel" in a check's tolerance is one of these.</summary>
    public const float PixelsPerUnit = 72f;

    /// <summary>One pixel of the window, in world units.</summary>
    public const float Pixel = 1f / PixelsPerUnit;

    /// <summary>Opaque enough to stand on or to see: a soft shadow on the table (black at 0.15) counts, an antialiased fringe does not.</summary>
    public const float OpaqueAlpha = 0.12f;

    /// <summary>The camera's view: 17.78 by 10 units around the origin.</summary>
    public const float HalfWidth = 8.89f, HalfHeight = 5f;

    private sealed record Mask(int Width, int Height, byte[] Alpha, RasterImage Image);

    private static readonly ConcurrentDictionary<string, Mask?> Masks = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, float?> TableTops = new(StringComparer.Ordinal);
    private static readonly SvgRasterizer Raster = new(Path.Combine(Path.GetTempPath(), "sugarlab-layout-sprites"), new Log());

    private static string SvgOf(string sprite) => Path.Combine(Harness.RepoContent, "sprites", sprite + ".svg");

    private static Mask? MaskOf(string sprite) => Masks.GetOrAdd(sprite, s =>
    {
        var image = Raster.Rasterize(SvgOf(s), PixelsPerUnit);
        if (image == null) return null;
        var alpha = new byte[image.Width * image.Height];
        for (var i = 0; i < alpha.Length; i++) alpha[i] = image.Pixels[i * 4 + 3];
        return new Mask(image.Width, image.Height, alpha, image);
    });

    /// <summary>The opacity (0..1) of the sprite's own picture at a point of its local space (the pivot at the middle), before tint and masks.</summary>
    private static float PictureAlpha(string sprite, Vector2 size, Vector3 local, bool flipX, bool flipY, FillMethod fill, float amount)
    {
        if (size.X <= 0 || size.Y <= 0 || MaskOf(sprite) is not { } m) return 0f;
        var u = local.X / size.X + 0.5f;
        var v = 0.5f - local.Y / size.Y;
        if (u < 0 || u >= 1 || v < 0 || v >= 1) return 0f;
        if (flipX) u = 1 - u;
        if (flipY) v = 1 - v;
        if (fill == FillMethod.Horizontal && u > amount) return 0f;
        if (fill == FillMethod.Vertical && 1 - v > amount) return 0f;
        var x = Math.Min((int)(u * m.Width), m.Width - 1);
        var y = Math.Min((int)(v * m.Height), m.Height - 1);
        return m.Alpha[y * m.Width + x] / 255f;
    }

    /// <summary>Whether the renderer's picture shows at the world point: its own opacity times its tint's alpha, where no mask of its group lies.</summary>
    public static bool Opaque(Engine e, SpriteRenderer r, Vector3 world)
    {
        if (r.Sprite == null) return false;
        var local = r.Transform.InverseTransformPoint(world with { Z = r.Transform.Position.Z });
        var a = PictureAlpha(r.Sprite, r.LocalSize, local, r.FlipX, r.FlipY, r.FillMethod, r.FillAmount) * Math.Clamp(r.Alpha, 0f, 1f);
        if (a < OpaqueAlpha) return false;
        return r.MaskGroup == null || !Masked(e, r.MaskGroup, world);
    }

    /// <summary>The colour (0..255 per channel, tint applied) the renderer shows at the world point, or null where it shows nothing.</summary>
    public static Vector3? ColourAt(Engine e, SpriteRenderer r, Vector3 world)
    {
        if (!Opaque(e, r, world) || MaskOf(r.Sprite!) is not { } m) return null;
        var local = r.Transform.InverseTransformPoint(world with { Z = r.Transform.Position.Z });
        var size = r.LocalSize;
        var u = local.X / size.X + 0.5f;
        var v = 0.5f - local.Y / size.Y;
        if (r.FlipX) u = 1 - u;
        if (r.FlipY) v = 1 - v;
        var x = Math.Clamp((int)(u * m.Width), 0, m.Width - 1);
        var y = Math.Clamp((int)(v * m.Height), 0, m.Height - 1);
        var (pr, pg, pb, pa) = m.Image.GetPixel(x, y);
        if (pa == 0) return null;
        var t = r.Color;
        return new Vector3(pr * 255f / pa * t.R, pg * 255f / pa * t.G, pb * 255f / pa * t.B);
    }

    /// <summary>Whether a mask of the group hides the world point.</summary>
    public static bool Masked(Engine e, string group, Vector3 world)
    {
        foreach (var m in e.Rendering.Masks)
        {
            if (!m.IsActiveAndEnabled || m.Group != group || m.Sprite == null) continue;
            var local = m.Transform.InverseTransformPoint(world with { Z = m.Transform.Position.Z });
            if (PictureAlpha(m.Sprite, m.LocalSize, local, false, false, FillMethod.None, 1f) >= 0.5f) return true;
        }
        return false;
    }

    /// <summary>The wall, the table and other full-width pictures behind everything.</summary>
    public static bool IsBackdrop(SpriteRenderer r) => r.Bounds.Size.X >= 0.9f * 2 * HalfWidth;

    /// <summary>
    /// The world height at which a backdrop's table top begins, or null for a backdrop with no table (a loading
    /// screen, a dimming cover). A kitchen backdrop is drawn as full-width bands: the wall from the top, then the
    /// table's edge and its wood; the table top is the top of the first full-width band below the wall.
    /// </summary>
    public static float? TableTop(SpriteRenderer backdrop)
    {
        if (backdrop.Sprite == null) return null;
        var fraction = TableTops.GetOrAdd(backdrop.Sprite, s => TableTopFraction(File.ReadAllText(SvgOf(s))));
        if (fraction is not { } f) return null;
        var b = backdrop.Bounds;
        return b.Max.Y - f * b.Size.Y;
    }

    [GeneratedRegex(@"viewBox=""\s*[-\d.]+[\s,]+[-\d.]+[\s,]+([\d.]+)[\s,]+([\d.]+)\s*""")]
    private static partial Regex ViewBox();

    [GeneratedRegex("""<rect\b[^>]*>""")]
    private static partial Regex Rect();

    [GeneratedRegex(@"\s(x|y|width)=""([-\d.]+)")]
    private static partial Regex RectAttribute();

    /// <summary>How far down the picture (0 top, 1 bottom) its table top lies, from its full-width bands.</summary>
    internal static float? TableTopFraction(string svg)
    {
        var vb = ViewBox().Match(svg);
        if (!vb.Success) return null;
        var width = float.Parse(vb.Groups[1].Value, CultureInfo.InvariantCulture);
        var height = float.Parse(vb.Groups[2].Value, CultureInfo.InvariantCulture);
        // Every full-width band of one drawing is as wide as the widest of them: that width spans the view box,
        // whatever the units the bands are drawn in.
        var bands = new List<(float Y, float Width)>();
        foreach (Match rect in Rect().Matches(svg))
        {
            float x = 0, y = 0, w = 0;
            foreach (Match a in RectAttribute().Matches(rect.Value))
            {
                var value = float.Parse(a.Groups[2].Value, CultureInfo.InvariantCulture);
                switch (a.Groups[1].Value) { case "x": x = value; break; case "y": y = value; break; default: w = value; break; }
            }
            if (x <= 0 && w > 0) bands.Add((y, w));
        }
        if (bands.Count == 0) return null;
        var full = bands.Max(b => b.Width);
        if (full < width * 0.99f) full = width;
        var tops = bands.Where(b => b.Width >= full * 0.99f && b.Y > 0).Select(b => b.Y).ToList();
        if (tops.Count == 0) return null;
        return tops.Min() * (width / full) / height;
    }

    /// <summary>The renderer's lowest opaque row: its height and the x of every opaque sample on it; null when nothing of it shows.</summary>
    public static (float Y, List<float> Xs)? LowestRow(Engine e, SpriteRenderer r, float step)
    {
        var b = r.Bounds;
        for (var y = b.Min.Y + step / 2; y < b.Max.Y; y += step)
        {
            List<float>? xs = null;
            for (var x = b.Min.X + step / 2; x < b.Max.X; x += step)
                if (Opaque(e, r, new Vector3(x, y, 0))) (xs ??= new()).Add(x);
            if (xs != null) return (y, xs);
        }
        return null;
    }

    /// <summary>The renderer's highest opaque row, as <see cref="LowestRow"/> from the top.</summary>
    public static (float Y, List<float> Xs)? HighestRow(Engine e, SpriteRenderer r, float step, float below = 0f)
    {
        var b = r.Bounds;
        var start = b.Max.Y - step / 2;
        float? top = null;
        for (var y = start; y > b.Min.Y; y -= step)
        {
            List<float>? xs = null;
            for (var x = b.Min.X + step / 2; x < b.Max.X; x += step)
                if (Opaque(e, r, new Vector3(x, y, 0))) (xs ??= new()).Add(x);
            if (xs == null) continue;
            top ??= y;
            if (top.Value - y >= below) return (top.Value, xs);
        }
        return null;
    }

    /// <summary>The sprite renderers the window draws, bottom first, with the pictures that show (a tint's alpha above nothing).</summary>
    public static List<SpriteRenderer> Drawn(Engine e)
    {
        var list = new List<Renderer>();
        e.Rendering.CollectDrawList(list);
        return list.OfType<SpriteRenderer>().Where(r => r.Sprite != null && r.Alpha > 0.01f).ToList();
    }

    public static bool OnScreen(Bounds b) => b.Max.X > -HalfWidth && b.Min.X < HalfWidth && b.Min.Y < HalfHeight && b.Max.Y > -HalfHeight;

    /// <summary>The world box around the pictures' bounds: its lower left and upper right corners.</summary>
    public static (Vector2 Min, Vector2 Max) Around(IEnumerable<SpriteRenderer> set)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in set)
        {
            var b = r.Bounds;
            min = Vector2.Min(min, new Vector2(b.Min.X, b.Min.Y));
            max = Vector2.Max(max, new Vector2(b.Max.X, b.Max.Y));
        }
        return (min, max);
    }
}
