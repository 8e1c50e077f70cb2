using System.Numerics;
using SugarLab.Platform.Input;

namespace SugarLab.Platform.Tests.Input;

/// <summary>
/// The hand cursor's picture turned by <see cref="HandPose"/>: wherever its fingertip is on the 1280 x 720 picture,
/// along every edge and into every corner, the hand stays on the picture (its box may cross an edge by a finger's
/// breadth in a corner, where the box is wider than the finger); away from the edges it points up.
/// </summary>
public class HandPoseTests
{
    // The hand cursor's size on the virtual screen (pixels): its fingertip near the top of a picture 68 tall, 60 wide.
    private const float Length = 66f, Above = 2.5f, HalfWidth = 30f;

    private static IEnumerable<Vector2> Corners(Vector2 tip, float turn)
    {
        foreach (var x in new[] { -HalfWidth, HalfWidth })
        foreach (var y in new[] { Above, -Length })
            yield return tip + HandPose.Rotate(new Vector2(x, y), turn);
    }

    public static TheoryData<float, float> Tips()
    {
        var data = new TheoryData<float, float>();
        foreach (var x in new[] { 0f, 5f, 20f, 40f, 640f, 1240f, 1260f, 1275f, 1280f })
        foreach (var y in new[] { 0f, 3f, 20f, 45f, 66f, 80f, 360f, 700f, 717f, 720f })
            data.Add(x, y);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tips))]
    public void The_whole_hand_stays_on_the_picture_wherever_its_fingertip_is(float x, float y)
    {
        var tip = new Vector2(x, y);
        var turn = HandPose.Turn(tip, Length, HalfWidth, 0f, Camera.VirtualWidth, 0f, Camera.VirtualHeight);
        const float finger = 25f;
        foreach (var c in Corners(tip, turn))
        {
            Assert.InRange(c.X, -finger, Camera.VirtualWidth + finger);
            Assert.InRange(c.Y, -finger, Camera.VirtualHeight + finger);
        }
        // The wrist end, the bulk of the picture, is always on it.
        var wrist = tip + HandPose.Rotate(new Vector2(0f, -Length), turn);
        Assert.InRange(wrist.X, 0f, Camera.VirtualWidth);
        Assert.InRange(wrist.Y, 0f, Camera.VirtualHeight);
    }

    [Theory]
    [InlineData(640f, 360f, 0f)]
    [InlineData(640f, 0f, 180f)]
    [InlineData(1280f, 360f, 90f)]
    [InlineData(0f, 360f, -90f)]
    [InlineData(1280f, 0f, 135f)]
    [InlineData(0f, 0f, -135f)]
    public void Away_from_the_edges_it_points_up_at_the_bottom_down_and_at_a_side_outwards(float x, float y, float turn) =>
        Assert.Equal(turn, HandPose.Turn(new Vector2(x, y), Length, HalfWidth, 0f, Camera.VirtualWidth, 0f, Camera.VirtualHeight), 3);
}
