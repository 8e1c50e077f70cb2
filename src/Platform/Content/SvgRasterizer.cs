using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Xml;
using SkiaSharp;
using Svg.Skia;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Content;

/// <summary>
/// One sprite on its way into an atlas: its size at the scale asked for, and where its pixels come from (a
/// checked cache entry, or a fresh drawing). A plain-colour picture (every pixel the same) is not kept as
/// pixels at all: <see cref="Solid"/> is set and <see cref="SolidColour"/> holds its one colour.
/// </summary>
public sealed class SpriteRaster : IDisposable
{
    internal SpriteRaster(string name, string path, int width, int height)
    {
        Name = name;
        SvgPath = path;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public string SvgPath { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>True for a picture of one colour: it draws as a tinted quad, with no pixels of its own.</summary>
    public bool Solid { get; internal set; }

    /// <summary>The one colour of a solid picture, premultiplied RGBA packed as R in the lowest byte.</summary>
    public uint SolidColour { get; internal set; }

    internal byte[] SourceHash = [];
    internal string? CachePath;
    internal long PngOffset;
    internal ulong PixelChecksum;
    internal SKBitmap? Drawn;

    public void Dispose()
    {
        Drawn?.Dispose();
        Drawn = null;
    }
}

/// <summary>
/// Turns the game's SVG sprites into pixels, with a disk cache so that a scene whose sprites have been drawn
/// before loads from small compressed files instead of drawing them again.
/// </summary>
/// <remarks>
/// Scale follows the art kit: 100 SVG units are 1 world unit, so at 72 pixels per unit a 100-unit wide sprite
/// comes out 72 pixels wide. The SVG units are those of the root viewBox (width and height only when there is
/// no viewBox), whatever size the file says it wants to be shown at.
/// A cache entry is a small header (the picture's size, a hash of the SVG it was drawn from and a checksum of
/// its pixels) and the pixels as PNG. An entry is trusted only when all three still match: a sprite edited,
/// a file cut short or a pixel flipped on disk is drawn again and its entry rewritten, with a log line.
/// A broken sprite never throws: it gives null and one Error line naming it, so a bad picture shows up in the
/// log instead of in a child's hands.
/// </remarks>
public sealed class SvgRasterizer
{
    // Bumped whenever the cache file layout or the way pixels are produced changes, so old cache
    // files are simply never matched again.
    private const int CacheFormatVersion = 2;
    private const uint CacheMagic = 0x32474C53; // "SLG2" little-endian
    private const int HashBytes = 32;
    // magic, version, width, height, flags, solid colour (4 bytes each), source hash, pixel checksum, PNG length
    private const int CacheHeaderSize = 6 * 4 + HashBytes + 8 + 8;
    /// <summary>The extension of cache entries; anything else in the folder is not ours to read.</summary>
    public const string CacheExtension = ".sprite";

    // Far beyond any sprite of ours; it guards against a typo such as viewBox="0 0 100000 100000"
    // asking for gigabytes.
    private const int MaxPixelSide = 8192;

    private readonly string? _cacheDir;
    private readonly Log _log;
    private int _renderCount;

    /// <summary>Creates a rasteriser; <paramref name="cacheDir"/> null keeps no disk cache.</summary>
    public SvgRasterizer(string? cacheDir, Log log)
    {
        _cacheDir = cacheDir;
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>How many times an SVG was actually drawn (not read from the cache); lets tests see a cache hit.</summary>
    internal int RenderCount => Volatile.Read(ref _renderCount);

    /// <summary>
    /// Rasterises the sprite at <paramref name="pixelsPerUnit"/> pixels per world unit into a picture of its own
    /// (a solid picture too, filled with its colour). Returns null, after logging one Error line naming the file
    /// and the reason, on any failure.
    /// </summary>
    public RasterImage? Rasterize(string svgPath, float pixelsPerUnit)
    {
        using var raster = Prepare(svgPath, svgPath, pixelsPerUnit);
        if (raster == null) return null;
        var pixels = GC.AllocateUninitializedArray<byte>(raster.Width * raster.Height * 4);
        return CopyPixels(raster, pixels, raster.Width * 4) ? new RasterImage(raster.Width, raster.Height, pixels) : null;
    }

    /// <summary>
    /// Sizes a sprite and finds its pixels: a cache entry whose header matches, or else a fresh drawing (written
    /// to the cache). Null, with one Error line, when the sprite cannot be drawn. Safe to call from several
    /// threads at once with the same cache folder.
    /// </summary>
    public SpriteRaster? Prepare(string name, string svgPath, float pixelsPerUnit)
    {
        try
        {
            return PrepareOrThrow(name, svgPath, pixelsPerUnit);
        }
        catch (SpriteException e)
        {
            _log.Error($"Sprite '{svgPath}' could not be rasterised: {e.Message}");
        }
        catch (Exception e)
        {
            // Svg.Skia and SkiaSharp throw all sorts on hostile input; whatever it was, the sprite is
            // lost but the scene goes on.
            _log.Error($"Sprite '{svgPath}' could not be rasterised: {e.GetType().Name}: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// Writes the sprite's pixels into <paramref name="destination"/> (its top-left pixel first), rows
    /// <paramref name="rowBytes"/> apart; a solid sprite fills its rectangle with its colour. A cache entry whose
    /// pixels do not match its checksum is logged, drawn again and rewritten. False, with an Error line, when the
    /// sprite cannot be drawn at all or does not fit in the destination.
    /// </summary>
    public bool CopyPixels(SpriteRaster raster, Span<byte> destination, int rowBytes)
    {
        try
        {
            if (rowBytes < raster.Width * 4 || destination.Length < (raster.Height - 1) * rowBytes + raster.Width * 4)
                throw new ArgumentException($"a {raster.Width}x{raster.Height} picture does not fit in {destination.Length} bytes at {rowBytes} a row");
            if (raster.Solid)
            {
                Fill(destination, rowBytes, raster.Width, raster.Height, raster.SolidColour);
                return true;
            }
            if (raster.Drawn == null && raster.CachePath != null)
            {
                var problem = DecodeCached(raster, destination, rowBytes);
                if (problem == null) return true;
                _log.Warning($"Sprite cache entry of '{raster.Name}' does not match its checksum ({problem}); drawing it again.");
                Draw(raster, File.ReadAllBytes(raster.SvgPath));
                if (raster.Solid)
                {
                    Fill(destination, rowBytes, raster.Width, raster.Height, raster.SolidColour);
                    return true;
                }
            }
            if (raster.Drawn == null) throw new SpriteException("no pixels were drawn");
            var src = raster.Drawn.GetPixelSpan();
            var srcRow = raster.Drawn.RowBytes;
            var row = raster.Width * 4;
            for (var y = 0; y < raster.Height; y++)
                src.Slice(y * srcRow, row).CopyTo(destination.Slice(y * rowBytes, row));
            return true;
        }
        catch (SpriteException e)
        {
            _log.Error($"Sprite '{raster.SvgPath}' could not be rasterised: {e.Message}");
        }
        catch (Exception e)
        {
            _log.Error($"Sprite '{raster.SvgPath}' could not be rasterised: {e.GetType().Name}: {e.Message}");
        }
        return false;
    }

    private SpriteRaster PrepareOrThrow(string name, string svgPath, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
            throw new SpriteException($"scale {pixelsPerUnit} pixels per unit is not a positive number");
        if (!File.Exists(svgPath))
            throw new SpriteException("file not found");

        byte[] bytes = File.ReadAllBytes(svgPath);
        if (!TryReadSize(new MemoryStream(bytes, writable: false), out float width, out float height, out string? sizeProblem))
            throw new SpriteException(sizeProblem!);

        int pixelWidth = (int)MathF.Round(width * pixelsPerUnit / 100f);
        int pixelHeight = (int)MathF.Round(height * pixelsPerUnit / 100f);
        if (pixelWidth < 1 || pixelHeight < 1)
            throw new SpriteException($"{width}x{height} units at {pixelsPerUnit} px/unit is zero pixels");
        if (pixelWidth > MaxPixelSide || pixelHeight > MaxPixelSide)
            throw new SpriteException($"{pixelWidth}x{pixelHeight} pixels is larger than {MaxPixelSide} on a side");

        var raster = new SpriteRaster(name, svgPath, pixelWidth, pixelHeight) { SourceHash = SHA256.HashData(bytes) };
        if (_cacheDir != null)
        {
            raster.CachePath = Path.Combine(_cacheDir, CacheKey(svgPath, pixelWidth, pixelHeight) + CacheExtension);
            var problem = ReadHeader(raster);
            if (problem == null) return raster;
            if (problem.Length > 0) _log.Info($"Sprite cache entry of '{name}' does not match ({problem}); drawing it again.");
        }
        Draw(raster, bytes);
        return raster;
    }

    /// <summary>Draws the SVG into the raster's own bitmap, notes whether it is one colour, and writes the cache entry.</summary>
    private void Draw(SpriteRaster raster, byte[] svgBytes)
    {
        raster.Drawn?.Dispose();
        raster.Drawn = Render(svgBytes, raster.Width, raster.Height);
        Interlocked.Increment(ref _renderCount);
        var pixels = raster.Drawn.GetPixelSpan();
        var rowBytes = raster.Drawn.RowBytes;
        raster.Solid = IsOneColour(pixels, rowBytes, raster.Width, raster.Height, out var colour);
        raster.SolidColour = colour;
        raster.PixelChecksum = raster.Solid ? colour : Checksum(pixels, rowBytes, raster.Width, raster.Height);
        if (raster.Solid)
        {
            raster.Drawn.Dispose();
            raster.Drawn = null;
        }
        if (raster.CachePath != null) WriteCache(raster);
    }

    private static SKBitmap Render(byte[] svgBytes, int pixelWidth, int pixelHeight)
    {
        using var svg = new SKSvg();
        using var stream = new MemoryStream(svgBytes, writable: false);
        SKPicture? picture;
        try
        {
            picture = svg.Load(stream);
        }
        catch (XmlException e)
        {
            // The root element alone was fine (the size was read), but the file breaks further on.
            throw new SpriteException($"bad XML: {e.Message}");
        }
        if (picture is null) throw new SpriteException("the SVG produced no picture");
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0)
            throw new SpriteException("the SVG has an empty picture");

        var info = new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // The picture is in the SVG's viewport space; stretch that onto the pixel size worked out
            // from the viewBox so the art kit's 100 units = 1 world unit holds even when the file
            // declares a different display width.
            canvas.Scale(pixelWidth / bounds.Width, pixelHeight / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        return bitmap;
    }

    private static bool IsOneColour(ReadOnlySpan<byte> pixels, int rowBytes, int width, int height, out uint colour)
    {
        colour = BinaryPrimitives.ReadUInt32LittleEndian(pixels);
        for (var y = 0; y < height; y++)
        {
            var row = MemoryMarshal.Cast<byte, uint>(pixels.Slice(y * rowBytes, width * 4));
            foreach (var p in row)
                if (p != colour) return false;
        }
        return true;
    }

    private static void Fill(Span<byte> destination, int rowBytes, int width, int height, uint colour)
    {
        for (var y = 0; y < height; y++)
            MemoryMarshal.Cast<byte, uint>(destination.Slice(y * rowBytes, width * 4)).Fill(colour);
    }

    /// <summary>A 64-bit checksum of a picture's rows (FNV-style, eight bytes at a time): cheap enough to check on every load.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> pixels, int rowBytes, int width, int height)
    {
        ulong h = 14695981039346656037UL;
        for (var y = 0; y < height; y++) h = Mix(h, pixels.Slice(y * rowBytes, width * 4));
        return h;
    }

    internal static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words) h = (h ^ w) * 1099511628211UL;
        for (var i = words.Length * 8; i < bytes.Length; i++) h = (h ^ bytes[i]) * 1099511628211UL;
        return h;
    }

    // The key names the file and the size; the content is checked through the header's source hash, so an
    // edited sprite overwrites its own entry instead of leaving the old one behind.
    private static string CacheKey(string svgPath, int width, int height)
    {
        var text = $"{Path.GetFullPath(svgPath)}|{width}x{height}|{CacheFormatVersion}";
        return Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)).AsSpan(0, 16));
    }

    /// <summary>Null when the entry's header fits the sprite; "" when there is no entry; else what is wrong.</summary>
    private static string? ReadHeader(SpriteRaster raster)
    {
        try
        {
            if (!File.Exists(raster.CachePath)) return "";
            using var file = new FileStream(raster.CachePath!, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            Span<byte> header = stackalloc byte[CacheHeaderSize];
            if (file.ReadAtLeast(header, CacheHeaderSize, throwOnEndOfStream: false) != CacheHeaderSize) return "cut short";
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != CacheMagic
                || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != CacheFormatVersion) return "not a sprite cache entry";
            if (BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != raster.Width
                || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != raster.Height) return "another size";
            if (!header.Slice(24, HashBytes).SequenceEqual(raster.SourceHash)) return "drawn from another version of the SVG";
            var flags = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
            raster.Solid = (flags & 1) != 0;
            raster.SolidColour = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
            raster.PixelChecksum = BinaryPrimitives.ReadUInt64LittleEndian(header[(24 + HashBytes)..]);
            var pngLength = BinaryPrimitives.ReadInt64LittleEndian(header[(32 + HashBytes)..]);
            if (raster.Solid) return raster.PixelChecksum == raster.SolidColour ? null : "its colour does not match its checksum";
            if (pngLength <= 0 || file.Length != CacheHeaderSize + pngLength) return "cut short";
            raster.PngOffset = CacheHeaderSize;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"unreadable: {e.Message}";
        }
    }

    /// <summary>Decodes the entry's PNG straight into the destination; null when the pixels match the checksum.</summary>
    private static unsafe string? DecodeCached(SpriteRaster raster, Span<byte> destination, int rowBytes)
    {
        using var data = SKData.Create(raster.CachePath!);
        if (data == null) return "unreadable";
        using var png = data.Subset((ulong)raster.PngOffset, (ulong)((long)data.Size - raster.PngOffset));
        using var codec = SKCodec.Create(png);
        if (codec == null) return "not a picture";
        if (codec.Info.Width != raster.Width || codec.Info.Height != raster.Height) return "another size inside";
        // The PNG holds the premultiplied bytes as they are (declared unpremultiplied so that nothing converts
        // them on the way in or out): what is decoded is exactly what was drawn.
        var info = new SKImageInfo(raster.Width, raster.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Told the destination is not zeroed (a default options struct says it is), the decoder writes the transparent
        // pixels too instead of leaving whatever the page held there before.
        var options = new SKCodecOptions(SKZeroInitialized.No);
        SKCodecResult result;
        fixed (byte* at = destination) result = codec.GetPixels(info, (nint)at, rowBytes, options);
        if (result != SKCodecResult.Success) return $"decoding failed ({result})";
        return Checksum(destination, rowBytes, raster.Width, raster.Height) == raster.PixelChecksum ? null : "pixels changed";
    }

    private void WriteCache(SpriteRaster raster)
    {
        var path = raster.CachePath!;
        // Written to a temporary name and moved into place, so a crash or a second game instance
        // never leaves a half-written file that a later load would trust.
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            byte[] png = [];
            if (!raster.Solid)
            {
                var info = new SKImageInfo(raster.Width, raster.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                using var pixmap = new SKPixmap(info, raster.Drawn!.GetPixels(), raster.Drawn.RowBytes);
                using var encoded = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6));
                if (encoded == null) throw new IOException("the PNG encoder gave nothing");
                png = encoded.ToArray();
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[CacheHeaderSize];
                BinaryPrimitives.WriteUInt32LittleEndian(header, CacheMagic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], CacheFormatVersion);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], raster.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], raster.Height);
                BinaryPrimitives.WriteInt32LittleEndian(header[16..], raster.Solid ? 1 : 0);
                BinaryPrimitives.WriteUInt32LittleEndian(header[20..], raster.SolidColour);
                raster.SourceHash.CopyTo(header[24..]);
                BinaryPrimitives.WriteUInt64LittleEndian(header[(24 + HashBytes)..], raster.PixelChecksum);
                BinaryPrimitives.WriteInt64LittleEndian(header[(32 + HashBytes)..], png.Length);
                file.Write(header);
                file.Write(png);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs time on the next start.
            _log.Debug($"Sprite cache file '{path}' could not be written: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to tidy */ }
        }
    }

    /// <summary>
    /// Reads the size of the root &lt;svg&gt; in SVG units: its viewBox, or else its width and height.
    /// Cheap (reads only the root element, draws nothing); false when the file is missing, is not an
    /// SVG, or gives no usable positive size.
    /// </summary>
    public static bool TryReadSize(string svgPath, out float width, out float height)
    {
        width = height = 0;
        try
        {
            using var stream = File.OpenRead(svgPath);
            if (TryReadSize(stream, out width, out height, out _)) return true;
            width = height = 0;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static bool TryReadSize(Stream stream, out float width, out float height, out string? problem)
    {
        width = height = 0;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Ignore,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        try
        {
            using var reader = XmlReader.Create(stream, settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg")
            {
                problem = $"the root element is <{reader.LocalName}>, not <svg>";
                return false;
            }
            string? viewBox = reader.GetAttribute("viewBox");
            if (viewBox is not null)
            {
                var parts = viewBox.Split([' ', ',', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 4 || !TryNumber(parts[2], out width) || !TryNumber(parts[3], out height)
                    || !(width > 0) || !(height > 0))
                {
                    problem = $"viewBox \"{viewBox}\" does not give a positive width and height";
                    return false;
                }
            }
            else if (!TryLength(reader.GetAttribute("width"), out width) || !TryLength(reader.GetAttribute("height"), out height))
            {
                problem = "the root <svg> has neither a viewBox nor a positive width and height";
                return false;
            }
            problem = null;
            return true;
        }
        catch (XmlException e)
        {
            problem = $"bad XML: {e.Message}";
            width = height = 0;
            return false;
        }
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    // Plain numbers and px only: a percentage or a physical unit would make the sprite's size depend
    // on something other than the file, which the art kit rules out.
    private static bool TryLength(string? text, out float value)
    {
        value = 0;
        if (text is null) return false;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2];
        return TryNumber(text, out value) && value > 0;
    }

    private sealed class SpriteException(string message) : Exception(message);
}
