using SugarLab.Platform.Input;
using System.Numerics;

namespace SugarLab.Platform.Tests.Input;

/// <summary>What the game sees of the pointer, frame by frame, when motions, presses and releases come between frames.</summary>
public sealed class PointerLatchTests
{
    private static readonly Vector2 Tap = new(100, 200);
    private static readonly Vector2 Elsewhere = new(400, 300);

    /// <summary>Hands out frames until the latch has nothing new to say (the same state twice).</summary>
    private static List<(Vector2 At, bool Down)> Drain(PointerLatch latch, Vector2 polledAt = default, bool polledDown = false)
    {
        var frames = new List<(Vector2, bool)>();
        for (var i = 0; i < 200; i++)
        {
            var f = latch.Next(polledAt, polledDown);
            if (frames.Count > 0 && frames[^1] == f) break;
            frames.Add(f);
        }
        return frames;
    }

    [Fact]
    public void A_tap_inside_one_frame_is_a_press_at_its_place_then_a_release()
    {
        var latch = new PointerLatch();
        latch.RecordMotion(Elsewhere);
        latch.RecordButton(Tap, down: true);
        latch.RecordButton(Tap, down: false);

        // Polling alone would report the button up on both frames and lose the tap.
        Assert.Equal(new[] { (Tap, true), (Tap, false) }, Drain(latch, Elsewhere));
    }

    [Fact]
    public void A_held_press_follows_the_streamed_pointer_while_the_poll_stays_at_the_press_point()
    {
        // What absolute pointers (XTest, touch screens, pen tablets) do to the polled state while the button is held.
        var latch = new PointerLatch();
        latch.RecordButton(Tap, down: true);
        Assert.Equal((Tap, true), latch.Next(Tap, polledDown: true));
        latch.RecordMotion(Elsewhere);
        Assert.Equal((Elsewhere, true), latch.Next(Tap, polledDown: true));
        Assert.Equal((Elsewhere, true), latch.Next(Tap, polledDown: true));
        latch.RecordButton(Elsewhere, down: false);
        Assert.Equal((Elsewhere, false), latch.Next(Tap, polledDown: false));
    }

    [Fact]
    public void Without_any_event_from_the_window_the_polled_state_is_used()
    {
        var latch = new PointerLatch();
        Assert.Equal((Elsewhere, true), latch.Next(Elsewhere, polledDown: true));
        Assert.Equal((Tap, false), latch.Next(Tap, polledDown: false));
    }

    [Theory]
    // motions recorded between two frames (x only, y stays 300), and the x of each frame handed out after them
    [InlineData(new[] { 120f, 160f, 200f }, new[] { 200f })]                                  // one way: the latest only
    [InlineData(new[] { 150f, 200f, 150f, 100f }, new[] { 200f, 100f })]                      // there and back
    [InlineData(new[] { 200f, 100f, 200f, 100f, 160f }, new[] { 200f, 100f, 200f, 100f, 160f })] // a fast stir
    [InlineData(new[] { 200f, 197f, 201f, 198f, 240f }, new[] { 240f })]                      // a shaky hand is no turn
    [InlineData(new[] { 102f, 99f, 60f }, new[] { 60f })]                                      // nor a wobble at the start
    public void Turns_inside_one_frame_get_a_frame_each_before_the_latest_position(float[] motions, float[] frames)
    {
        var latch = new PointerLatch();
        latch.RecordButton(new Vector2(100, 300), down: true);
        latch.Next(default, false);
        foreach (var x in motions) latch.RecordMotion(new Vector2(x, 300));
        Assert.Equal(frames.Select(x => (new Vector2(x, 300), true)), Drain(latch));
    }

    [Fact]
    public void A_turn_found_after_a_later_point_was_handed_on_does_not_take_the_pointer_back()
    {
        var latch = new PointerLatch();
        latch.RecordButton(new Vector2(100, 300), down: true);
        latch.Next(default, false);
        latch.RecordMotion(new Vector2(200, 300));
        latch.RecordMotion(new Vector2(197, 300)); // not yet a turn: the frame gets 197
        Assert.Equal((new Vector2(197, 300), true), latch.Next(default, false));
        latch.RecordMotion(new Vector2(100, 300)); // now it is, but 197 was shown and lies close to it
        Assert.Equal(new[] { (new Vector2(100, 300), true) }, Drain(latch));
    }

    [Fact]
    public void Motion_around_a_press_lands_the_press_where_the_button_went_down()
    {
        var latch = new PointerLatch();
        latch.RecordMotion(Elsewhere);
        latch.RecordButton(Tap, down: true);
        latch.RecordMotion(Tap + new Vector2(50, 0));
        latch.RecordMotion(Tap + new Vector2(90, 0));
        Assert.Equal(new[] { (Tap, true), (Tap + new Vector2(90, 0), true) }, Drain(latch));
    }

    [Fact]
    public void A_release_and_a_new_press_between_two_frames_of_a_hold_are_both_seen()
    {
        var latch = new PointerLatch();
        latch.RecordButton(Tap, down: true);
        latch.Next(Tap, polledDown: true);
        latch.RecordButton(Tap, down: false);
        latch.RecordButton(Elsewhere, down: true);

        Assert.Equal(new[] { (Tap, false), (Elsewhere, true) }, Drain(latch, Elsewhere, polledDown: true));
    }

    [Fact]
    public void Clearing_drops_what_is_pending_and_lets_the_button_go_where_the_pointer_is()
    {
        var latch = new PointerLatch();
        latch.RecordButton(Tap, down: true);
        latch.RecordMotion(Elsewhere);
        latch.RecordMotion(Tap);
        latch.Clear();
        Assert.Equal(new[] { (Tap, false) }, Drain(latch, Elsewhere, polledDown: true));
    }

    [Fact]
    public void Beyond_its_capacity_turning_points_go_first_and_every_press_and_release_stays()
    {
        var latch = new PointerLatch();
        var press = new Vector2(200, 200);
        latch.RecordButton(press, down: true);
        for (var i = 0; i < PointerLatch.Capacity * 3; i++) latch.RecordMotion(new Vector2(i % 2 == 0 ? 300 : 100, 200));
        latch.RecordButton(new Vector2(100, 200), down: false);

        var frames = Drain(latch);
        Assert.True(frames.Count <= PointerLatch.Capacity + 1, $"{frames.Count} frames: the backlog should stay bounded");
        Assert.Equal((press, true), frames[0]);
        Assert.Equal((new Vector2(100, 200), false), frames[^1]);
        Assert.All(frames.Skip(1).SkipLast(1), f => Assert.True(f.Down));
    }

    /// <summary>
    /// Zig-zag strokes of random length, cut into motions that come from none to a dozen per frame: every frame is a
    /// point the hand really passed, in the order it passed them; the last frame is where the hand stopped; and every
    /// far end of a stroke is shown within <see cref="PointerLatch.MinTurn"/> between the strokes around it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_stroke_of_a_fast_hand_reaches_the_game_in_order(int seed)
    {
        var random = new Random(seed);
        var path = new List<Vector2>();
        var ends = new List<int>();          // index in path of each stroke's far end
        var x = 500f;
        var y = 300f;
        for (var stroke = 0; stroke < 40; stroke++)
        {
            var length = 10 + random.Next(200);
            var dir = stroke % 2 == 0 ? 1 : -1;
            var steps = 1 + random.Next(20);
            for (var s = 1; s <= steps; s++)
                path.Add(new Vector2(x + dir * length * s / (float)steps, y + random.Next(-2, 3)));
            x += dir * length;
            ends.Add(path.Count - 1);
        }

        var latch = new PointerLatch();
        latch.RecordButton(new Vector2(500, 300), down: true);
        var shown = new List<Vector2> { latch.Next(default, false).At };
        var next = 0;
        while (next < path.Count)
        {
            for (var n = random.Next(13); n > 0 && next < path.Count; n--) latch.RecordMotion(path[next++]);
            shown.Add(latch.Next(default, false).At);
        }
        shown.AddRange(Drain(latch).Select(f => f.At));

        // Each shown point is a point of the path, later than the one before it.
        var at = new List<int>();
        var from = 0;
        foreach (var p in shown.Skip(1))
        {
            if (at.Count > 0 && p == path[at[^1]]) { at.Add(at[^1]); continue; }
            var i = path.FindIndex(from, q => q == p);
            Assert.True(i >= 0, $"{p} was never on the path after index {from}");
            at.Add(i);
            from = i;
        }
        Assert.Equal(path[^1], shown[^1]);
        for (var e = 0; e < ends.Count; e++)
        {
            var lo = e == 0 ? 0 : ends[e - 1] + 1;
            var hi = e + 1 < ends.Count ? ends[e + 1] : path.Count - 1;
            var end = path[ends[e]].X;
            Assert.True(at.Any(i => i >= lo && i <= hi && MathF.Abs(path[i].X - end) <= PointerLatch.MinTurn),
                $"the far end of stroke {e} (x {end}) never reached the game");
        }
    }
}
