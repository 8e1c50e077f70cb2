using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Xml;
using SkiaSharp;
using Svg.Skia;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Content;

/// <summary>
/// Turns the game's SVG sprites into <see cref="RasterImage"/>s, with a disk cache so that a scene
/// loads from raw pixels once its sprites have been drawn before.
/// </summary>
/// <remarks>
/// Scale follows the art kit: 100 SVG units are 1 world unit, so at 200 pixels per unit a 100-unit
/// wide sprite comes out 200 pixels wide. The SVG units are those of the root viewBox (width and
/// height only when there is no viewBox), whatever size the file says it wants to be shown at.
/// The cache key is a hash of the file's bytes and the scale, so an edited sprite is redrawn and a
/// renamed one is not. A broken sprite never throws: it gives null and one Error line naming it,
/// so a bad picture shows up in the log instead of in a child's hands.
/// </remarks>
public sealed class SvgRasterizer
{
    // Bumped whenever the cache file layout or the way pixels are produced changes, so old cache
    // files are simply never matched again.
    private const int CacheFormatVersion = 1;
    private const uint CacheMagic = 0x41474C53; // "SLGA" little-endian
    private const int CacheHeaderSize = 16;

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
    /// Rasterises the sprite at <paramref name="pixelsPerUnit"/> pixels per world unit.
    /// Returns null, after logging one Error line naming the file and the reason, on any failure.
    /// </summary>
    public RasterImage? Rasterize(string svgPath, float pixelsPerUnit)
    {
        try
        {
            return RasterizeOrThrow(svgPath, pixelsPerUnit);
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

    private RasterImage RasterizeOrThrow(string svgPath, float pixelsPerUnit)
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

        string? cachePath = _cacheDir is null ? null : Path.Combine(_cacheDir, CacheKey(bytes, pixelsPerUnit) + ".rgba");
        if (cachePath is not null && TryReadCache(cachePath, pixelWidth, pixelHeight) is { } cached)
            return cached;

        var image = Render(bytes, pixelWidth, pixelHeight);
        Interlocked.Increment(ref _renderCount);
        if (cachePath is not null) WriteCache(cachePath, image);
        return image;
    }

    private static RasterImage Render(byte[] svgBytes, int pixelWidth, int pixelHeight)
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
        using var bitmap = new SKBitmap(info);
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

        var pixels = new byte[pixelWidth * pixelHeight * 4];
        int rowBytes = pixelWidth * 4;
        var source = bitmap.GetPixelSpan();
        if (bitmap.RowBytes == rowBytes)
        {
            source[..pixels.Length].CopyTo(pixels);
        }
        else
        {
            for (int y = 0; y < pixelHeight; y++)
                source.Slice(y * bitmap.RowBytes, rowBytes).CopyTo(pixels.AsSpan(y * rowBytes, rowBytes));
        }
        return new RasterImage(pixelWidth, pixelHeight, pixels);
    }

    private static string CacheKey(byte[] svgBytes, float pixelsPerUnit)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(svgBytes);
        Span<byte> extra = stackalloc byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(extra, pixelsPerUnit);
        BinaryPrimitives.WriteInt32LittleEndian(extra[4..], CacheFormatVersion);
        hash.AppendData(extra);
        return Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 20));
    }

    // Cache file: magic, format version, width, height (int32 little-endian each), then the pixels
    // exactly as RasterImage holds them. Reading it is one allocation and one copy; a PNG would cost
    // a decode per sprite on every scene load.
    private RasterImage? TryReadCache(string path, int expectedWidth, int expectedHeight)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var file = File.OpenRead(path);
            Span<byte> header = stackalloc byte[CacheHeaderSize];
            long pixelBytes = (long)expectedWidth * expectedHeight * 4;
            if (file.Length != CacheHeaderSize + pixelBytes
                || file.ReadAtLeast(header, CacheHeaderSize, throwOnEndOfStream: false) != CacheHeaderSize
                || BinaryPrimitives.ReadUInt32LittleEndian(header) != CacheMagic
                || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != CacheFormatVersion
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != expectedWidth
                || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != expectedHeight)
            {
                _log.Debug($"Sprite cache file '{path}' does not match; drawing the sprite again");
                return null;
            }
            // The pixels are read straight into the image's own array: one allocation of the picture's size.
            var pixels = new byte[pixelBytes];
            file.ReadExactly(pixels);
            return new RasterImage(expectedWidth, expectedHeight, pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Debug($"Sprite cache file '{path}' could not be read ({e.Message}); drawing the sprite again");
            return null;
        }
    }

    private void WriteCache(string path, RasterImage image)
    {
        // Written to a temporary name and moved into place, so a crash or a second game instance
        // never leaves a half-written file that a later load would trust.
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[CacheHeaderSize];
                BinaryPrimitives.WriteUInt32LittleEndian(header, CacheMagic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], CacheFormatVersion);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], image.Height);
                file.Write(header);
                file.Write(image.Pixels);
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
