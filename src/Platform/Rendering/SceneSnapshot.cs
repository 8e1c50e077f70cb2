using System.Numerics;
using SkiaSharp;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Platform;

/// <summary>One sprite of a <see cref="SceneSnapshot"/>, as it stood in the scene when the snapshot was taken.</summary>
public readonly record struct SnapshotSprite(
    string Sprite, Vector2 Size, Vector3 Position, float EulerZ, Vector3 Scale, ColorF Tint,
    bool FlipX, bool FlipY, float Fill, FillMethod Method, string? MaskGroup);

/// <summary>One bite-style mask of a <see cref="SceneSnapshot"/>: it hides the sprites of its group where it lies.</summary>
public readonly record struct SnapshotMask(string Sprite, Vector2 Size, Vector3 Position, float EulerZ, Vector3 Scale, string Group);

/// <summary>
/// A region of the scene, copied on the game thread (cheap: names and transforms) and drawn later, anywhere,
/// into a picture of its own with SkiaSharp. It is drawn from the scene's objects, not read back from the
/// window, so nothing that is not part of the scene (the hand cursor, an ad card, the banner) can be in it, and
/// it draws the same with no window at all.
/// </summary>
public sealed class SceneSnapshot
{
    private SceneSnapshot(Bounds region, SnapshotSprite[] sprites, SnapshotMask[] masks)
    {
        Region = region;
        Sprites = sprites;
        Masks = masks;
    }

    /// <summary>The world rectangle the picture shows.</summary>
    public Bounds Region { get; }

    /// <summary>The sprites to draw, in drawing order.</summary>
    public IReadOnlyList<SnapshotSprite> Sprites { get; }

    public IReadOnlyList<SnapshotMask> Masks { get; }

    /// <summary>
    /// Copies the visible sprites that <paramref name="include"/> keeps and that overlap <paramref name="region"/>,
    /// in drawing order, and every visible mask of their groups.
    /// </summary>
    public static SceneSnapshot Take(Engine engine, Bounds region, Func<SpriteRenderer, bool> include)
    {
        var drawList = new List<Renderer>();
        engine.Rendering.CollectDrawList(drawList);
        var sprites = new List<SnapshotSprite>();
        var groups = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in drawList)
        {
            if (r is not SpriteRenderer { Sprite: { } name } s || !include(s) || !Overlaps(s.Bounds, region)) continue;
            var t = s.Transform;
            sprites.Add(new SnapshotSprite(name, s.LocalSize, t.Position, t.EulerZ, t.LossyScale, s.Color, s.FlipX, s.FlipY,
                s.FillAmount, s.FillMethod, s.MaskGroup));
            if (s.MaskGroup != null) groups.Add(s.MaskGroup);
        }
        var masks = new List<SnapshotMask>();
        foreach (var m in engine.Rendering.Masks)
        {
            if (!m.IsVisible || m.Sprite == null || !groups.Contains(m.Group)) continue;
            masks.Add(new SnapshotMask(m.Sprite, m.LocalSize, m.Transform.Position, m.Transform.EulerZ, m.Transform.LossyScale, m.Group));
        }
        return new SceneSnapshot(region, sprites.ToArray(), masks.ToArray());
    }

    /// <summary>True when two world boxes share some area.</summary>
    public static bool Overlaps(Bounds a, Bounds b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// Draws the snapshot at <paramref name="pixelsPerUnit"/> (smaller if the picture would be wider or taller than
    /// <paramref name="maxSide"/> pixels) and encodes it as PNG. Sprites that cannot be drawn are left out (the
    /// rasteriser logs them). Null, with an Error line, when nothing can be drawn at all. Safe off the game thread.
    /// </summary>
    public byte[]? RenderPng(SpriteCatalog catalog, Log log, float pixelsPerUnit, int maxSide)
    {
        try
        {
            using var bitmap = Render(catalog, log, pixelsPerUnit, maxSide);
            if (bitmap == null) return null;
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            return data?.ToArray();
        }
        catch (Exception e)
        {
            log.Error($"A picture of the scene could not be drawn: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Draws the snapshot into a new premultiplied RGBA bitmap (the caller disposes it), or null.</summary>
    public SKBitmap? Render(SpriteCatalog catalog, Log log, float pixelsPerUnit, int maxSide)
    {
        var size = Region.Size;
        if (!(size.X > 0f) || !(size.Y > 0f) || !(pixelsPerUnit > 0f) || maxSide < 1) return null;
        var ppu = MathF.Min(pixelsPerUnit, maxSide / MathF.Max(size.X, size.Y));
        var w = Math.Max(1, (int)MathF.Round(size.X * ppu));
        var h = Math.Max(1, (int)MathF.Round(size.Y * ppu));
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var pictures = new PictureBox(catalog, log);
        var origin = new Vector2(Region.Min.X, Region.Max.Y);

        foreach (var s in Sprites)
        {
            if (s.MaskGroup == null)
            {
                DrawSprite(canvas, pictures, s, origin, ppu);
                continue;
            }
            // A sprite in a mask group is drawn on a layer of its own, and the group's masks then cut it away.
            canvas.SaveLayer();
            DrawSprite(canvas, pictures, s, origin, ppu);
            using (var cut = new SKPaint { BlendMode = SKBlendMode.DstOut })
                foreach (var m in Masks)
                    if (string.Equals(m.Group, s.MaskGroup, StringComparison.Ordinal))
                        DrawPicture(canvas, pictures, m.Sprite, m.Size, m.Position, m.EulerZ, m.Scale, false, false, 1f, FillMethod.None, cut, origin, ppu);
            canvas.Restore();
        }
        canvas.Flush();
        return bitmap;
    }

    private static void DrawSprite(SKCanvas canvas, PictureBox pictures, in SnapshotSprite s, Vector2 origin, float ppu)
    {
        var a = Math.Clamp(s.Tint.A, 0f, 1f);
        if (a <= 0f) return;
        using var paint = new SKPaint { IsAntialias = true };
        var tint = new SKColor(Byte(s.Tint.R), Byte(s.Tint.G), Byte(s.Tint.B), Byte(a));
        if (tint != SKColors.White) paint.ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate);
        DrawPicture(canvas, pictures, s.Sprite, s.Size, s.Position, s.EulerZ, s.Scale, s.FlipX, s.FlipY, s.Fill, s.Method, paint, origin, ppu);
    }

    private static void DrawPicture(SKCanvas canvas, PictureBox pictures, string sprite, Vector2 size, Vector3 at, float eulerZ, Vector3 scale,
        bool flipX, bool flipY, float fill, FillMethod method, SKPaint paint, Vector2 origin, float ppu)
    {
        var wd = size.X * MathF.Abs(scale.X) * ppu;
        var hd = size.Y * MathF.Abs(scale.Y) * ppu;
        if (wd < 0.5f || hd < 0.5f) return;
        // Rasterise at the size it is drawn, so a small sprite scaled up stays crisp.
        var image = pictures.Get(sprite, ppu * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        if (image == null) return;

        var src = new SKRect(0, 0, image.Width, image.Height);
        var dst = new SKRect(-wd / 2f, -hd / 2f, wd / 2f, hd / 2f);
        if (method != FillMethod.None)
        {
            fill = Math.Clamp(fill, 0f, 1f);
            if (fill <= 0f) return;
            if (method == FillMethod.Horizontal)
            {
                // The left part stays.
                src.Right = src.Left + src.Width * fill;
                dst.Right = dst.Left + dst.Width * fill;
            }
            else
            {
                // The bottom part stays.
                src.Top = src.Bottom - src.Height * fill;
                dst.Top = dst.Bottom - dst.Height * fill;
            }
        }

        canvas.Save();
        canvas.Translate((at.X - origin.X) * ppu, (origin.Y - at.Y) * ppu);
        // World angles turn anticlockwise with y up; the picture's rows run down, so the turn flips sign.
        canvas.RotateDegrees(-eulerZ);
        canvas.Scale((flipX ^ (scale.X < 0)) ? -1f : 1f, (flipY ^ (scale.Y < 0)) ? -1f : 1f);
        canvas.DrawImage(image, src, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        canvas.Restore();
    }

    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>The sprites of one drawing, rasterised once each at the size they are needed (no disk cache).</summary>
    private sealed class PictureBox : IDisposable
    {
        private readonly SpriteCatalog _catalog;
        private readonly SvgRasterizer _rasterizer;
        private readonly Dictionary<(string, int), SKImage?> _images = new();

        public PictureBox(SpriteCatalog catalog, Log log)
        {
            _catalog = catalog;
            _rasterizer = new SvgRasterizer(null, log);
        }

        public SKImage? Get(string sprite, float pixelsPerUnit)
        {
            // Sizes a few per cent apart share one drawing.
            var key = (sprite, (int)MathF.Ceiling(pixelsPerUnit / 8f));
            if (_images.TryGetValue(key, out var known)) return known;
            SKImage? image = null;
            if (_catalog.PathOf(sprite) is { } path && File.Exists(path) && _rasterizer.Rasterize(path, key.Item2 * 8f) is { } raster)
            {
                var info = new SKImageInfo(raster.Width, raster.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
                image = SKImage.FromPixelCopy(info, raster.Pixels, raster.Width * 4);
            }
            _images[key] = image;
            return image;
        }

        public void Dispose()
        {
            foreach (var image in _images.Values) image?.Dispose();
            _images.Clear();
        }
    }
}
