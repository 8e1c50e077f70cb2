/*
 * Holds two immutable value types: a colour that can be parsed from hex text or blended, and a box
 * stored as centre and full size, its edges computed on each read.
 */
using System.Globalization;

namespace SugarLab.Platform;

/// <summary>A colour with float channels in [0, 1] (alpha may go above 1 in tweens; drawing clamps it).</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF White = new(1, 1, 1, 1);
    public static readonly ColorF Black = new(0, 0, 0, 1);
    public static readonly ColorF Transparent = new(0, 0, 0, 0);

    public ColorF WithAlpha(float a) => this with { A = a };

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParse(string? text, out ColorF color)
    {
        // Set first so that every failed parse leaves the caller with opaque white.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().TrimStart('#');
        // Doubles each digit, so "F80" becomes "FF8800".
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha: shifting makes room for FF, so 0xFF8800 becomes 0xFF8800FF,
        // opaque.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new ColorF(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// The factor is not clamped: 0 to 1 with t = 1.5 gives 1.5.
    /// </summary>
    public static ColorF Lerp(ColorF a, ColorF b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds(System.Numerics.Vector3 Center, System.Numerics.Vector3 Size)
{
    public System.Numerics.Vector3 Min => Center - Size / 2f;
    public System.Numerics.Vector3 Max => Center + Size / 2f;
    public System.Numerics.Vector3 Extents => Size / 2f;

    /// <summary>
    /// Edges count as inside and Z is ignored.
    /// </summary>
    public bool Contains2D(System.Numerics.Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}
