namespace SugarLab.Platform.Content;

/// <summary>Where one sprite lies on its atlas page, in pixels from the page's top-left corner.</summary>
public readonly record struct AtlasRegion(int X, int Y, int Width, int Height);

/// <summary>One texture atlas page: a picture holding many sprites, and where each of them lies.</summary>
public sealed class AtlasPage
{
    /// <summary>The page's pixels (premultiplied RGBA, like every <see cref="RasterImage"/>).</summary>
    public RasterImage Image { get; }

    /// <summary>Sprite name to its place on <see cref="Image"/>.</summary>
    public IReadOnlyDictionary<string, AtlasRegion> Regions { get; }

    /// <summary>Wraps a finished page.</summary>
    public AtlasPage(RasterImage image, IReadOnlyDictionary<string, AtlasRegion> regions)
    {
        Image = image ?? throw new ArgumentNullException(nameof(image));
        Regions = regions ?? throw new ArgumentNullException(nameof(regions));
    }
}

/// <summary>
/// Packs a scene's sprites onto as few atlas pages as it can, so that the scene draws in a handful of
/// draw calls. A skyline packer: each sprite goes where it sits lowest (then furthest left) on the
/// page's current top contour, tallest sprites first.
/// </summary>
/// <remarks>
/// <c>padding</c> transparent pixels separate every sprite from its neighbours and from the page's
/// edges, so linear filtering at a sprite's border never picks up its neighbour. A page is cut down to
/// the area it uses (a scene with three small sprites does not need a 64 MB page); <c>pageSize</c> is
/// the largest a page may grow. A sprite that does not fit even on an empty page gets a page of its
/// own, exactly its size, with no padding.
/// </remarks>
public static class AtlasPacker
{
    /// <summary>Packs the images; names must be unique. The result holds every image exactly once.</summary>
    public static IReadOnlyList<AtlasPage> Pack(IReadOnlyList<(string Name, RasterImage Image)> images, int pageSize = 4096, int padding = 2)
    {
        ArgumentNullException.ThrowIfNull(images);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, image) in images)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(image);
            if (!seen.Add(name)) throw new ArgumentException($"the sprite name '{name}' is given twice", nameof(images));
        }
        // By name first, so that ties in the layout break the same way whatever order the caller had.
        var byName = images.OrderBy(x => x.Name, StringComparer.Ordinal).ToList();
        var layout = Plan(byName.Select(x => (x.Image.Width, x.Image.Height)).ToList(), pageSize, padding);

        var pixels = layout.Pages.Select(p => p.Own ? null : new byte[p.Width * p.Height * 4]).ToArray();
        var regions = layout.Pages.Select(_ => new Dictionary<string, AtlasRegion>(StringComparer.Ordinal)).ToArray();
        for (var i = 0; i < byName.Count; i++)
        {
            var (name, image) = byName[i];
            var at = layout.Placements[i];
            var page = layout.Pages[at.Page];
            regions[at.Page][name] = new AtlasRegion(at.X, at.Y, image.Width, image.Height);
            if (page.Own) { pixels[at.Page] = image.Pixels; continue; }
            int rowBytes = image.Width * 4, pageStride = page.Width * 4;
            for (int row = 0; row < image.Height; row++)
                Buffer.BlockCopy(image.Pixels, row * rowBytes, pixels[at.Page]!, (at.Y + row) * pageStride + at.X * 4, rowBytes);
        }
        return layout.Pages.Select((p, i) => new AtlasPage(new RasterImage(p.Width, p.Height, pixels[i]!), regions[i])).ToList();
    }

    /// <summary>
    /// Lays out pictures of the given sizes without touching any pixels: which page each goes on and where, and
    /// how large each page is. Pages shared by several pictures come first, in the order they were opened; a
    /// picture too large for a page gets one of its own (<see cref="AtlasLayout.PageSize.Own"/>), exactly its size.
    /// </summary>
    public static AtlasLayout Plan(IReadOnlyList<(int Width, int Height)> sizes, int pageSize = 4096, int padding = 2)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), "padding cannot be negative");
        if (pageSize < 1) throw new ArgumentOutOfRangeException(nameof(pageSize), "a page must be at least one pixel");

        // Tallest first keeps the skyline flat; ties broken by width and then by position in the list so the
        // same sprites always pack the same way.
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height)
            .ThenByDescending(i => sizes[i].Width)
            .ThenBy(i => i)
            .ToList();

        var sheets = new List<Sheet>();
        var own = new List<int>();
        var placements = new AtlasPlacement[sizes.Count];
        var sheetOf = new int[sizes.Count];
        int usable = pageSize - padding;
        foreach (int i in order)
        {
            var (width, height) = sizes[i];
            if (width < 1 || height < 1) throw new ArgumentException($"picture {i} is {width}x{height}", nameof(sizes));
            int cellWidth = width + padding, cellHeight = height + padding;
            if (cellWidth > usable || cellHeight > usable)
            {
                own.Add(i);
                continue;
            }

            var placed = false;
            for (var k = 0; k < sheets.Count && !placed; k++)
            {
                if (sheets[k].TryPlace(cellWidth, cellHeight, out var x, out var y))
                {
                    placements[i] = new AtlasPlacement(k, x, y);
                    placed = true;
                }
            }
            if (!placed)
            {
                var sheet = new Sheet(usable, padding);
                sheets.Add(sheet);
                if (!sheet.TryPlace(cellWidth, cellHeight, out var x, out var y))
                    throw new InvalidOperationException("an empty page refused a sprite that fits it"); // a packer bug, not bad input
                placements[i] = new AtlasPlacement(sheets.Count - 1, x, y);
            }
        }

        var pages = new List<AtlasLayout.PageSize>(sheets.Count + own.Count);
        foreach (var sheet in sheets) pages.Add(new AtlasLayout.PageSize(padding + sheet.UsedWidth, padding + sheet.UsedHeight, false));
        foreach (var i in own)
        {
            placements[i] = new AtlasPlacement(pages.Count, 0, 0);
            pages.Add(new AtlasLayout.PageSize(sizes[i].Width, sizes[i].Height, true));
        }
        return new AtlasLayout(pages, placements);
    }

    /// <summary>A page being filled: its skyline.</summary>
    private sealed class Sheet(int usable, int padding)
    {
        // The skyline is a left-to-right run of segments covering [0, usable); each has the height
        // of the tallest cell under it. Coordinates are in cell space, which starts `padding` pixels
        // in from the page's top-left corner.
        private readonly List<(int X, int Width, int Y)> _skyline = [(0, usable, 0)];

        public int UsedWidth { get; private set; }
        public int UsedHeight { get; private set; }

        public bool TryPlace(int cellWidth, int cellHeight, out int pageX, out int pageY)
        {
            int bestIndex = -1, bestX = 0, bestY = int.MaxValue;
            for (int s = 0; s < _skyline.Count; s++)
            {
                int x = _skyline[s].X;
                if (x + cellWidth > usable) break;
                int y = RestingHeight(s, cellWidth);
                if (y + cellHeight > usable) continue;
                if (y < bestY) { bestIndex = s; bestX = x; bestY = y; }
            }
            pageX = pageY = 0;
            if (bestIndex < 0) return false;

            Raise(bestIndex, bestX, cellWidth, bestY + cellHeight);
            pageX = padding + bestX;
            pageY = padding + bestY;
            UsedWidth = Math.Max(UsedWidth, bestX + cellWidth);
            UsedHeight = Math.Max(UsedHeight, bestY + cellHeight);
            return true;
        }

        // The height at which a cell of this width starting at segment s would rest: the highest
        // segment it spans.
        private int RestingHeight(int s, int cellWidth)
        {
            int right = _skyline[s].X + cellWidth, y = 0;
            for (int k = s; k < _skyline.Count && _skyline[k].X < right; k++)
                y = Math.Max(y, _skyline[k].Y);
            return y;
        }

        private void Raise(int s, int x, int cellWidth, int top)
        {
            int right = x + cellWidth;
            // Drop every segment the cell covers completely, trim the one it covers in part.
            int k = s;
            while (k < _skyline.Count && _skyline[k].X < right)
            {
                var seg = _skyline[k];
                int segRight = seg.X + seg.Width;
                if (segRight <= right) { _skyline.RemoveAt(k); continue; }
                _skyline[k] = (right, segRight - right, seg.Y);
                break;
            }
            _skyline.Insert(s, (x, cellWidth, top));
            // Neighbours at the same height are merged so the segment list stays short.
            for (int m = _skyline.Count - 1; m > 0; m--)
            {
                if (_skyline[m - 1].Y != _skyline[m].Y) continue;
                _skyline[m - 1] = (_skyline[m - 1].X, _skyline[m - 1].Width + _skyline[m].Width, _skyline[m].Y);
                _skyline.RemoveAt(m);
            }
        }
    }
}

/// <summary>Where one picture goes: its page and its top-left corner on it, in pixels.</summary>
public readonly record struct AtlasPlacement(int Page, int X, int Y);

/// <summary>The result of <see cref="AtlasPacker.Plan"/>: the pages' sizes and each picture's place, in input order.</summary>
public sealed class AtlasLayout(IReadOnlyList<AtlasLayout.PageSize> pages, AtlasPlacement[] placements)
{
    /// <summary>A page's size; <c>Own</c> marks a page that holds one oversized picture and nothing else.</summary>
    public readonly record struct PageSize(int Width, int Height, bool Own);

    public IReadOnlyList<PageSize> Pages { get; } = pages;
    public IReadOnlyList<AtlasPlacement> Placements { get; } = placements;
}
