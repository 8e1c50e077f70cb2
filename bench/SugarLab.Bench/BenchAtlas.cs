using SugarLab.Platform;
using SugarLab.Platform.Content;

namespace SugarLab.Bench;

/// <summary>The CPU side of a scene's atlas as the window builds it (everything but the upload to the GPU), at 1280 x 720.</summary>
public sealed class BenchAtlas(Engine engine, string cacheDir)
{
    private readonly SceneAtlasBuilder _builder = new(engine.Content.Sprites, cacheDir, 4096);

    public (int Pages, long Bytes) Build(string scene)
    {
        var atlas = _builder.Build(scene, SceneSpriteSet.Of(engine.Content, scene), 72f);
        var result = (atlas.Pages.Count, atlas.Bytes);
        atlas.ReleasePixels();
        return result;
    }
}
