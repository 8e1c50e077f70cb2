using SugarLab.Platform.Content;
using YamlDotNet.RepresentationModel;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// The sprites a scene will show: those on its renderers, masks and particle presets, and the picture names
/// its components hold in their fields (the frames a controller swaps in later), so they share the scene's
/// atlas pages instead of each arriving on its own later.
/// </summary>
public static class SceneSprites
{
    public static HashSet<string> Of(Engine engine, string scene)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in engine.Rendering.Renderers)
        {
            switch (r)
            {
                case SpriteRenderer { Sprite: { } s }: names.Add(s); break;
                case ParticleSystem p when (p.LoadedPreset ?? (p.Preset == null ? null : engine.Content.Particles.Get(p.Preset))) is { } preset:
                    names.Add(preset.Sprite);
                    break;
            }
        }
        foreach (var m in engine.Rendering.Masks)
            if (m.Sprite != null) names.Add(m.Sprite);

        SceneDefinition? def = null;
        try { def = engine.Content.LoadScene(scene); }
        catch (ContentException) { /* the scene is running, so it parsed; a failure here only loses the hint */ }
        if (def != null)
        {
            foreach (var obj in def.AllObjects())
            foreach (var component in obj.Components)
            foreach (var (_, value) in component.Fields)
                CollectNames(value, engine.Content.Sprites, names);
        }
        return names;
    }

    private static void CollectNames(YamlNode node, SpriteCatalog sprites, HashSet<string> into)
    {
        switch (node)
        {
            case YamlScalarNode { Value: { } v } when v.Contains('/') && sprites.Exists(v):
                into.Add(v);
                break;
            case YamlSequenceNode seq:
                foreach (var child in seq.Children) CollectNames(child, sprites, into);
                break;
            case YamlMappingNode map:
                foreach (var (_, child) in map.Children) CollectNames(child, sprites, into);
                break;
        }
    }
}
