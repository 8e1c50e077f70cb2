using System.Numerics;
using System.Runtime.CompilerServices;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The one way scene code reaches a scene's named parts: play and stop a sound or an effect, show and hide a
/// sprite, switch a button, start a tween on an object, hand a tool its drag component, and the shared win and
/// entry sounds.
/// <para>
/// One policy for a missing part: the content contract test catches every quoted name before play; should one
/// still be missing at run time (a broken content file), the call is logged once per component and name and
/// does nothing. Nothing here throws from an update and nothing returns a part that is not there, so the
/// recipe goes on with the rest of the scene.
/// </para>
/// </summary>
public static class SceneCalls
{
    // The names already reported missing, per component: a frame check that reaches for a missing part every
    // frame logs it once, not sixty times a second.
    private static readonly ConditionalWeakTable<Component, HashSet<string>> Reported = new();

    /// <summary>The named object, or null (logged once) when the scene has none.</summary>
    public static GameObject? Obj(this Component c, string name) => c.ObjIn(c.Engine, name);

    /// <summary>
    /// The named object of <paramref name="engine"/>'s scene, for a component that lives on no object of its own
    /// (a bite-maker made in code); the same policy, reported against <paramref name="c"/>.
    /// </summary>
    public static GameObject? ObjIn(this Component c, Engine engine, string name)
    {
        var o = engine.Find(name);
        if (o == null) ReportMissing(c, engine, name, "object");
        return o;
    }

    /// <summary>The named object's transform, or null (logged once).</summary>
    public static Transform? T(this Component c, string name) => c.Obj(name)?.Transform;

    /// <summary>The named object's component of type <typeparamref name="TPart"/>, or null (logged once).</summary>
    public static TPart? Part<TPart>(this Component c, string name) where TPart : class => c.PartIn<TPart>(c.Engine, name);

    /// <summary>As <see cref="Part{TPart}"/>, in <paramref name="engine"/>'s scene (see <see cref="ObjIn"/>).</summary>
    public static TPart? PartIn<TPart>(this Component c, Engine engine, string name) where TPart : class
    {
        var o = engine.Find(name);
        if (o == null) { ReportMissing(c, engine, name, "object"); return null; }
        var part = o.GetComponent<TPart>();
        if (part == null) ReportMissing(c, engine, name, KindOf(typeof(TPart)));
        return part;
    }

    public static SpriteRenderer? SpriteOf(this Component c, string name) => c.Part<SpriteRenderer>(name);

    public static SpriteButton? ButtonOf(this Component c, string name) => c.Part<SpriteButton>(name);

    public static void Show(this Component c, string name, bool shown = true)
    {
        if (c.SpriteOf(name) is { } r) r.Enabled = shown;
    }

    public static void Hide(this Component c, string name) => c.Show(name, false);

    public static void SetSprite(this Component c, string name, string? sprite)
    {
        if (c.SpriteOf(name) is { } r) r.Sprite = sprite;
    }

    public static void PlaySound(this Component c, string name) => c.Part<AudioSource>(name)?.Play();

    public static void StopSound(this Component c, string name) => c.Part<AudioSource>(name)?.Stop();

    public static void PlayEffect(this Component c, string name) => c.Part<ParticleSystem>(name)?.Play();

    public static void StopEffect(this Component c, string name) => c.Part<ParticleSystem>(name)?.Stop();

    /// <summary>Enables or disables the sprite-toolkit button of an object, so that presses reach it or not.</summary>
    public static void Button(this Component c, string name, bool enabled)
    {
        if (c.ButtonOf(name) is { } b) b.Enabled = enabled;
    }

    /// <summary>Changes what the named button sends to the controller when pressed.</summary>
    public static void SetPressMessage(this Component c, string name, string message)
    {
        if (c.ButtonOf(name) is { } b) b.Message = message;
    }

    /// <summary>Makes the named object touchable or not (its box collider).</summary>
    public static void Touchable(this Component c, string name, bool touchable)
    {
        if (c.Part<BoxCollider>(name) is { } col) col.Enabled = touchable;
    }

    /// <summary>Switches the whole named object on or off.</summary>
    public static void Activate(this Component c, string name, bool active = true) => c.Obj(name)?.SetActive(active);

    /// <summary>Hands the named tool its drag component now that its turn has come.</summary>
    public static TTool? GiveTool<TTool>(this Component c, string name) where TTool : Component, new() =>
        c.Obj(name)?.AddComponent<TTool>();

    /// <summary>Removes the first component of type T from the named object, at the end of the frame.</summary>
    public static void RemoveComponent<TPart>(this Component c, string name) where TPart : Component =>
        c.Obj(name)?.GetComponent<TPart>()?.Remove();

    // ---- tweens on named objects; moves and scales given as (x, y) set z to 0 ----------------------------

    /// <summary>A local move to (x, y) with z 0, as every recipe move is.</summary>
    public static Tween? MoveLocal(this Component c, string name, float x, float y, float duration) =>
        c.T(name)?.LocalMoveTo(new Vector3(x, y, 0f), duration);

    /// <summary>A local move along X only.</summary>
    public static Tween? MoveLocalX(this Component c, string name, float x, float duration) =>
        c.T(name)?.LocalMoveXTo(x, duration);

    /// <summary>A world move to (x, y) with z 0.</summary>
    public static Tween? MoveWorld(this Component c, string name, float x, float y, float duration) =>
        c.T(name)?.MoveTo(new Vector3(x, y, 0f), duration);

    /// <summary>A rotation to the Euler angles, by the shortest path.</summary>
    public static Tween? Rotate(this Component c, string name, Vector3 euler, float duration) =>
        c.T(name)?.RotateTo(euler, duration);

    /// <summary>A rotation about Z only, the usual tilt of a tool.</summary>
    public static Tween? Rotate(this Component c, string name, float z, float duration) =>
        c.T(name)?.RotateTo(new Vector3(0f, 0f, z), duration);

    /// <summary>A scale to (x, y) with z 0.</summary>
    public static Tween? Scale(this Component c, string name, float x, float y, float duration) =>
        c.T(name)?.ScaleTo(new Vector3(x, y, 0f), duration);

    /// <summary>A scale along Y only.</summary>
    public static Tween? ScaleY(this Component c, string name, float y, float duration) =>
        c.T(name)?.ScaleYTo(y, duration);

    public static Tween? FadeSprite(this Component c, string name, float alpha, float duration) =>
        c.SpriteOf(name)?.FadeTo(alpha, duration);

    // ---- the shared sounds -------------------------------------------------------------------------------

    /// <summary>One of the four win jingles, "win_sound1" to "win_sound4", picked at random.</summary>
    public static void PlayWinSound(this Component c) => c.PlaySound(WinSoundName(c.Engine));

    /// <summary>The name of a win jingle picked at random: "win_sound" followed by 1 to 4.</summary>
    public static string WinSoundName(Engine engine) => WinSoundNames[engine.Random.Range(1, 5) - 1];

    public static void PlayEntrySound(this Component c) => c.PlaySound("EnteryOfObject");

    /// <summary>The four win jingles a scene with a win sound carries.</summary>
    public static IReadOnlyList<string> WinSounds => WinSoundNames;

    private static readonly string[] WinSoundNames = { "win_sound1", "win_sound2", "win_sound3", "win_sound4" };

    // ---- the missing-part policy ---------------------------------------------------------------------------

    /// <summary>Logs, once per component and name, that the scene lacks a part the recipe asked for.</summary>
    public static void ReportMissing(Component c, string name, string what) => ReportMissing(c, c.Engine, name, what);

    /// <summary>As <see cref="ReportMissing(Component, string, string)"/>, in <paramref name="engine"/>'s scene.</summary>
    public static void ReportMissing(Component c, Engine engine, string name, string what) =>
        ReportOnce(c, engine, what + "\n" + name,
            $"{c.GetType().Name}: scene '{engine.Scenes.ActiveSceneName}' has no {what} '{name}'; that step is skipped.");

    /// <summary>
    /// Logs a content error once per component and <paramref name="key"/>: the policy above for the few problems
    /// that are not a missing named part (a controller's counter, a resource sprite, a tool without a picture).
    /// </summary>
    public static void ReportOnce(Component c, Engine engine, string key, string message)
    {
        var seen = Reported.GetOrCreateValue(c);
        if (seen.Add(key)) engine.Log.Error(message);
    }

    private static string KindOf(Type t) =>
        t == typeof(SpriteRenderer) ? "sprite"
        : t == typeof(AudioSource) ? "sound"
        : t == typeof(ParticleSystem) ? "effect"
        : t == typeof(SpriteButton) ? "button"
        : t == typeof(BoxCollider) ? "collider"
        : t.Name;
}
