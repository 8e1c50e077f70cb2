using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.IceCream;

/// <summary>Looking at the ice-cream scenes the way a child sees them.</summary>
public static class IceCreamSteps
{
    public static Vector3 At(this Harness h, string name) => h.Obj(name).Transform.Position with { Z = 0 };

    public static Vector3 LocalAt(this Harness h, string name) => h.Obj(name).Transform.LocalPosition;

    public static float ScaleOf(this Harness h, string name) => h.Obj(name).Transform.LocalScale.X;

    public static float Tilt(this Harness h, string name)
    {
        var z = h.Obj(name).Transform.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>True when some part of the object's sprite lies inside the visible world.</summary>
    public static bool OnScreen(this Harness h, string name)
    {
        var b = h.Get<SpriteRenderer>(name).Bounds;
        return b.Max.X > -8.89f && b.Min.X < 8.89f && b.Max.Y > -5f && b.Min.Y < 5f;
    }

    public static bool Touchable(this Harness h, string name) => h.Obj(name).GetComponent<BoxCollider>() is { IsActiveAndEnabled: true, IsBeingRemoved: false };

    public static bool Playing(this Harness h, string sound) => h.Get<AudioSource>(sound).IsPlaying;

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected with { Z = 0 }, actual with { Z = 0 }) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Moves the held pointer from where it is to a world point in small steps, as a finger would.</summary>
    public static void Slide(this Harness h, Vector3 to, float step = 0.1f)
    {
        var from = h.Engine.Input.WorldPosition with { Z = 0 };
        var frames = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / step));
        h.DragTo(to, frames);
    }
}
