using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>A sprite ready to draw: its page and where it lies on it.</summary>
public readonly record struct AtlasSprite(Texture2D Texture, Rectangle Source);

/// <summary>
/// The GPU side of the sprites: when a scene loads, its sprites are rasterised (from the disk cache when they
/// have been drawn before) and packed onto a few atlas pages, so the scene draws in a handful of draw calls.
/// A sprite asked for later (a picture swapped in by path at run time) is rasterised then and placed on an
/// extra page. A sprite that cannot be rasterised is logged once by the rasteriser and draws as nothing.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    /// <summary>Twice the 72 px per unit of a 1280 x 720 window, so sprites stay crisp on large windows.</summary>
    public const float PixelsPerUnit = 200f;

    private const int ExtraPageSize = 2048;
    private const int Padding = 2;

    private readonly GraphicsDevice _device;
    private readonly SpriteCatalog _catalog;
    private readonly Log _log;
    private readonly string? _cacheDir;
    private readonly SvgRasterizer _rasterizer;
    private readonly Dictionary<string, AtlasSprite?> _sprites = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _pages = new();
    private ExtraPage? _extra;

    public SpriteAtlas(GraphicsDevice device, SpriteCatalog catalog, string? cacheDir, Log log)
    {
        _device = device;
        _catalog = catalog;
        _cacheDir = cacheDir;
        _log = log;
        _rasterizer = new SvgRasterizer(cacheDir, log);
    }

    /// <summary>Atlas pages currently on the GPU (scene pages and extra pages).</summary>
    public int PageCount => _pages.Count;

    /// <summary>
    /// Replaces the atlas with the given sprites, packed together. Pictures of the previous scene are let go;
    /// a later scene that needs them reads them back from the disk cache.
    /// </summary>
    public void PrepareScene(IEnumerable<string> names)
    {
        Clear();
        var wanted = names.Where(n => _catalog.PathOf(n) is { } p && File.Exists(p)).Distinct(StringComparer.Ordinal).ToArray();
        if (wanted.Length == 0) return;

        // Rasterising is most of a cold start; the sprites are independent, so they are drawn side by side.
        // Each worker logs into its own log, replayed here on the game thread, since the game's log is not
        // meant to be written from several threads.
        var results = new (RasterImage? Image, Log Lines)[wanted.Length];
        Parallel.For(0, wanted.Length, i =>
        {
            var local = new Log();
            var image = new SvgRasterizer(_cacheDir, local).Rasterize(_catalog.PathOf(wanted[i])!, PixelsPerUnit);
            results[i] = (image, local);
        });

        var images = new List<(string, RasterImage)>(wanted.Length);
        for (var i = 0; i < wanted.Length; i++)
        {
            foreach (var (level, text) in results[i].Lines.Lines) _log.Write(level, text);
            if (results[i].Image is { } image) images.Add((wanted[i], image));
            else _sprites[wanted[i]] = null;
        }

        var maxSide = _device.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048;
        foreach (var page in AtlasPacker.Pack(images, maxSide, Padding))
        {
            var texture = Upload(page.Image);
            foreach (var (name, r) in page.Regions)
                _sprites[name] = new AtlasSprite(texture, new Rectangle(r.X, r.Y, r.Width, r.Height));
        }
    }

    /// <summary>The sprite, rasterised now if the scene's packing did not include it; null when it cannot be drawn.</summary>
    public AtlasSprite? Get(string name)
    {
        if (_sprites.TryGetValue(name, out var known)) return known;
        AtlasSprite? made = null;
        var path = _catalog.PathOf(name);
        if (path == null || !File.Exists(path))
            _log.Error($"Sprite '{name}' does not exist (no content/sprites/{name}.svg); it draws as nothing.");
        else if (_rasterizer.Rasterize(path, PixelsPerUnit) is { } image)
            made = PlaceExtra(image);
        _sprites[name] = made;
        return made;
    }

    private AtlasSprite PlaceExtra(RasterImage image)
    {
        if (image.Width + 2 * Padding > ExtraPageSize || image.Height + 2 * Padding > ExtraPageSize)
        {
            var own = Upload(image);
            return new AtlasSprite(own, new Rectangle(0, 0, image.Width, image.Height));
        }
        Point at = default;
        if (_extra == null || !_extra.TryPlace(image.Width, image.Height, out at))
        {
            var texture = new Texture2D(_device, ExtraPageSize, ExtraPageSize, false, SurfaceFormat.Color);
            // A fresh GL texture holds whatever was in memory; the gaps between sprites must be transparent.
            texture.SetData(new byte[ExtraPageSize * ExtraPageSize * 4]);
            _pages.Add(texture);
            _extra = new ExtraPage(texture);
            _extra.TryPlace(image.Width, image.Height, out at);
        }
        var rect = new Rectangle(at.X, at.Y, image.Width, image.Height);
        _extra.Texture.SetData(0, rect, image.Pixels, 0, image.Pixels.Length);
        return new AtlasSprite(_extra.Texture, rect);
    }

    private Texture2D Upload(RasterImage image)
    {
        var texture = new Texture2D(_device, image.Width, image.Height, false, SurfaceFormat.Color);
        texture.SetData(image.Pixels);
        _pages.Add(texture);
        return texture;
    }

    private void Clear()
    {
        foreach (var t in _pages) t.Dispose();
        _pages.Clear();
        _sprites.Clear();
        _extra = null;
    }

    public void Dispose() => Clear();

    /// <summary>Shelf packing for sprites that arrive one by one: rows left to right, a new row when one is full.</summary>
    private sealed class ExtraPage(Texture2D texture)
    {
        private int _x = Padding, _y = Padding, _rowHeight;

        public Texture2D Texture { get; } = texture;

        /// <summary>Takes room for a sprite of this size; false when the page is full.</summary>
        public bool TryPlace(int width, int height, out Point at)
        {
            if (_x + width + Padding > ExtraPageSize)
            {
                _x = Padding;
                _y += _rowHeight + Padding;
                _rowHeight = 0;
            }
            if (_y + height + Padding > ExtraPageSize)
            {
                at = default;
                return false;
            }
            at = new Point(_x, _y);
            _x += width + Padding;
            _rowHeight = Math.Max(_rowHeight, height);
            return true;
        }
    }
}
