/*
 * Draws and encodes every size in memory before writing anything, so an SVG that fails at one size
 * leaves the output directory untouched. Encode turns each raster into an IconImage with
 * straight-alpha pixels and a PNG, and the writing steps share that list. Exits with 2 for wrong
 * arguments, 1 for an unusable SVG.
 */
using SkiaSharp;
using SugarLab.IconMaker;
using SugarLab.Platform.Services;
using SugarLab.Platform.Content;

// SugarLab.IconMaker ICON.svg OUTDIR: writes OUTDIR/png/NxN.png for the icon theme's sizes, OUTDIR/sugarlab.ico,
// OUTDIR/sugarlab.icns and OUTDIR/Icon.bmp (the window's icon).
if (args.Length != 2)
{
    Console.Error.WriteLine("Usage: SugarLab.IconMaker ICON.svg OUTDIR");
    return 2;
}
var (svg, outDir) = (args[0], args[1]);
var log = new Log();
log.AddSink(new ConsoleLogSink());
// Width must be positive because the scale below divides by it.
if (!SvgRasterizer.TryReadSize(svg, out var width, out var height) || width <= 0 || Math.Abs(width - height) > 0.01f)
{
    Console.Error.WriteLine($"SugarLab.IconMaker: '{svg}' is not a square SVG.");
    return 1;
}

var rasterizer = new SvgRasterizer(null, log);
var images = new List<IconImage>();
foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512, 1024 })
{
    // The rasteriser counts in world units of 100 SVG units; this many pixels per unit gives the size asked for.
    var picture = rasterizer.Rasterize(svg, size * 100f / width);
    if (picture == null || picture.Width != size || picture.Height != size)
    {
        Console.Error.WriteLine($"SugarLab.IconMaker: '{svg}' could not be drawn at {size} px.");
        return 1;
    }
    images.Add(Encode(picture));
}

Directory.CreateDirectory(Path.Combine(outDir, "png"));
// The 1024 px image gets no loose PNG but still goes to Ico and Icns.
foreach (var image in images.Where(i => i.Size <= 512))
    File.WriteAllBytes(Path.Combine(outDir, "png", $"{image.Size}x{image.Size}.png"), image.Png);
File.WriteAllBytes(Path.Combine(outDir, "sugarlab.ico"), IconFiles.Ico(images));
File.WriteAllBytes(Path.Combine(outDir, "sugarlab.icns"), IconFiles.Icns(images));
// Single throws unless exactly one 128 px image exists, so keep that size in the list above.
File.WriteAllBytes(Path.Combine(outDir, "Icon.bmp"), IconFiles.Bmp(images.Single(i => i.Size == 128)));
Console.WriteLine($"Icons of '{svg}' written to '{outDir}'.");
return 0;

// The rasteriser's pixels are premultiplied; icon files keep straight alpha.
static IconImage Encode(RasterImage picture)
{
    var rgba = (byte[])picture.Pixels.Clone();
    for (var i = 0; i < rgba.Length; i += 4)
    {
        var a = rgba[i + 3];
        // Zero alpha would divide by zero; full alpha needs no change.
        if (a is 0 or 255) continue;
        // Adding a / 2 rounds to nearest: 64 at alpha 128 gives (16320 + 64) / 128 = 128.
        for (var c = 0; c < 3; c++) rgba[i + c] = (byte)Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
    }
    var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
    using var bitmap = new SKBitmap(info);
    System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
    using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
    return new IconImage(picture.Width, rgba, data.ToArray());
}
