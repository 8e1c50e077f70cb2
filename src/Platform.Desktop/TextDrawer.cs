using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Text through FontStashSharp with the game's own font, else one found on this machine. Glyphs are rasterised at
/// the size they are shown on the window (rounded, so a pulsing label does not make a new glyph sheet every frame).
/// With no font at all, text is skipped and the log says so once, naming where it looked.
/// </summary>
public sealed class TextDrawer : IDisposable
{
    private readonly FontSystem? _fonts;

    private TextDrawer(FontSystem? fonts) => _fonts = fonts;

    public bool Available => _fonts != null;

    public static TextDrawer Create(Log log)
    {
        var own = SystemFont.Bundled();
        if (own != null && TryLoad(own, log) is { } bundled)
        {
            log.Debug($"Text font: {own} (the game's own)");
            return new TextDrawer(bundled);
        }
        var path = SystemFont.Find();
        var where = $"fonts/{SystemFont.BundledName} beside '{AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)}'";
        if (path == null)
        {
            log.Warning($"No font found, neither the game's own ({where}) nor one in {string.Join(", ", SystemFont.Folders)}: text is not drawn.");
            return new TextDrawer(null);
        }
        if (own == null) log.Warning($"The game's own font is missing ({where}); the system's '{path}' is used, which may lack some letters.");
        if (TryLoad(path, log) is { } system)
        {
            log.Debug($"Text font: {path}");
            return new TextDrawer(system);
        }
        return new TextDrawer(null);
    }

    private static FontSystem? TryLoad(string path, Log log)
    {
        try
        {
            var fonts = new FontSystem();
            fonts.AddFont(File.ReadAllBytes(path));
            return fonts;
        }
        catch (Exception e)
        {
            log.Warning($"The font '{path}' could not be read ({e.Message}).");
            return null;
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
