using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Text through FontStashSharp with a font found on this machine. Glyphs are rasterised at the size they are
/// shown on the window (rounded, so a pulsing label does not make a new glyph sheet every frame). With no
/// font on the machine, text is skipped and the log says so once.
/// </summary>
public sealed class TextDrawer : IDisposable
{
    private readonly FontSystem? _fonts;

    private TextDrawer(FontSystem? fonts) => _fonts = fonts;

    public bool Available => _fonts != null;

    public static TextDrawer Create(Log log)
    {
        var path = SystemFont.Find();
        if (path == null)
        {
            log.Warning("No font found under /usr/share/fonts: text is not drawn.");
            return new TextDrawer(null);
        }
        try
        {
            var fonts = new FontSystem();
            fonts.AddFont(File.ReadAllBytes(path));
            log.Debug($"Text font: {path}");
            return new TextDrawer(fonts);
        }
        catch (Exception e)
        {
            log.Warning($"The font '{path}' could not be read ({e.Message}): text is not drawn.");
            return new TextDrawer(null);
        }
    }

    /// <summary>
    /// Draws one line of text. <paramref name="centre"/> is the anchor in virtual pixels (top-left origin);
    /// <paramref name="pixelHeight"/> the line height in virtual pixels; <paramref name="viewScale"/> the window
    /// pixels per virtual pixel, so the glyphs are made at the size they are really shown.
    /// </summary>
    public void Draw(SpriteBatch batch, string text, Vector2 centre, float pixelHeight, Color color, float rotation,
        TextAlign align, float viewScale)
    {
        if (_fonts == null || string.IsNullOrEmpty(text) || !(pixelHeight > 0.5f)) return;
        var shown = pixelHeight * Math.Max(viewScale, 0.1f);
        var size = Math.Clamp(MathF.Round(shown / 4f) * 4f, 8f, 256f);
        var font = _fonts.GetFont(size);
        var k = pixelHeight / size;
        var measured = font.MeasureString(text);
        var originX = align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => measured.X,
            _ => measured.X / 2f,
        };
        font.DrawText(batch, text, centre, color, rotation, new Vector2(originX, font.LineHeight / 2f), new Vector2(k, k));
    }

    /// <summary>The size in virtual pixels of one line drawn as <see cref="Draw"/> would draw it.</summary>
    public Vector2 Measure(string text, float pixelHeight, float viewScale)
    {
        if (_fonts == null || string.IsNullOrEmpty(text) || !(pixelHeight > 0.5f)) return Vector2.Zero;
        var shown = pixelHeight * Math.Max(viewScale, 0.1f);
        var size = Math.Clamp(MathF.Round(shown / 4f) * 4f, 8f, 256f);
        var font = _fonts.GetFont(size);
        return new Vector2(font.MeasureString(text).X, font.LineHeight) * (pixelHeight / size);
    }

    public void Dispose() => _fonts?.Dispose();
}
