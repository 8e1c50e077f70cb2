using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;
using static SugarLab.Game.Tests.Lipstick.LipstickSteps;

namespace SugarLab.Game.Tests.CandySlab;

/// <summary>Getting the candy slab to a given moment with the scripted player, and reading what a child would see.</summary>
public static class SlabSteps
{
    /// <summary>A harness in "IceCream_2", entered the way the mix scene enters it: a direct load, no loading scene.</summary>
    public static (Harness H, ScriptedPlayer Player, SceneEnd Slab) Enter(List<string>? requested = null)
    {
        var h = GameHarness.Create();
        if (requested != null) h.Engine.Scenes.LoadRequested += requested.Add;
        h.Engine.Scenes.LoadScene("IceCream_2");
        h.Step();
        Assert.Equal("IceCream_2", h.Scene);
        h.Step();
        return (h, new ScriptedPlayer(), h.Controller<SceneEnd>());
    }

    /// <summary>Plays until the condition holds, then lets go of the pointer and lets the scene settle a little.</summary>
    public static void PlayTo(this Harness h, ScriptedPlayer player, Func<bool> condition, float maxSeconds, string what)
    {
        h.PlayUntil(player, condition, maxSeconds, what);
        h.Engine.Input.SetPointerWorld(h.Engine.Input.WorldPosition with { Z = 0 }, false);
        h.Step();
    }

    /// <summary>The named object holds a live tool of this type.</summary>
    public static bool Has<T>(this Harness h, string name) where T : Component => h.Obj(name).GetComponent<T>() is { IsBeingRemoved: false };

    public static Vector3 At(this Harness h, string name) => h.Obj(name).Transform.Position with { Z = 0 };

    /// <summary>Whether the object lies wholly beyond the edges of the screen.</summary>
    public static bool OffScreen(this Harness h, string name)
    {
        var b = h.Get<SpriteRenderer>(name).Bounds;
        return b.Min.X > 8.89f || b.Max.X < -8.89f || b.Min.Y > 5f || b.Max.Y < -5f;
    }

    /// <summary>The object's world position is the given point, to within float rounding.</summary>
    public static void AssertNear(this Harness h, string name, Vector3 expected, float tolerance = 1e-3f)
    {
        var p = h.At(name);
        Assert.True(Vector3.Distance(p, expected with { Z = 0 }) <= tolerance, $"{name} is at {p}, expected {expected}");
    }

    public static void AssertAt(this Harness h, string name, float x, float y, float tolerance = 1e-3f)
    {
        var p = h.Obj(name).Transform.LocalPosition;
        Assert.True(MathF.Abs(p.X - x) <= tolerance && MathF.Abs(p.Y - y) <= tolerance, $"{name} is at ({p.X}, {p.Y}), expected ({x}, {y})");
    }
}
