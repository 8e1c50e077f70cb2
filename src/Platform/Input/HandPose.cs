using System.Numerics;

namespace SugarLab.Platform.Input;

/// <summary>
/// How a pointing hand is turned so that the whole picture stays where it can be seen. It points up, its body
/// below the fingertip; where that body would reach below the bottom it turns over and points down (its body
/// above), where it would reach past a side it points towards that side (its body inward), and in a corner it points
/// into the corner. The turn is complete before any of the picture gets out, and eases in over a short band before
/// that, so a hand moved towards an edge turns with it instead of jumping. Coordinates have y up; the turn is
/// clockwise as seen, in degrees.
/// </summary>
public static class HandPose
{
    /// <summary>
    /// The turn of a hand <paramref name="length"/> long (fingertip to wrist) and <paramref name="halfWidth"/> wide on
    /// each side of its fingertip, whose fingertip is at <paramref name="tip"/>, inside the area given.
    /// </summary>
    public static float Turn(Vector2 tip, float length, float halfWidth, float left, float right, float bottom, float top = float.PositiveInfinity)
    {
        if (length <= 0f) return 0f;
        var band = 0.25f * length;
        var down = Ramp(bottom + length - tip.Y, band);
        var nearRight = Ramp(tip.X + halfWidth - right, band);
        var nearLeft = Ramp(left - (tip.X - halfWidth), band);
        var side = MathF.Max(nearRight, nearLeft);
        var way = nearRight >= nearLeft ? 1f : -1f;
        // Pointing sideways under the top, the hand's width would stick out above: it points up into the corner.
        var sideways = 90f - 45f * Ramp(tip.Y + halfWidth - top, band) * (1f - down);
        return way * (down * 180f * (1f - side / 2f) + side * sideways * (1f - down / 2f));
    }

    /// <summary>A point given from the hand's fingertip in the picture's own frame, turned as the hand is (y up, clockwise degrees).</summary>
    public static Vector2 Rotate(Vector2 v, float turnDegrees)
    {
        var a = turnDegrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(a);
        return new Vector2(v.X * cos + v.Y * sin, -v.X * sin + v.Y * cos);
    }

    /// <summary>0 while the picture is clear of the edge by a band or more, 1 from the moment it would reach past it.</summary>
    private static float Ramp(float over, float band)
    {
        var t = Math.Clamp(over / band + 1f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
