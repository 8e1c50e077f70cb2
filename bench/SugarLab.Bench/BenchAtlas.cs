using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Desktop;
using SugarLab.Platform.Services;

namespace SugarLab.Bench;

/// <summary>The CPU side of a scene's atlas as the window builds it (everything but the upload to the GPU).</summary>
public sealed class BenchAtlas(Engine engine, string cacheDir)
{
    public (int Pages, long Bytes) Build(string scene)
    {
        var names = SceneSprites.Of(engine, scene).Where(n => engine.Content.Sprites.Exists(n)).ToArray();
        var images = new (string, RasterImage)?[names.Length];
        Parallel.For(0, names.Length, i =>
        {
            var image = new SvgRasterizer(cacheDir, new Log()).Rasterize(engine.Content.Sprites.PathOf(names[i])!, SpriteAtlas.PixelsPerUnit);
            if (image != null) images[i] = (names[i], image);
        });
        var pages = AtlasPacker.Pack(images.Where(x => x != null).Select(x => x!.Value).ToList(), 4096, 2);
        return (pages.Count, pages.Sum(p => (long)p.Image.Pixels.Length));
    }
}
