using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The handful of things every level controller does to its scene objects by name: play and stop a sound or an
/// effect, show and hide a sprite, switch a button, and the shared win and entry sounds. A name the scene lacks
/// is a content error: <see cref="Engine.Require"/> reports it with the scene's name.
/// </summary>
internal static class SceneCalls
{
    public static Transform T(this Component c, string name) => c.Engine.Require(name).Transform;

    public static SpriteRenderer SpriteOf(this Component c, string name) =>
        c.Engine.Require(name).GetComponent<SpriteRenderer>() ?? throw new ContentException($"'{name}' in scene '{c.Engine.Scenes.ActiveSceneName}' has no sprite");

    public static void Show(this Component c, string name, bool shown = true) => c.SpriteOf(name).Enabled = shown;

    public static void Hide(this Component c, string name) => c.SpriteOf(name).Enabled = false;

    public static void SetSprite(this Component c, string name, string sprite) => c.SpriteOf(name).Sprite = sprite;

    public static void PlaySound(this Component c, string name) => Audio(c, name).Play();

    public static void StopSound(this Component c, string name) => Audio(c, name).Stop();

    public static void PlayEffect(this Component c, string name) => Effect(c, name).Play();

    public static void StopEffect(this Component c, string name) => Effect(c, name).Stop();

    public static SpriteButton ButtonOf(this Component c, string name) =>
        c.Engine.Require(name).GetComponent<SpriteButton>() ?? throw new ContentException($"'{name}' in scene '{c.Engine.Scenes.ActiveSceneName}' has no button");

    /// <summary>Enables or disables the sprite-toolkit button of an object, so that presses reach it or not.</summary>
    public static void Button(this Component c, string name, bool enabled) => c.ButtonOf(name).Enabled = enabled;

    /// <summary>One of the four win jingles, "win_sound1" to "win_sound4", picked at random.</summary>
    public static void PlayWinSound(this Component c) => c.PlaySound(WinSoundName(c.Engine));

    /// <summary>The name of a win jingle picked at random: "win_sound" followed by 1 to 4.</summary>
    public static string WinSoundName(Engine engine) => WinSoundNames[engine.Random.Range(1, 5) - 1];

    public static void PlayEntrySound(this Component c) => c.PlaySound("EnteryOfObject");

    /// <summary>A local move to (x, y) with z 0, as every recipe move is.</summary>
    public static Tween MoveLocal(this Component c, string name, float x, float y, float duration) =>
        c.T(name).LocalMoveTo(new Vector3(x, y, 0f), duration);

    public static Tween FadeSprite(this Component c, string name, float alpha, float duration) =>
        c.SpriteOf(name).FadeTo(alpha, duration);

    /// <summary>Removes the first component of type T from the named object, at the end of the frame.</summary>
    public static void RemoveComponent<T>(this Component c, string name) where T : Component =>
        c.Engine.Require(name).GetComponent<T>()?.Remove();

    private static readonly string[] WinSoundNames = { "win_sound1", "win_sound2", "win_sound3", "win_sound4" };

    private static AudioSource Audio(Component c, string name) =>
        c.Engine.Require(name).GetComponent<AudioSource>() ?? throw new ContentException($"'{name}' in scene '{c.Engine.Scenes.ActiveSceneName}' has no sound");

    private static ParticleSystem Effect(Component c, string name) =>
        c.Engine.Require(name).GetComponent<ParticleSystem>() ?? throw new ContentException($"'{name}' in scene '{c.Engine.Scenes.ActiveSceneName}' has no effect");
}
