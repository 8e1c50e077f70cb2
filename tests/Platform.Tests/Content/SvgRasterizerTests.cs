/*
 * Checks how SvgRasterizer turns an SVG file into premultiplied RGBA pixels, and how its disk
 * cache saves, reuses and repairs drawings. Tests write a picture into Folder and call Rasterize
 * for a finished image, Prepare and CopyPixels to fill a caller's buffer, or the static
 * TryReadSize for the size alone. RenderCount tells a real drawing from a cache hit, so the cache
 * tests first fill the cache with one rasteriser and then read it with a new one. Those that check
 * the log often give the first rasteriser a Log of its own.
 */
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Tests.Content;

public sealed class SvgRasterizerTests : ContentTestBase
{
    // A candy-pink block in the middle half of the picture, nothing at the corners.
    private const string Block = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 50">
          <rect x="25" y="12.5" width="50" height="25" fill="#FF7EB6"/>
        </svg>
        """;

    // The same picture drawn around an origin in the middle, the way the art kit centres pivots.
    private const string CentredBlock = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="-50 -25 100 50">
          <rect x="-25" y="-12.5" width="50" height="25" fill="#FF7EB6"/>
        </svg>
        """;

    // Declares a small display size; the art kit's scale comes from the viewBox regardless.
    private const string SmallDisplay = """
        <svg xmlns="http://www.w3.org/2000/svg" width="20" height="10" viewBox="0 0 100 50">
          <rect x="25" y="12.5" width="50" height="25" fill="#FF7EB6"/>
        </svg>
        """;

    // No viewBox: width and height are the SVG units.
    private const string SizeOnly = """
        <svg xmlns="http://www.w3.org/2000/svg" width="100px" height="50">
          <rect x="25" y="12.5" width="50" height="25" fill="#FF7EB6"/>
        </svg>
        """;

    /// <summary>
    /// Size in pixels is SVG units times pixelsPerUnit / 100: a 100 by 50 viewBox at 72 gives 72 by
    /// 36. The last two numbers are the expected width and height.
    /// </summary>
    public static TheoryData<string, float, int, int> Sizes => new()
    {
        { Block, 200, 200, 100 },
        { Block, 100, 100, 50 },
        { Block, 72, 72, 36 },
        { CentredBlock, 200, 200, 100 },
        { SmallDisplay, 200, 200, 100 },
        { SizeOnly, 100, 100, 50 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Rasterises_to_the_art_kit_size_with_the_fill_in_the_middle_and_clear_corners(string svg, float pixelsPerUnit, int width, int height)
    {
        // A null cache folder turns the disk cache off, so the picture is drawn for this call.
        var image = new SvgRasterizer(null, Log).Rasterize(Folder.Write("sprite.svg", svg), pixelsPerUnit);

        Assert.NotNull(image);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(width * height * 4, image.Pixels.Length);
        // Each picture centres the block, so the middle pixel lies well inside it and must have
        // the exact fill colour, untouched by edge smoothing.
        Assert.Equal(((byte)0xFF, (byte)0x7E, (byte)0xB6, (byte)0xFF), image.GetPixel(width / 2, height / 2));
        foreach (var (x, y) in new[] { (0, 0), (width - 1, 0), (0, height - 1), (width - 1, height - 1) })
            Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), image.GetPixel(x, y));
        // Rows run top-down: the block spans the middle half vertically, so a quarter-height row
        // just inside it is filled and the row just above it is not.
        Assert.Equal(0xFF, image.GetPixel(width / 2, height / 4 + 2).A);
        // The block's top edge is at a quarter of the height. Staying two pixels away on either
        // side avoids the smoothed edge: for a height of 36 the rows are 11 and 7.
        Assert.Equal(0, image.GetPixel(width / 2, height / 4 - 2).A);
        Assert.DoesNotContain(Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Half_transparent_fill_comes_out_premultiplied()
    {
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10">
              <rect width="10" height="10" fill="#FF7EB6" fill-opacity="0.5"/>
            </svg>
            """;
        var image = new SvgRasterizer(null, Log).Rasterize(Folder.Write("glass.svg", svg), 100)!;

        var (r, g, b, a) = image.GetPixel(5, 5);
        // Half of 255 is 127.5, and the range leaves room for rounding either way.
        Assert.InRange(a, 126, 129);
        // Straight alpha would leave the colour at FF 7E B6; premultiplied scales it by alpha.
        Assert.InRange(r, a - 1, a + 1);
        // With alpha 128, green 0x7E (126) becomes 126 * 128 / 255 = 63 and blue 0xB6 (182)
        // becomes 91. The expected values are worked out from the alpha actually found, so its
        // rounding does not add to theirs.
        Assert.InRange(g, 0x7E * a / 255 - 2, 0x7E * a / 255 + 2);
        Assert.InRange(b, 0xB6 * a / 255 - 2, 0xB6 * a / 255 + 2);
    }

    [Fact]
    public void A_second_rasteriser_reads_the_disk_cache_and_an_edited_file_is_drawn_again()
    {
        string cache = Path.Combine(Folder.Path, "cache");
        string sprite = Folder.Write("block.svg", Block);

        var first = new SvgRasterizer(cache, Log);
        var drawn = first.Rasterize(sprite, 200)!;
        Assert.Equal(1, first.RenderCount);
        // One picture at one scale leaves exactly one file in the cache folder.
        Assert.Single(Directory.GetFiles(cache));

        // A new instance has drawn nothing itself, so a RenderCount of 0 after the call means that
        // the pixels came from disk.
        var second = new SvgRasterizer(cache, Log);
        var cached = second.Rasterize(sprite, 200)!;
        Assert.Equal(0, second.RenderCount);
        Assert.Equal(drawn.Pixels, cached.Pixels);

        // Another scale is another cache entry, not a stretched copy of the first.
        var larger = second.Rasterize(sprite, 400)!;
        // RenderCount adds up over the life of the instance: the drawing at scale 400 makes it 1,
        // and the edited file below makes it 2.
        Assert.Equal(1, second.RenderCount);
        Assert.Equal(400, larger.Width);

        // The new colour code is as long as the old one, so path and file size both stay the same.
        // The cache has to notice the edit by something else.
        File.WriteAllText(sprite, Block.Replace("#FF7EB6", "#7FE0C4"));
        var edited = second.Rasterize(sprite, 200)!;
        Assert.Equal(2, second.RenderCount);
        Assert.Equal(((byte)0x7F, (byte)0xE0, (byte)0xC4, (byte)0xFF), edited.GetPixel(100, 50));
    }

    [Fact]
    public void A_cached_picture_decoded_onto_a_page_with_old_pixels_clears_its_transparent_parts()
    {
        // Atlas pages and pictures are not cleared before use: whatever was there before must not show through
        // the sprite's transparent corners (nor fail its checksum and cost a drawing).
        string cache = Path.Combine(Folder.Path, "cache");
        string sprite = Folder.Write("block.svg", Block);
        // Fills the cache and supplies the expected pixels. Its own Log keeps these messages out
        // of the check at the end.
        var drawn = new SvgRasterizer(cache, new Log()).Rasterize(sprite, 100)!;

        var reader = new SvgRasterizer(cache, Log);
        using var raster = reader.Prepare("block", sprite, 100)!;
        var page = new byte[raster.Width * raster.Height * 4];
        // Fills the page with a non-zero value, so a byte that CopyPixels leaves unwritten shows
        // up as a difference from the drawn picture.
        page.AsSpan().Fill(0xAB);
        // The last argument is the length of a page row in bytes. Here the page is exactly as wide
        // as the picture, so it is Width * 4 and the result can be compared as one array.
        Assert.True(reader.CopyPixels(raster, page, raster.Width * 4));

        Assert.Equal(drawn.Pixels, page);
        Assert.Equal(0, reader.RenderCount);
        Assert.DoesNotContain(Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    // A cache entry is header + PNG; each damage below must be noticed, logged and mended by drawing again.
    public static TheoryData<string> Damages => new() { "cut short", "a byte of the pictures flipped", "the size in the header changed", "emptied" };

    /// <summary>
    /// The texts in Damages are matched by the switch below. A new text without a case of its own
    /// falls to the default and empties the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cache_entry_is_logged_drawn_again_and_rewritten(string damage)
    {
        string cache = Path.Combine(Folder.Path, "cache");
        // Stripes, so that the picture is not one colour and its entry holds real pixels.
        string sprite = Folder.Write("stripes.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 50">
              <rect x="0" y="0" width="50" height="50" fill="#FF7EB6"/><rect x="50" y="0" width="50" height="50" fill="#7FC8FF"/>
            </svg>
            """);
        var drawn = new SvgRasterizer(cache, new Log()).Rasterize(sprite, 200)!;
        // Single relies on the cache folder holding this one entry, so draw nothing else into it
        // before this line.
        string entry = Directory.GetFiles(cache).Single();
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            case "cut short": bytes = bytes[..(bytes.Length - 20)]; break;
            // XOR with a non-zero value is certain to change the byte, whatever it held, so the
            // damage is real for any picture.
            case "a byte of the pictures flipped": bytes[^30] ^= 0x55; break;
            case "the size in the header changed": bytes[8] ^= 1; break;
            default: bytes = []; break;
        }
        File.WriteAllBytes(entry, bytes);

        var again = new SvgRasterizer(cache, Log);
        var image = again.Rasterize(sprite, 200)!;

        // The damaged entry must cost exactly one drawing and give the same pixels as before, not
        // an error or a null image.
        Assert.Equal(1, again.RenderCount);
        Assert.Equal(drawn.Pixels, image.Pixels);
        Assert.Contains(Log.Lines, l => l.Level >= LogLevel.Info && l.Text.Contains("Sprite cache entry of") && l.Text.Contains("drawing it again"));
        // The entry was rewritten: a third reader trusts it and draws nothing.
        var third = new SvgRasterizer(cache, new Log());
        // Uses the cache without damaging it again, so a count of 0 shows that the rewritten entry
        // is readable.
        Assert.Equal(drawn.Pixels, third.Rasterize(sprite, 200)!.Pixels);
        Assert.Equal(0, third.RenderCount);
    }

    [Fact]
    public void A_one_colour_picture_is_kept_as_its_colour_not_its_pixels()
    {
        string cache = Path.Combine(Folder.Path, "cache");
        // The rectangle covers the whole viewBox at one opacity, which makes each pixel the same.
        // At 72 pixels per unit, 1778 units come to 1280.16 and are rounded to 1280.
        string sprite = Folder.Write("dim.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 1778 1000"><rect x="0" y="0" width="1778" height="1000" fill="#3A1F33" opacity="0.5"/></svg>
            """);
        using var raster = new SvgRasterizer(cache, Log).Prepare("dim", sprite, 72)!;

        Assert.True(raster.Solid);
        Assert.Equal((1280, 720), (raster.Width, raster.Height));
        // The raw pixels would take 1280 * 720 * 4 = 3686400 bytes, so a file of at most 200 shows
        // that the colour was stored in their place.
        Assert.InRange(new FileInfo(Directory.GetFiles(cache).Single()).Length, 1, 200);
        // The colour is packed into one uint with alpha in the top byte and red in the lowest. Red
        // 0x3A (58) at alpha 128 is 58 * 128 / 255 = 29.
        var a = raster.SolidColour >> 24;
        Assert.InRange(a, 126u, 129u);
        Assert.InRange(raster.SolidColour & 0xFF, 0x3A * a / 255 - 1, 0x3A * a / 255 + 1); // premultiplied red
        // The flag and the colour must come out the same from a new rasteriser on the same cache
        // folder.
        using var cached = new SvgRasterizer(cache, Log).Prepare("dim", sprite, 72)!;
        Assert.True(cached.Solid);
        Assert.Equal(raster.SolidColour, cached.SolidColour);
    }

    /// <summary>
    /// Holds a name, the SVG text (null means that no file is written), the scale and a piece of
    /// the expected error. In the too-small case, 10 units at scale 1 come to 0.1 pixel. The
    /// zero-scale case uses a good picture, so the scale alone is to blame.
    /// </summary>
    public static TheoryData<string, string?, float, string> Broken => new()
    {
        { "missing", null, 200, "not found" },
        { "unclosed", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><rect width="10" height="10" """, 200, "XML" },
        { "not-xml", "a pink cupcake", 200, "XML" },
        { "not-svg", """<html><body/></html>""", 200, "<html>" },
        { "no-size", """<svg xmlns="http://www.w3.org/2000/svg"><rect width="10" height="10"/></svg>""", 200, "viewBox" },
        { "flat-viewbox", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 0 10"/>""", 200, "viewBox" },
        { "too-small", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"/>""", 1, "zero pixels" },
        { "zero-scale", Block, 0, "scale" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_sprite_gives_null_and_one_error_naming_the_file(string name, string? svg, float pixelsPerUnit, string reason)
    {
        string path = svg is null ? Path.Combine(Folder.Path, name + ".svg") : Folder.Write(name + ".svg", svg);

        var image = new SvgRasterizer(Path.Combine(Folder.Path, "cache"), Log).Rasterize(path, pixelsPerUnit);

        Assert.Null(image);
        // Single looks at the whole log, so a broken sprite may not add warnings or information
        // lines beside its error.
        var line = Assert.Single(Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(path, line.Text);
        Assert.Contains(reason, line.Text);
    }

    /// <summary>
    /// The viewBox wins over width and height, so SmallDisplay reads as 100 by 50 and not 20 by 10.
    /// Commas may separate the numbers and "px" is accepted, but a percentage has no size of its
    /// own and is refused.
    /// </summary>
    public static TheoryData<string, bool, float, float> SizeCases => new()
    {
        { Block, true, 100, 50 },
        { CentredBlock, true, 100, 50 },
        { SmallDisplay, true, 100, 50 },
        { SizeOnly, true, 100, 50 },
        { """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0,0,320.5,180"/>""", true, 320.5f, 180 },
        { """<svg xmlns="http://www.w3.org/2000/svg" width="50%" height="20"/>""", false, 0, 0 },
        { """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10"/>""", false, 0, 0 },
        { "<svg", false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void Reads_the_size_from_the_root_element_alone(string svg, bool ok, float width, float height)
    {
        // On failure both out values must be 0, which the table's last rows expect. Exact
        // comparison is fine because 320.5 has an exact float form.
        Assert.Equal(ok, SvgRasterizer.TryReadSize(Folder.Write("s.svg", svg), out float w, out float h));
        Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void Reading_the_size_of_a_missing_file_is_false()
    {
        // A missing file is an ordinary "no" here and must not throw.
        Assert.False(SvgRasterizer.TryReadSize(Path.Combine(Folder.Path, "nothing.svg"), out _, out _));
    }
}
