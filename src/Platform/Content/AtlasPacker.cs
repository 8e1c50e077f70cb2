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
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), "padding cannot be negative");
        if (pageSize < 1) throw new ArgumentOutOfRangeException(nameof(pageSize), "a page must be at least one pixel");

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, image) in images)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(image);
            if (!seen.Add(name)) throw new ArgumentException($"the sprite name '{name}' is given twice", nameof(images));
        }

        // Tallest first keeps the skyline flat; ties broken by width and then by name so the same
        // sprites always pack the same way (and the cache of a packed scene could be trusted).
        var order = Enumerable.Range(0, images.Count)
            .OrderByDescending(i => images[i].Image.Height)
            .ThenByDescending(i => images[i].Image.Width)
            .ThenBy(i => images[i].Name, StringComparer.Ordinal)
            .ToList();

        var sheets = new List<Sheet>();
        var pages = new List<AtlasPage>();
        int usable = pageSize - padding;
        foreach (int i in order)
        {
            var (name, image) = images[i];
            int cellWidth = image.Width + padding, cellHeight = image.Height + padding;
            if (cellWidth > usable || cellHeight > usable)
            {
                pages.Add(new AtlasPage(image, new Dictionary<string, AtlasRegion>(StringComparer.Ordinal)
                {
                    [name] = new AtlasRegion(0, 0, image.Width, image.Height),
                }));
                continue;
            }

            bool placed = false;
            foreach (var sheet in sheets)
            {
                if (sheet.TryPlace(name, image, cellWidth, cellHeight)) { placed = true; break; }
            }
            if (!placed)
            {
                var sheet = new Sheet(usable, padding);
                sheets.Add(sheet);
                if (!sheet.TryPlace(name, image, cellWidth, cellHeight))
                    throw new InvalidOperationException("an empty page refused a sprite that fits it"); // a packer bug, not bad input
            }
        }

        // Shared pages first, in the order they were opened, then the oversized ones.
        var result = new List<AtlasPage>(sheets.Count + pages.Count);
        foreach (var sheet in sheets) result.Add(sheet.Build());
        result.AddRange(pages);
        return result;
    }

    /// <summary>A page being filled: its skyline and the sprites placed on it so far.</summary>
    private sealed class Sheet(int usable, int padding)
    {
        // The skyline is a left-to-right run of segments covering [0, usable); each has the height
        // of the tallest cell under it. Coordinates are in cell space, which starts `padding` pixels
        // in from the page's top-left corner.
        private readonly List<(int X, int Width, int Y)> _skyline = [(0, usable, 0)];
        private readonly List<(string Name, RasterImage Image, int X, int Y)> _placed = [];
        private int _usedWidth, _usedHeight;

        public bool TryPlace(string name, RasterImage image, int cellWidth, int cellHeight)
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
            if (bestIndex < 0) return false;

            Raise(bestIndex, bestX, cellWidth, bestY + cellHeight);
            _placed.Add((name, image, padding + bestX, padding + bestY));
            _usedWidth = Math.Max(_usedWidth, bestX + cellWidth);
            _usedHeight = Math.Max(_usedHeight, bestY + cellHeight);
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

        public AtlasPage Build()
        {
            int width = padding + _usedWidth, height = padding + _usedHeight;
            var pixels = new byte[width * height * 4];
            var regions = new Dictionary<string, AtlasRegion>(_placed.Count, StringComparer.Ordinal);
            int pageStride = width * 4;
            foreach (var (name, image, x, y) in _placed)
            {
                int rowBytes = image.Width * 4;
                for (int row = 0; row < image.Height; row++)
                    Buffer.BlockCopy(image.Pixels, row * rowBytes, pixels, (y + row) * pageStride + x * 4, rowBytes);
                regions[name] = new AtlasRegion(x, y, image.Width, image.Height);
            }
            return new AtlasPage(new RasterImage(width, height, pixels), regions);
        }
    }
}
