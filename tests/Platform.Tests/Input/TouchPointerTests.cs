using SugarLab.Platform.Input;
using System.Numerics;

namespace SugarLab.Platform.Tests.Input;

/// <summary>
/// A touch screen, headless: fingers come and go as the window's event pump reports them, and the test reads what
/// the game gets per frame. The first finger is the pointer; other fingers and a resting palm change nothing of
/// what it holds; a palm that came first does not lock the game.
/// </summary>
public sealed class TouchPointerTests
{
    private static readonly Vector2 Jug = new(300, 500), Bowl = new(640, 520), Palm = new(1100, 650), PalmSlid = new(1000, 600);
    private const long Finger = 7, PalmTouch = 8, Third = 9;

    /// <summary>Frames until the latch repeats itself.</summary>
    private static List<(Vector2 At, bool Down)> Frames(PointerLatch latch)
    {
        var frames = new List<(Vector2, bool)>();
        for (var i = 0; i < 100; i++)
        {
            var f = latch.Next(default, false);
            if (frames.Count > 0 && frames[^1] == f) break;
            frames.Add(f);
        }
        return frames;
    }

    [Fact]
    public void A_palm_resting_on_the_glass_while_the_first_finger_carries_neither_moves_nor_drops_the_tool()
    {
        var latch = new PointerLatch();
        var touch = new TouchPointer(latch);
        touch.FingerDown(Finger, Jug);
        Assert.Equal(new[] { (Jug, true) }, Frames(latch));
        touch.PointerHolds = true; // the jug was taken

        touch.FingerDown(PalmTouch, Palm);
        touch.FingerMove(PalmTouch, PalmSlid);
        touch.FingerMove(Finger, Bowl);
        touch.FingerUp(PalmTouch, PalmSlid);
        // The palm came, slid and went: the pointer only followed the finger, and it still holds.
        Assert.Equal(new[] { (Bowl, true) }, Frames(latch));

        touch.FingerDown(Third, Palm);
        touch.FingerUp(Finger, Bowl);
        // Lifting the first finger lets go where it is, whatever the other fingers do.
        Assert.Equal(new[] { (Bowl, false) }, Frames(latch));
        touch.PointerHolds = false;
        touch.FingerMove(Third, PalmSlid);
        Assert.Equal(new[] { (Bowl, false) }, Frames(latch));
        Assert.False(touch.HasPointer, "a finger already down never becomes the pointer later");
    }

    [Fact]
    public void A_palm_that_touched_first_on_the_empty_table_gives_the_pointer_to_the_finger_that_comes_next()
    {
        var latch = new PointerLatch();
        var touch = new TouchPointer(latch);
        touch.FingerDown(PalmTouch, Palm);
        Assert.Equal(new[] { (Palm, true) }, Frames(latch));
        touch.PointerHolds = false; // it came down on nothing

        touch.FingerDown(Finger, Jug);
        // The palm's press ends where it rests; the finger's press starts at the jug, a frame each.
        Assert.Equal(new[] { (Palm, false), (Jug, true) }, Frames(latch));
        touch.PointerHolds = true;
        touch.FingerMove(PalmTouch, PalmSlid);
        touch.FingerMove(Finger, Bowl);
        Assert.Equal(new[] { (Bowl, true) }, Frames(latch));
        touch.FingerUp(PalmTouch, PalmSlid);
        touch.FingerUp(Finger, Bowl);
        Assert.Equal(new[] { (Bowl, false) }, Frames(latch));
    }

    [Fact]
    public void A_second_finger_cannot_take_a_tool_from_the_first()
    {
        var latch = new PointerLatch();
        var touch = new TouchPointer(latch) { PointerHolds = false };
        touch.FingerDown(Finger, Jug);
        Frames(latch);
        touch.PointerHolds = true;
        touch.FingerDown(Third, Bowl);
        touch.FingerUp(Third, Bowl);
        Assert.Equal(new[] { (Jug, true) }, Frames(latch));
    }
}
