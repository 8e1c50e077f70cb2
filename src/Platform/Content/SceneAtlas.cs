using System.Runtime.InteropServices;
using System.Diagnostics;
using System.Reflection;
using SugarLab.Platform.Services;
using YamlDotNet.RepresentationModel;

namespace SugarLab.Platform.Content;

/// <summary>
/// Where a sprite lies in a <see cref="SceneAtlas"/>. A solid sprite (one colour) has no pixels of its own: its
/// region is the atlas's white block, drawn stretched to <see cref="Width"/> x <see cref="Height"/> and tinted
/// with <see cref="Colour"/>.
/// </summary>
public readonly record struct AtlasEntry(int Page, AtlasRegion Region, int Width, int Height, bool Solid, uint Colour);

/// <summary>
/// One page of pixels in native memory, zeroed (fresh pages from the system: what no sprite covers costs nothing
/// until it is read). Freed as soon as the page is on the GPU, so a scene's pixels are held only between its build
/// and its upload, and never wait for a full collection to go.
/// </summary>
public sealed unsafe class AtlasPageBuffer : IDisposable
{
    private readonly object _gate = new();
    private byte* _pixels;

    internal AtlasPageBuffer(int width, int height)
    {
        Width = width;
        Height = height;
        // Not reported to the collector as memory pressure: that would set off full collections, and the pages are
        // freed explicitly, not by a collection (the finaliser is only a safety net).
        _pixels = (byte*)NativeMemory.AllocZeroed((nuint)Length);
    }

    public int Width { get; }
    public int Height { get; }
    public int Length => Width * Height * 4;

    /// <summary>The page's pixels, RGBA rows of <c>Width * 4</c> bytes; empty once released.</summary>
    public Span<byte> Pixels => _pixels == null ? Span<byte>.Empty : new Span<byte>(_pixels, Length);

    /// <summary>Where the pixels start (zero once released), for handing rows already uploaded back to the system.</summary>
    public nint Address => (nint)_pixels;

    public void Dispose()
    {
        lock (_gate)
        {
            if (_pixels == null) return;
            NativeMemory.Free(_pixels);
            _pixels = null;
        }
        GC.SuppressFinalize(this);
    }

    ~AtlasPageBuffer() => Dispose();
}

/// <summary>
/// A scene's sprites, rasterised and packed, on the CPU side: what the window uploads as the scene's atlas
/// pages. Built on a worker thread (<see cref="SceneAtlasBuilder"/>); its log lines are kept until the game
/// thread writes them.
/// </summary>
public sealed class SceneAtlas
{
    internal SceneAtlas(string scene, float pixelsPerUnit, List<AtlasPageBuffer> pages,
        Dictionary<string, AtlasEntry> sprites, AtlasEntry white, AtlasEntry disc, List<(LogLevel, string)> lines, TimeSpan buildTime)
    {
        Scene = scene;
        PixelsPerUnit = pixelsPerUnit;
        Pages = pages;
        Sprites = sprites;
        White = white;
        Disc = disc;
        Lines = lines;
        BuildTime = buildTime;
    }

    public string Scene { get; }
    public float PixelsPerUnit { get; }
    public IReadOnlyList<AtlasPageBuffer> Pages { get; }
    public IReadOnlyDictionary<string, AtlasEntry> Sprites { get; }

    /// <summary>A block of opaque white on page 0, for solid sprites and plain quads (its inner 2 x 2 pixels).</summary>
    public AtlasEntry White { get; }

    /// <summary>A white disc on page 0 (premultiplied coverage), for rounded panels.</summary>
    public AtlasEntry Disc { get; }

    /// <summary>What the build had to say (failed sprites, cache entries redrawn), for the game thread's log.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get; }

    public TimeSpan BuildTime { get; }

    /// <summary>Bytes of pixels the pages hold.</summary>
    public long Bytes => Pages.Sum(p => (long)p.Length);

    /// <summary>Frees the pages' pixels (once uploaded, they are not needed).</summary>
    public void ReleasePixels()
    {
        foreach (var p in Pages) p.Dispose();
    }
}

/// <summary>
/// Builds <see cref="SceneAtlas"/>es: sizes every sprite (from the cache entry's header when it has one), lays
/// the pages out from the sizes alone, then decodes or draws each sprite straight into its place on a page.
/// Pages are native memory, so a scene change makes no large garbage (and no full collection).
/// Thread-safe: several builds may run at once.
/// </summary>
public sealed class SceneAtlasBuilder
{
    /// <summary>The built-in white block's side; solid sprites use its inner pixels, clear of filtering at its edges.</summary>
    public const int WhiteSide = 4;
    public const int DiscSide = 64;

    // A few workers are plenty for a scene's sprites; every thread that draws keeps native memory of its own
    // (Skia's and the allocator's) for the rest of the run.
    private static readonly ParallelOptions Workers = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) };

    private readonly SpriteCatalog _catalog;
    private readonly string? _cacheDir;
    private readonly int _maxPageSize;
    private readonly int _padding;

    public SceneAtlasBuilder(SpriteCatalog catalog, string? cacheDir, int maxPageSize = 2048, int padding = 2)
    {
        _catalog = catalog;
        _cacheDir = cacheDir;
        _maxPageSize = maxPageSize;
        _padding = padding;
    }

    public int MaxPageSize => _maxPageSize;

    /// <summary>Rasterises and packs the named sprites at <paramref name="pixelsPerUnit"/>. Unknown names are skipped.</summary>
    public SceneAtlas Build(string scene, IEnumerable<string> names, float pixelsPerUnit)
    {
        var watch = Stopwatch.StartNew();
        var wanted = names.Where(n => _catalog.PathOf(n) is { } p && File.Exists(p)).Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal).ToArray();

        // Sizing reads a header (or draws a sprite not yet cached): independent per sprite, so side by side.
        var rasters = new SpriteRaster?[wanted.Length];
        var logs = new Log[wanted.Length];
        Parallel.For(0, wanted.Length, Workers, i =>
        {
            logs[i] = new Log();
            rasters[i] = new SvgRasterizer(_cacheDir, logs[i]).Prepare(wanted[i], _catalog.PathOf(wanted[i])!, pixelsPerUnit);
        });

        // The white block and the disc first, then every sprite with pixels; solid sprites take no room.
        var sizes = new List<(int, int)> { (WhiteSide, WhiteSide), (DiscSide, DiscSide) };
        var packed = new List<int>();
        for (var i = 0; i < wanted.Length; i++)
        {
            if (rasters[i] is not { Solid: false } r) continue;
            sizes.Add((r.Width, r.Height));
            packed.Add(i);
        }
        var layout = AtlasPacker.Plan(sizes, _maxPageSize, _padding);
        var pages = new List<AtlasPageBuffer>(layout.Pages.Count);
        foreach (var p in layout.Pages) pages.Add(new AtlasPageBuffer(p.Width, p.Height));

        var whiteAt = layout.Placements[0];
        var white = new AtlasEntry(whiteAt.Page, new AtlasRegion(whiteAt.X + 1, whiteAt.Y + 1, 2, 2), WhiteSide, WhiteSide, true, 0xFFFFFFFF);
        FillWhite(pages[whiteAt.Page], whiteAt);
        var discAt = layout.Placements[1];
        var disc = new AtlasEntry(discAt.Page, new AtlasRegion(discAt.X, discAt.Y, DiscSide, DiscSide), DiscSide, DiscSide, false, 0);
        DrawDisc(pages[discAt.Page], discAt);

        var placed = new bool[wanted.Length];
        Parallel.For(0, packed.Count, Workers, k =>
        {
            var i = packed[k];
            var at = layout.Placements[k + 2];
            var page = pages[at.Page];
            var stride = page.Width * 4;
            placed[i] = new SvgRasterizer(_cacheDir, logs[i]).CopyPixels(rasters[i]!, page.Pixels[(at.Y * stride + at.X * 4)..], stride);
        });

        var sprites = new Dictionary<string, AtlasEntry>(wanted.Length, StringComparer.Ordinal);
        for (var k = 0; k < packed.Count; k++)
        {
            var i = packed[k];
            if (!placed[i]) continue;
            var at = layout.Placements[k + 2];
            var r = rasters[i]!;
            sprites[wanted[i]] = new AtlasEntry(at.Page, new AtlasRegion(at.X, at.Y, r.Width, r.Height), r.Width, r.Height, false, 0);
        }
        for (var i = 0; i < wanted.Length; i++)
            if (rasters[i] is { Solid: true } s)
                sprites[wanted[i]] = white with { Width = s.Width, Height = s.Height, Colour = s.SolidColour };

        var lines = new List<(LogLevel, string)>();
        for (var i = 0; i < wanted.Length; i++)
        {
            rasters[i]?.Dispose();
            foreach (var line in logs[i].Lines) lines.Add(line);
        }
        return new SceneAtlas(scene, pixelsPerUnit, pages, sprites, white, disc, lines, watch.Elapsed);
    }

    private static void FillWhite(AtlasPageBuffer page, AtlasPlacement at)
    {
        for (var y = 0; y < WhiteSide; y++)
            page.Pixels.Slice((at.Y + y) * page.Width * 4 + at.X * 4, WhiteSide * 4).Fill(0xFF);
    }

    private static void DrawDisc(AtlasPageBuffer page, AtlasPlacement at)
    {
        var r = DiscSide / 2f;
        for (var y = 0; y < DiscSide; y++)
        for (var x = 0; x < DiscSide; x++)
        {
            var dx = x + 0.5f - r;
            var dy = y + 0.5f - r;
            var a = (byte)MathF.Round(Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f) * 255f);
            page.Pixels.Slice((at.Y + y) * page.Width * 4 + (at.X + x) * 4, 4).Fill(a);
        }
    }
}

/// <summary>
/// Every sprite a scene can show, read from its file before it loads: the sprites on its renderers and masks,
/// the pictures its components name in their fields (frames and picture lists a controller swaps in), its
/// particle presets' sprites, and the resource sprites its components declare with <see cref="NeedsSpriteAttribute"/>;
/// with the names given as <c>kept</c> (see <see cref="Kept"/>), the pictures of the objects that stay across scenes too.
/// </summary>
public static class SceneSpriteSet
{
    public static HashSet<string> Of(ContentLibrary content, string scene, IEnumerable<string>? kept = null)
    {
        var names = kept == null ? new HashSet<string>(StringComparer.Ordinal) : new HashSet<string>(kept, StringComparer.Ordinal);
        SceneDefinition def;
        try { def = content.LoadScene(scene); }
        catch (ContentException) { return names; } // the load itself reports the fault
        foreach (var obj in def.AllObjects())
        foreach (var component in obj.Components)
        {
            foreach (var need in component.Type.GetCustomAttributes<NeedsSpriteAttribute>())
                if (content.Sprites.Exists(need.Path)) names.Add(need.Path);
            foreach (var (member, value) in component.Fields)
            {
                if (typeof(ParticleSystem).IsAssignableFrom(component.Type) && member.Name == nameof(ParticleSystem.Preset)
                    && value is YamlScalarNode { Value: { } preset } && content.Particles.Get(preset) is { } p)
                    names.Add(p.Sprite);
                else
                    Collect(value, content.Sprites, names);
            }
        }
        return names;
    }

    /// <summary>
    /// The sprites of the objects kept across scenes (the idle hint's hand, say): what they show and what their
    /// components declare. Every scene's atlas holds them, since they can show in any scene. Read on the game thread.
    /// </summary>
    public static HashSet<string> Kept(Engine engine)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var obj in engine.Objects)
        {
            if (!obj.IsPersistent || !obj.IsAlive) continue;
            foreach (var component in obj.Components)
            {
                if (component is SpriteRenderer { Sprite: { } shown }) names.Add(shown);
                foreach (var need in component.GetType().GetCustomAttributes<NeedsSpriteAttribute>())
                    if (engine.Content.Sprites.Exists(need.Path)) names.Add(need.Path);
            }
        }
        return names;
    }

    private static void Collect(YamlNode node, SpriteCatalog sprites, HashSet<string> into)
    {
        switch (node)
        {
            case YamlScalarNode { Value: { Length: > 0 } v } when sprites.Exists(v):
                into.Add(v);
                break;
            case YamlSequenceNode seq:
                foreach (var child in seq.Children) Collect(child, sprites, into);
                break;
            case YamlMappingNode map:
                foreach (var (_, child) in map.Children) Collect(child, sprites, into);
                break;
        }
    }
}

/// <summary>The sound clips a scene's audio sources name in its file, so that their recipes can be read (and their samples made) before it loads.</summary>
public static class SceneSoundSet
{
    public static HashSet<string> Of(ContentLibrary content, string scene)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        SceneDefinition def;
        try { def = content.LoadScene(scene); }
        catch (ContentException) { return names; }
        foreach (var obj in def.AllObjects())
        foreach (var component in obj.Components)
        {
            if (!typeof(AudioSource).IsAssignableFrom(component.Type)) continue;
            foreach (var (member, value) in component.Fields)
                if (member.Name == nameof(AudioSource.Clip) && value is YamlScalarNode { Value: { Length: > 0 } clip } && content.Sounds.Exists(clip))
                    names.Add(clip);
        }
        return names;
    }
}
