using System.Numerics;

namespace SugarLab.Platform;

/// <summary>
/// The main camera: orthographic, half-height 5 world units, looking down -Z from z = -10 onto a 16:9 screen.
/// Screen points are pixels of the virtual screen (1280 x 720) with the origin at the bottom left; the back end
/// maps its window onto that screen with letterboxing.
/// </summary>
public sealed class Camera
{
    public const float VirtualWidth = 1280f;
    public const float VirtualHeight = 720f;

    public float OrthographicSize { get; set; } = 5f;
    public Vector3 Position { get; set; } = new(0f, 0f, -10f);
    public float Aspect => VirtualWidth / VirtualHeight;
    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>Screen (x, y, depth) to world; the depth is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var x = Position.X + (screen.X / VirtualWidth - 0.5f) * 2f * HalfWidth;
        var y = Position.Y + (screen.Y / VirtualHeight - 0.5f) * 2f * OrthographicSize;
        return new Vector3(x, y, Position.Z + screen.Z);
    }

    /// <summary>World to screen pixels; z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var sx = ((world.X - Position.X) / (2f * HalfWidth) + 0.5f) * VirtualWidth;
        var sy = ((world.Y - Position.Y) / (2f * OrthographicSize) + 0.5f) * VirtualHeight;
        return new Vector3(sx, sy, world.Z - Position.Z);
    }

    /// <summary>True when a world point lies on the visible screen.</summary>
    public bool IsVisible(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return s.X >= 0 && s.X <= VirtualWidth && s.Y >= 0 && s.Y <= VirtualHeight;
    }
}
