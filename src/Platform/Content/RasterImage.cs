namespace SugarLab.Platform.Content;

/// <summary>
/// A picture in memory: RGBA8888 with premultiplied alpha, rows top-down, no row padding.
/// Premultiplied because that is what the back end blends with, and because it keeps the soft edges
/// of antialiased outlines from growing dark fringes when an atlas page is filtered.
/// </summary>
public sealed class RasterImage
{
    /// <summary>Width in pixels (at least 1).</summary>
    public int Width { get; }

    /// <summary>Height in pixels (at least 1).</summary>
    public int Height { get; }

    /// <summary>Width * Height * 4 bytes: R, G, B, A per pixel, colour already multiplied by alpha.</summary>
    public byte[] Pixels { get; }

    /// <summary>Wraps a pixel buffer; throws when the buffer does not hold exactly <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public RasterImage(int w, int h, byte[] px)
    {
        ArgumentNullException.ThrowIfNull(px);
        if (w < 1 || h < 1) throw new ArgumentOutOfRangeException(nameof(w), $"image size {w}x{h} must be at least 1x1");
        if (px.LongLength != (long)w * h * 4)
            throw new ArgumentException($"a {w}x{h} image needs {(long)w * h * 4} bytes, got {px.LongLength}", nameof(px));
        Width = w;
        Height = h;
        Pixels = px;
    }

    /// <summary>The four bytes of one pixel, for tests and tools; not for per-frame use.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
