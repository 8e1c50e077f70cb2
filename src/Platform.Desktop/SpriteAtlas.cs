using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// A sprite ready to draw: its page, where it lies on it, and how many atlas pixels make a world unit. A solid
/// sprite's source is the page's white block, to be stretched to <see cref="Width"/> x <see cref="Height"/> atlas
/// pixels and tinted with <see cref="Colour"/>.
/// </summary>
public readonly record struct AtlasSprite(Texture2D Texture, Rectangle Source, float PixelsPerUnit, bool Solid, Color Colour, int Width, int Height);

/// <summary>
/// The GPU side of the sprites. A scene's sprites (all it can show, read from its file: see <see cref="SceneSpriteSet"/>)
/// are rasterised at the window's real pixel size and packed onto a few atlas pages on a worker thread, as soon
/// as the scene is announced (<see cref="Request"/>): the loading scene announces its destination, and every
/// scene the next one in the build list. The pages are uploaded a band of rows (1 MB) per frame while the current
/// scene plays, so that the swap at the load itself only changes which pages are drawn, and their pixels are freed
/// as they go up. Beside the current scene's atlas only a small budget of others stays on the GPU: the loading
/// scene's, which comes round again and again (see <see cref="KeepRule"/>).
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    /// <summary>A 1280 x 720 window shows 72 pixels per world unit; the atlas follows the window from there.</summary>
    public const float DefaultPixelsPerUnit = 72f;

    // Bytes of an atlas being prepared uploaded per frame: a small part of a frame, even on a software renderer.
    private const int UploadBytesPerFrame = 1 << 20;
    // Textures kept for scenes other than the current one (at 72 px per unit; it grows with the square of the
    // scale): the loading scene's, which every level comes back through and nothing announces. Every other scene
    // is announced ahead and rebuilt from the sprite cache on a worker in a few milliseconds.
    private const long KeepBudgetBytes = 8L << 20;
    private const int ExtraPageSize = 1024;
    private const int Padding = 2;

    private readonly GraphicsDevice _device;
    private readonly Engine _engine;
    private readonly ContentLibrary _content;
    private readonly Log _log;
    private readonly SvgRasterizer _rasterizer;
    private SceneAtlasBuilder _builder;
    private readonly Dictionary<string, Prepared> _prepared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AtlasSprite?> _extras = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _extraPages = new();
    private ExtraPage? _extra;
    private byte[] _band = [];
    private Prepared? _current;
    private long _useClock;

    public SpriteAtlas(GraphicsDevice device, Engine engine, string? cacheDir, Log log)
    {
        LargeBlocks.ReturnFreedBlocks();
        var content = engine.Content;
        _device = device;
        _engine = engine;
        _content = content;
        _log = log;
        _rasterizer = new SvgRasterizer(cacheDir, log);
        _builder = new SceneAtlasBuilder(content.Sprites, cacheDir, device.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048, Padding);
        if (cacheDir != null) SpriteCacheFolder.TrimInBackground(cacheDir);
        if (_early is { } early && early.Engine == engine)
        {
            _early = null;
            if (early.Builder.MaxPageSize == _builder.MaxPageSize) _builder = early.Builder;
            _prepared[early.Scene] = new Prepared(early.Scene, early.PixelsPerUnit, early.Build);
        }
    }

    /// <summary>The pixels per world unit the window wants now (its letterboxed height / 10); set by the game each frame.</summary>
    public float TargetPixelsPerUnit { get; set; } = DefaultPixelsPerUnit;

    /// <summary>The scale the current scene's pages were drawn at.</summary>
    public float PixelsPerUnit => _current?.PixelsPerUnit ?? TargetPixelsPerUnit;

    /// <summary>Atlas pages on the GPU for the current scene, extra pages included.</summary>
    public int PageCount => (_current?.Textures.Length ?? 0) + _extraPages.Count;

    /// <summary>How long the last swap took on the game thread, and how long its atlas took to build (off it, when prepared ahead).</summary>
    public TimeSpan LastSwap { get; private set; }
    public TimeSpan LastBuild { get; private set; }
    public bool LastWasPrepared { get; private set; }

    /// <summary>The white block of the current pages (solid sprites, plain quads) and the disc (rounded panels).</summary>
    public AtlasSprite? White { get; private set; }
    public AtlasSprite? Disc { get; private set; }

    // A build started before the window existed (see PrepareEarly), waiting for the atlas that will use it.
    private static (Engine Engine, string Scene, float PixelsPerUnit, Task<SceneAtlas> Build, SceneAtlasBuilder Builder)? _early;

    /// <summary>
    /// Starts building the engine's current scene's atlas at once, for the window's first size, before there is a
    /// window or a graphics device: the sprites are drawn while the window and its device come up. The atlas the
    /// window then makes takes the result over. Returns the build, done once the sprites are ready (or failed).
    /// </summary>
    public static Task PrepareEarly(Engine engine, string? cacheDir, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        var ppu = Step(pixelsPerUnit);
        var scene = engine.Scenes.ActiveSceneName;
        if (string.IsNullOrEmpty(scene)) return Task.CompletedTask;
        LargeBlocks.ReturnFreedBlocks();
        var builder = new SceneAtlasBuilder(engine.Content.Sprites, cacheDir, 4096, Padding);
        var content = engine.Content;
        var kept = SceneSpriteSet.Kept(engine);
        var build = Task.Run(() => builder.Build(scene, SceneSpriteSet.Of(content, scene, kept), ppu));
        _early = (engine, scene, ppu, build, builder);
        return build;
    }

    /// <summary>
    /// Starts preparing the atlas of a scene the current one announces it goes to, on a worker thread (nothing happens
    /// when it is ready or under way). It replaces the guess made at the scene change, unless that was the same.
    /// </summary>
    public void Request(string scene)
    {
        // Guesses not shown yet (this scene's, and the scene before's, kept for one change) are let go for it.
        List<Prepared>? wrong = null;
        foreach (var p in _prepared.Values)
            if (p.Guessed && p.Scene != scene && p != _current && p.Visits == 0) (wrong ??= new()).Add(p);
        if (wrong != null)
            foreach (var p in wrong)
            {
                _prepared.Remove(p.Scene);
                Drop(p);
            }
        Prepare(scene).Guessed = false;
        _log.Debug($"Scene '{scene}' is announced. Atlases: {Describe()}");
    }

    /// <summary>
    /// Starts preparing the atlas of the scene that usually comes next (the next in the build list), as a guess made
    /// at a scene change: a scene that then announces where it goes (the loading scene, its destination) replaces it.
    /// </summary>
    public void Guess(string scene)
    {
        var before = _prepared.GetValueOrDefault(scene);
        var made = Prepare(scene);
        if (made != before) made.Guessed = true;
    }

    private Prepared Prepare(string scene)
    {
        var ppu = Quantise(TargetPixelsPerUnit);
        if (_prepared.TryGetValue(scene, out var p) && p.PixelsPerUnit == ppu) return p;
        if (p != null && p != _current) Drop(p);
        var made = Start(scene, ppu);
        made.AnnouncedAt = _useClock;
        _prepared[scene] = made;
        return made;
    }

    /// <summary>
    /// Makes the scene's atlas the one drawn: prepared ahead, this only finishes its upload; otherwise it is built
    /// now. Then any sprite the live scene shows that the file did not name (an object kept from another scene)
    /// is added, with a log line.
    /// </summary>
    public void Activate(string scene, IEnumerable<string> live)
    {
        var watch = Stopwatch.StartNew();
        DropForgottenPictures();
        var ppu = Quantise(TargetPixelsPerUnit);
        if (!_prepared.TryGetValue(scene, out var p) || p.PixelsPerUnit != ppu)
        {
            if (p != null && p != _current) Drop(p);
            p = Start(scene, ppu);
            _prepared[scene] = p;
            LastWasPrepared = false;
        }
        else LastWasPrepared = p.Build.IsCompleted;
        SwapTo(p);
        foreach (var name in live)
            if (!_current!.Sprites.ContainsKey(name) && !_extras.ContainsKey(name))
            {
                _log.Debug($"Sprite '{name}' is shown in scene '{scene}' but not named by its file; it goes on an extra page.");
                MakeExtra(name);
            }
        LastSwap = watch.Elapsed;
    }

    /// <summary>
    /// Per frame: a band of rows of one prepared atlas goes up to the GPU; after a large resize the current scene
    /// is drawn again at the new size and swapped in once ready.
    /// </summary>
    public void Pump()
    {
        if (_current != null)
        {
            var ppu = Quantise(TargetPixelsPerUnit);
            if (ppu != _current.PixelsPerUnit && (_current.Replacement == null || _current.Replacement.PixelsPerUnit != ppu))
                _current.Replacement = Start(_current.Scene, ppu);
            if (_current.Replacement is { } next && next.Build.IsCompleted && UploadBand(next, all: true))
            {
                _current.Replacement = null;
                _prepared[next.Scene] = next;
                _log.Debug($"Scene '{next.Scene}': sprites drawn again at {next.PixelsPerUnit} px per unit for the new window size.");
                SwapTo(next);
                return;
            }
        }
        foreach (var p in _prepared.Values)
        {
            if (p == _current || !p.Build.IsCompleted || p.Uploaded) continue;
            UploadBand(p, all: false);
            return;
        }
    }

    /// <summary>The atlases on the GPU or on their way, with their size: for the log, at a scene change.</summary>
    public string Describe()
    {
        var text = new System.Text.StringBuilder();
        foreach (var p in _prepared.Values)
        {
            if (text.Length > 0) text.Append(", ");
            text.Append(p.Scene).Append(' ').Append((p.Bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)).Append(" MB");
            if (p == _current) text.Append(" (shown)");
            else if (!p.Uploaded) text.Append(" (on its way)");
        }
        return text.ToString();
    }

    /// <summary>The sprite; one the atlas lacks is rasterised now onto an extra page (and logged once). Null when it cannot be drawn.</summary>
    public AtlasSprite? Get(string name)
    {
        if (name.StartsWith(SpriteCatalog.PicturePrefix, StringComparison.Ordinal)) return GetPicture(name);
        if (_current != null && _current.Sprites.TryGetValue(name, out var sprite)) return sprite;
        if (_extras.TryGetValue(name, out var extra)) return extra;
        if (_current != null && _content.Sprites.Exists(name))
            _log.Warning($"Sprite '{name}' is not in the atlas of scene '{_current.Scene}': a component that swaps it in should declare it with [NeedsSprite(\"{name}\")].");
        return MakeExtra(name);
    }

    // ---- preparing -------------------------------------------------------------------------------

    private Prepared Start(string scene, float ppu)
    {
        var builder = _builder;
        var content = _content;
        var withSound = _engine.Audio.Output != null;
        var kept = SceneSpriteSet.Kept(_engine);
        return new Prepared(scene, ppu, Task.Run(() =>
        {
            // Reading the scene file, and its sound recipes (a long tune takes a tenth of a second to read and more
            // to synthesise), is first-visit work that would otherwise land in the frame the scene loads.
            var atlas = builder.Build(scene, SceneSpriteSet.Of(content, scene, kept), ppu);
            foreach (var clip in SceneSoundSet.Of(content, scene))
                if (withSound) content.Sounds.Get(clip);
                else content.Sounds.GetLength(clip);
            // Drawing and decoding the sprites left free blocks behind in the C heaps: give them back now.
            LargeBlocks.Trim();
            return atlas;
        }));
    }

    /// <summary>Uploads a band of the atlas's pages (all that is left when <paramref name="all"/>); true once every page is up.</summary>
    private bool UploadBand(Prepared p, bool all)
    {
        var data = p.Build.Result;
        if (p.Textures.Length == 0 && data.Pages.Count > 0)
        {
            p.Textures = new Texture2D[data.Pages.Count];
            for (var i = 0; i < p.Textures.Length; i++)
                p.Textures[i] = new Texture2D(_device, data.Pages[i].Width, data.Pages[i].Height, false, SurfaceFormat.Color);
        }
        long budget = all ? long.MaxValue : UploadBytesPerFrame;
        while (budget > 0 && p.UploadPage < data.Pages.Count)
        {
            var page = data.Pages[p.UploadPage];
            var stride = page.Width * 4;
            var bandRows = Math.Max(1, UploadBytesPerFrame / stride);
            var count = Math.Min(bandRows, page.Height - p.UploadRow);
            budget -= (long)count * stride;
            // The page is native memory and the texture takes arrays: a band at a time goes through one array.
            if (_band.Length < bandRows * stride) _band = new byte[bandRows * stride];
            page.Pixels.Slice(p.UploadRow * stride, count * stride).CopyTo(_band);
            p.Textures[p.UploadPage].SetData(0, new Rectangle(0, p.UploadRow, page.Width, count), _band, 0, count * stride);
            // Rows on the GPU are not read again: their memory goes back now, so a page is not held twice over.
            LargeBlocks.Discard(page.Address + p.UploadRow * stride, (long)count * stride);
            p.UploadRow += count;
            if (p.UploadRow >= page.Height)
            {
                p.UploadPage++;
                p.UploadRow = 0;
            }
        }
        if (p.UploadPage < data.Pages.Count) return false;
        if (!p.Uploaded)
        {
            p.Uploaded = true;
            data.ReleasePixels();
            p.MakeSprites(data);
            foreach (var (level, text) in data.Lines) _log.Write(level, text);
        }
        return true;
    }

    private void SwapTo(Prepared p)
    {
        UploadBand(p, all: true); // waits for the build when it is still running: the unprepared case
        LastBuild = p.Build.Result.BuildTime;
        _current = p;
        p.LastUsed = ++_useClock;
        p.Visits++;
        White = p.White;
        Disc = p.Disc;
        ClearExtras();
        TrimKept();
    }

    private void TrimKept()
    {
        var scale = PixelsPerUnit / DefaultPixelsPerUnit;
        var others = new List<KeptAtlas>(_prepared.Count);
        foreach (var p in _prepared.Values)
            if (p != _current) others.Add(new KeptAtlas(p.Scene, p.Bytes, p.Visits, p.LastUsed, p.AnnouncedAt, p.Uploaded));
        foreach (var scene in KeepRule.ToDrop(others, (long)(KeepBudgetBytes * scale * scale), _useClock))
        {
            Drop(_prepared[scene]);
            _prepared.Remove(scene);
        }
    }

    private static void Drop(Prepared p)
    {
        if (!p.Build.IsCompleted)
        {
            // A build under way cannot be stopped; its pages are freed when it ends.
            p.Build.ContinueWith(static t => t.Result.ReleasePixels(), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        else p.Build.Result.ReleasePixels();
        foreach (var t in p.Textures) t.Dispose();
        p.Textures = [];
    }

    /// <summary>Sizes ride in steps of 8 pixels per unit, between a quarter and three times a 1280 x 720 window's; a resize within 20 % keeps the pages.</summary>
    private float Quantise(float target)
    {
        var stepped = Step(target);
        if (_current != null && MathF.Abs(stepped - _current.PixelsPerUnit) <= 0.2f * _current.PixelsPerUnit) return _current.PixelsPerUnit;
        return stepped;
    }

    private static float Step(float target) => Math.Clamp(MathF.Ceiling(target / 8f) * 8f, 24f, 216f);

    // ---- sprites outside the scene's atlas -------------------------------------------------------

    private AtlasSprite? MakeExtra(string name)
    {
        AtlasSprite? made = null;
        var path = _content.Sprites.PathOf(name);
        if (path == null || !File.Exists(path))
            _log.Error($"Sprite '{name}' does not exist (no content/sprites/{name}.svg); it draws as nothing.");
        else if (_rasterizer.Rasterize(path, PixelsPerUnit) is { } image)
            made = PlaceExtra(image);
        _extras[name] = made;
        return made;
    }

    private AtlasSprite PlaceExtra(RasterImage image)
    {
        var ppu = PixelsPerUnit;
        if (image.Width + 2 * Padding > ExtraPageSize || image.Height + 2 * Padding > ExtraPageSize)
        {
            var own = new Texture2D(_device, image.Width, image.Height, false, SurfaceFormat.Color);
            own.SetData(image.Pixels);
            _extraPages.Add(own);
            return new AtlasSprite(own, new Rectangle(0, 0, image.Width, image.Height), ppu, false, Color.White, image.Width, image.Height);
        }
        Point at = default;
        if (_extra == null || !_extra.TryPlace(image.Width, image.Height, out at))
        {
            var texture = new Texture2D(_device, ExtraPageSize, ExtraPageSize, false, SurfaceFormat.Color);
            // A fresh GL texture holds whatever was in memory; the gaps between sprites must be transparent.
            texture.SetData(new byte[ExtraPageSize * ExtraPageSize * 4]);
            _extraPages.Add(texture);
            _extra = new ExtraPage(texture);
            _extra.TryPlace(image.Width, image.Height, out at);
        }
        var rect = new Rectangle(at.X, at.Y, image.Width, image.Height);
        _extra.Texture.SetData(0, rect, image.Pixels, 0, image.Pixels.Length);
        return new AtlasSprite(_extra.Texture, rect, ppu, false, Color.White, image.Width, image.Height);
    }

    // ---- pictures made at run time -----------------------------------------------------------------

    private readonly Dictionary<string, (RasterImage Source, Texture2D Texture, AtlasSprite Sprite)> _pictures = new(StringComparer.Ordinal);

    /// <summary>A picture the game made while running, on a texture of its own; gone once the game forgets it.</summary>
    private AtlasSprite? GetPicture(string name)
    {
        var image = _content.Sprites.Picture(name);
        if (_pictures.TryGetValue(name, out var held))
        {
            if (ReferenceEquals(held.Source, image)) return held.Sprite;
            held.Texture.Dispose();
            _pictures.Remove(name);
        }
        if (image == null) return null;
        var size = _content.Sprites.GetSize(name);
        var texture = new Texture2D(_device, image.Width, image.Height, false, SurfaceFormat.Color);
        texture.SetData(image.Pixels);
        var ppu = size.X > 0f ? image.Width / size.X : PixelsPerUnit;
        var sprite = new AtlasSprite(texture, new Rectangle(0, 0, image.Width, image.Height), ppu, false, Color.White, image.Width, image.Height);
        _pictures[name] = (image, texture, sprite);
        return sprite;
    }

    /// <summary>Frees the textures of pictures the game no longer holds (at every scene change).</summary>
    private void DropForgottenPictures()
    {
        if (_pictures.Count == 0) return;
        List<string>? gone = null;
        foreach (var (name, held) in _pictures)
            if (!ReferenceEquals(_content.Sprites.Picture(name), held.Source)) (gone ??= new()).Add(name);
        if (gone == null) return;
        foreach (var name in gone)
        {
            _pictures[name].Texture.Dispose();
            _pictures.Remove(name);
        }
    }

    private void ClearExtras()
    {
        foreach (var held in _pictures.Values) held.Texture.Dispose();
        _pictures.Clear();
        foreach (var t in _extraPages) t.Dispose();
        _extraPages.Clear();
        _extras.Clear();
        _extra = null;
    }

    public void Dispose()
    {
        foreach (var p in _prepared.Values)
        {
            Drop(p);
            if (p.Replacement != null) Drop(p.Replacement);
        }
        _prepared.Clear();
        _current = null;
        ClearExtras();
    }

    /// <summary>One scene's atlas on its way to the GPU, or there.</summary>
    private sealed class Prepared(string scene, float pixelsPerUnit, Task<SceneAtlas> build)
    {
        public string Scene { get; } = scene;
        public float PixelsPerUnit { get; } = pixelsPerUnit;
        public Task<SceneAtlas> Build { get; } = build;
        public Texture2D[] Textures = [];
        public int UploadPage, UploadRow;
        public bool Uploaded;
        public long LastUsed;
        public long AnnouncedAt = -1;
        public bool Guessed;
        public int Visits;
        public Prepared? Replacement;
        public Dictionary<string, AtlasSprite> Sprites { get; private set; } = new(StringComparer.Ordinal);
        public AtlasSprite? White, Disc;

        public long Bytes
        {
            get
            {
                long n = 0;
                foreach (var t in Textures) n += (long)t.Width * t.Height * 4;
                return n;
            }
        }

        public void MakeSprites(SceneAtlas data)
        {
            AtlasSprite Of(AtlasEntry e) => new(Textures[e.Page], new Rectangle(e.Region.X, e.Region.Y, e.Region.Width, e.Region.Height),
                PixelsPerUnit, e.Solid, e.Solid ? new Color(e.Colour) : Color.White, e.Width, e.Height);
            var sprites = new Dictionary<string, AtlasSprite>(data.Sprites.Count, StringComparer.Ordinal);
            foreach (var (name, entry) in data.Sprites) sprites[name] = Of(entry);
            Sprites = sprites;
            White = Of(data.White);
            Disc = Of(data.Disc);
        }
    }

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

/// <summary>What the atlas knows of another scene's atlas when it decides what stays on the GPU.</summary>
public readonly record struct KeptAtlas(string Scene, long Bytes, int Visits, long LastUsed, long AnnouncedAt, bool Uploaded);

/// <summary>Which atlases of scenes other than the current one leave the GPU after a scene change.</summary>
public static class KeepRule
{
    /// <summary>
    /// The least recently shown go first, until the rest fit <paramref name="budget"/>. The scene returned to most
    /// often (the loading scene, which nothing announces) stays while anything else can go, and so does an atlas
    /// announced during the scene just left or this one (<paramref name="clock"/> counts scene changes) and not shown
    /// yet: it is about to be. One announced earlier and never shown was for a scene the child did not go to. An
    /// atlas still being built or uploaded is left to finish.
    /// </summary>
    public static List<string> ToDrop(IReadOnlyList<KeptAtlas> others, long budget, long clock)
    {
        var drop = new List<string>();
        long kept = 0;
        KeptAtlas? favourite = null;
        foreach (var a in others)
        {
            kept += a.Bytes;
            if (a.Visits >= 2 && (favourite == null || a.Visits > favourite.Value.Visits)) favourite = a;
        }
        while (kept > budget)
        {
            KeptAtlas? oldest = null;
            foreach (var a in others)
            {
                if (!a.Uploaded || a.Scene == favourite?.Scene || drop.Contains(a.Scene)) continue;
                if (a.Visits == 0 && a.AnnouncedAt >= clock - 1) continue;
                if (oldest == null || a.LastUsed < oldest.Value.LastUsed) oldest = a;
            }
            if (oldest == null && favourite is { Uploaded: true } f && f.Bytes > budget && !drop.Contains(f.Scene)) oldest = f;
            if (oldest is not { } going) break;
            kept -= going.Bytes;
            drop.Add(going.Scene);
        }
        return drop;
    }
}
