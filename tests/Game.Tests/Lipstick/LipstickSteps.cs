using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Lipstick;

/// <summary>Driving level 1 with the game's own scripted player, and reading what a child would see.</summary>
public static class LipstickSteps
{
    /// <summary>Lets the player act before every frame until the condition holds; fails with the player's last actions.</summary>
    public static void PlayUntil(this Harness h, ScriptedPlayer player, Func<bool> condition, float maxSeconds, string what)
    {
        // Steering a hand with keys or a stick takes a child longer than pointing.
        if (player.Input != PlayInput.Pointer) maxSeconds *= 3;
        var end = h.Time + maxSeconds;
        while (!condition())
        {
            if (h.Time > end)
                throw new TimeoutException($"After {maxSeconds} s of game time: {what} (scene '{h.Scene}'; last actions: {string.Join(" | ", player.Actions.TakeLast(4))})");
            player.BeforeFrame(h.Engine);
            h.Engine.Tick(Harness.FrameTime);
        }
    }

    /// <summary>Enters a level as the game does: its routing key set, the loading scene, played until the level's first scene shows.</summary>
    public static void EnterThroughLoading(this Harness h, ScriptedPlayer player, string key, string scene, string what)
    {
        GameManager.Instance.SceneChangeto = key;
        h.Load("Loading");
        h.PlayUntil(player, () => h.Scene == scene, 6f, what);
    }

    /// <summary>The ad-scene indices of the interstitials asked for so far, in order.</summary>
    public static int[] Interstitials(this Harness h) =>
        h.Engine.FindComponent<VantorStudio.VantorAds>(includeInactive: true)?.Requests
            .Where(r => r.Operation == "ShowInterstitial").Select(r => r.SceneIndex).ToArray() ?? Array.Empty<int>();

    public static T Controller<T>(this Harness h) where T : Component =>
        h.Engine.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in scene '{h.Scene}'");

    public static float MaskX(this Harness h) => h.Obj("DepthMask").Transform.LocalPosition.X;

    public static float Alpha(this Harness h, string name) => h.Get<SpriteRenderer>(name).Alpha;

    public static string? SpriteName(this Harness h, string name) => h.Get<SpriteRenderer>(name).Sprite;

    public static bool ButtonOn(this Harness h, string name) => h.Get<SpriteButton>(name).Enabled;

    public static bool Effect(this Harness h, string name) => h.Get<ParticleSystem>(name).IsPlaying;

    public static bool Draggable(this Harness h, string name) => h.Obj(name).GetComponent<Drag>() is { IsBeingRemoved: false };

    /// <summary>Whether the sound object played after the given engine time (the history spans every scene).</summary>
    public static bool PlayedSince(this Harness h, string name, double time) =>
        h.Engine.Audio.Played.Any(p => p.ObjectName == name && p.Time > time);

    public static int WinSounds(this Harness h) => Enumerable.Range(1, 4).Sum(i => h.PlayCount($"win_sound{i}"));

    public static int Bites(this Harness h) => h.Obj("Depthmask_Container").Transform.ChildCount;

    /// <summary>Moves the held pointer to a world point in one frame.</summary>
    public static void JumpTo(this Harness h, Vector3 world)
    {
        h.Engine.Input.SetPointerWorld(world, true);
        h.Step();
    }

    public static void AssertNear(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
