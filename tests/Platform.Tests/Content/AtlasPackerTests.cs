/*
 * Checks how AtlasPacker lays images out on pages, using generated images whose colours tell them
 * apart. The theory takes a set name and limits from Sets, builds that set through SetNamed, packs
 * it, then checks sizes, margins, gaps and copied pixels page by page. Three facts cover the
 * edges: an image wider than a page, a repeated name and an empty list. A new set needs both a row
 * in Sets and an arm in SetNamed, since an unknown name throws.
 */
using SugarLab.Platform.Content;

namespace SugarLab.Platform.Tests.Content;

public sealed class AtlasPackerTests
{
    // Every image is one solid, distinct colour, so a region that points at the wrong pixels (or
    // pixels overwritten by a neighbour) shows up.
    private static List<(string Name, RasterImage Image)> Solid(IEnumerable<(int W, int H)> sizes)
    {
        var list = new List<(string, RasterImage)>();
        int n = 0;
        foreach (var (w, h) in sizes)
        {
            // Counting starts at 1, so the first image is "sprite-1" with pixels 01 00 5A FF. The
            // number is split over red and green, which keeps colours distinct past 255 images.
            n++;
            var px = new byte[w * h * 4];
            for (int i = 0; i < px.Length; i += 4)
            {
                px[i] = (byte)n;
                px[i + 1] = (byte)(n >> 8);
                px[i + 2] = 0x5A;
                px[i + 3] = 0xFF;
            }
            list.Add(($"sprite-{n}", new RasterImage(w, h, px)));
        }
        return list;
    }

    private static IEnumerable<(int, int)> Repeat(int count, int w, int h) => Enumerable.Repeat((w, h), count);

    /// <summary>
    /// The fixed seed repeats the same sizes on each run, which the page limits in Sets rely on.
    /// The upper bound of Next is exclusive, so sides run from 1 to 119.
    /// </summary>
    private static IEnumerable<(int, int)> Mixed(int count, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++) yield return (random.Next(1, 120), random.Next(1, 120));
    }

    /// <summary>
    /// The page limits follow from the sizes. In "many-squares" seven 30 px images fit across (7 x
    /// 32 + 2 = 226, while eight need 258), so a grid page holds 49 and sixty images need two.
    /// </summary>
    public static TheoryData<string, int, int, int> Sets => new()
    {
        // name of the set, page size, padding, pages expected at most
        { "one", 256, 2, 1 },
        { "sixteen-exact", 256, 2, 1 },
        { "many-squares", 256, 2, 2 },
        { "mixed", 512, 2, 2 },
        { "mixed-no-padding", 512, 0, 2 },
        { "slivers", 256, 1, 1 },
        { "with-giants", 256, 2, 4 },
    };

    /// <summary>
    /// In "with-giants" the 254 px image fits a 256 page only without its padding (254 + 2 x 2 =
    /// 258), so it needs its own page like the two larger ones. The remaining two share one, which
    /// gives the limit of four.
    /// </summary>
    private static List<(string Name, RasterImage Image)> SetNamed(string name) => name switch
    {
        "one" => Solid([(10, 20)]),
        // 4 x (60 + 2) + 2 = 250: exactly four across and four down.
        "sixteen-exact" => Solid(Repeat(16, 60, 60)),
        "many-squares" => Solid(Repeat(60, 30, 30)),
        "mixed" => Solid(Mixed(60, 7)),
        "mixed-no-padding" => Solid(Mixed(60, 11)),
        "slivers" => Solid(Repeat(40, 200, 3).Concat(Repeat(40, 3, 50))),
        // Two images larger than the page among ordinary ones.
        "with-giants" => Solid(new[] { (300, 40), (20, 20), (40, 260), (100, 100), (254, 10) }),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_image_is_placed_once_padded_inside_its_page_and_without_overlap(string set, int pageSize, int padding, int maxPages)
    {
        var images = SetNamed(set);

        var pages = AtlasPacker.Pack(images, pageSize, padding);

        // The lower bound matters: with no pages the loop below would check nothing.
        Assert.InRange(pages.Count, 1, maxPages);
        var seen = new HashSet<string>();
        foreach (var page in pages)
        {
            // A lone image too big for the page once padded may fill a page of its own, so the
            // size limit and the margin are waived for it.
            bool ownPage = page.Regions.Count == 1 && (page.Image.Width > pageSize - 2 * padding || page.Image.Height > pageSize - 2 * padding);
            if (!ownPage)
                Assert.True(page.Image.Width <= pageSize && page.Image.Height <= pageSize, $"{set}: page {page.Image.Width}x{page.Image.Height} exceeds {pageSize}");

            var regions = page.Regions.ToList();
            foreach (var (name, r) in regions)
            {
                Assert.True(seen.Add(name), $"{set}: {name} placed twice");
                // Single also fails on a region whose name was not among the images.
                var source = images.Single(i => i.Name == name).Image;
                Assert.Equal((source.Width, source.Height), (r.Width, r.Height));
                int edge = ownPage ? 0 : padding;
                Assert.True(r.X >= edge && r.Y >= edge && r.X + r.Width + edge <= page.Image.Width && r.Y + r.Height + edge <= page.Image.Height,
                    $"{set}: {name} at {r} is not {edge} px inside its {page.Image.Width}x{page.Image.Height} page");
                AssertPixelsCopied(page.Image, r, source, $"{set}: {name}");
            }

            // Starting b after a compares a pair once and never a region with itself.
            for (int a = 0; a < regions.Count; a++)
            for (int b = a + 1; b < regions.Count; b++)
            {
                var (p, q) = (regions[a].Value, regions[b].Value);
                // A gap on one axis is enough. With padding 2, a region at x = 2 and 60 wide lets
                // its right-hand neighbour start at 64 or later.
                bool apart = p.X + p.Width + padding <= q.X || q.X + q.Width + padding <= p.X
                          || p.Y + p.Height + padding <= q.Y || q.Y + q.Height + padding <= p.Y;
                Assert.True(apart, $"{set}: {regions[a].Key} {p} and {regions[b].Key} {q} are closer than {padding} px");
            }
        }
        // Names are unique and known by now, so equal counts mean that no image was left out.
        Assert.Equal(images.Count, seen.Count);
    }

    private static void AssertPixelsCopied(RasterImage page, AtlasRegion r, RasterImage source, string what)
    {
        for (int y = 0; y < r.Height; y++)
        {
            // Rows are compared one at a time because the page is usually wider than the region;
            // the offset is in bytes, four to a pixel.
            var pageRow = page.Pixels.AsSpan(((r.Y + y) * page.Width + r.X) * 4, r.Width * 4);
            var sourceRow = source.Pixels.AsSpan(y * source.Width * 4, source.Width * 4);
            Assert.True(pageRow.SequenceEqual(sourceRow), $"{what}: row {y} differs from the source image");
        }
    }

    [Fact]
    public void An_image_larger_than_a_page_gets_a_page_of_exactly_its_size()
    {
        var images = Solid([(600, 30), (10, 10)]);

        var pages = AtlasPacker.Pack(images, pageSize: 512, padding: 2);

        var giant = Assert.Single(pages, p => p.Regions.ContainsKey("sprite-1"));
        Assert.Equal((600, 30), (giant.Image.Width, giant.Image.Height));
        Assert.Equal(new AtlasRegion(0, 0, 600, 30), giant.Regions["sprite-1"]);
        // The very same array is expected, not a copy, so writing to this page's pixels would also
        // change the source image.
        Assert.Same(images[0].Image.Pixels, giant.Image.Pixels);
    }

    [Fact]
    public void The_same_name_twice_is_refused()
    {
        var images = Solid([(4, 4), (5, 5)]);
        // Only the name is repeated; the sizes stay different, so the refusal cannot depend on
        // equal images.
        images[1] = (images[0].Name, images[1].Image);

        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack(images));
    }

    [Fact]
    public void No_images_make_no_pages()
    {
        Assert.Empty(AtlasPacker.Pack([]));
    }
}
