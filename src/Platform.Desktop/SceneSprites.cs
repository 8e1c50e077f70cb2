namespace SugarLab.Platform.Desktop;

/// <summary>
/// The sprites the live scene shows right now: those on its renderers, masks and particle systems. The scene's
/// atlas is built from its file (<see cref="Content.SceneSpriteSet"/>) before it loads; this catches what the file
/// cannot name, such as an object kept from an earlier scene.
/// </summary>
public static class SceneSprites
{
    public static HashSet<string> Live(Engine engine)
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
        return names;
    }
}
