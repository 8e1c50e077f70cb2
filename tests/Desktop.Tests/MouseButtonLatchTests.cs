/*
 * Checks how a latch merges recorded button changes with the polled mouse state. Each test queues
 * changes through Record, then calls Next once per simulated frame and compares the position and
 * button state handed out. Waiting changes come out one per frame, oldest first, and override the
 * poll; once none wait, Next returns the polled values it was given.
 */
using System.Numerics;
using SugarLab.Platform.Desktop;

namespace SugarLab.Desktop.Tests;

/// <summary>What the game sees of the mouse button, frame by frame, when presses and releases come between frames.</summary>
public sealed class MouseButtonLatchTests
{
    private static readonly Vector2 Tap = new(100, 200);
    private static readonly Vector2 Elsewhere = new(400, 300);

    [Fact]
    public void A_tap_inside_one_frame_is_a_press_at_its_place_then_a_release()
    {
        var latch = new MouseButtonLatch();
        latch.Record(Tap, down: true);
        latch.Record(Tap, down: false);

        // Polling alone would report the button up on both frames and lose the tap.
        Assert.Equal((Tap, true), latch.Next(Elsewhere, polledDown: false));
        Assert.Equal((Tap, false), latch.Next(Elsewhere, polledDown: false));
        Assert.Equal((Elsewhere, false), latch.Next(Elsewhere, polledDown: false));
    }

    [Fact]
    public void A_held_press_follows_the_polled_pointer_after_its_first_frame()
    {
        var latch = new MouseButtonLatch();
        latch.Record(Tap, down: true);
        Assert.Equal((Tap, true), latch.Next(Tap, polledDown: true));
        Assert.Equal((Elsewhere, true), latch.Next(Elsewhere, polledDown: true));
        latch.Record(Elsewhere, down: false);
        Assert.Equal((Elsewhere, false), latch.Next(Elsewhere, polledDown: false));
    }

    [Fact]
    public void A_release_and_a_new_press_between_two_frames_of_a_hold_are_both_seen()
    {
        var latch = new MouseButtonLatch();
        latch.Record(Tap, down: true);
        // Uses up the recorded press, so only the release and the second press wait for the frames
        // below.
        latch.Next(Tap, polledDown: true);
        latch.Record(Tap, down: false);
        latch.Record(Elsewhere, down: true);

        // The poll already says down at the new place, so only the queued release can show that
        // the hold was broken.
        Assert.Equal((Tap, false), latch.Next(Elsewhere, polledDown: true));
        Assert.Equal((Elsewhere, true), latch.Next(Elsewhere, polledDown: true));
    }

    [Fact]
    public void Clearing_drops_what_was_recorded_and_the_poll_decides_again()
    {
        var latch = new MouseButtonLatch();
        latch.Record(Tap, down: true);
        latch.Record(Tap, down: false);
        latch.Clear();
        Assert.Equal((Elsewhere, false), latch.Next(Elsewhere, polledDown: false));
    }

    [Fact]
    public void Beyond_its_capacity_the_oldest_changes_go_and_the_game_still_ends_released()
    {
        var latch = new MouseButtonLatch();
        // Even steps press and odd steps release, so the last change kept is a release. With y at
        // 0, no recorded point can equal Elsewhere, which therefore marks the first polled frame.
        for (var i = 0; i < MouseButtonLatch.Capacity * 2; i++) latch.Record(new Vector2(i, 0), down: i % 2 == 0);
        var frames = 0;
        (Vector2 At, bool Down) seen;
        // The polled frame ends the loop before the increment, so frames counts only recorded
        // changes; the limit of 100 stops a latch that never drains.
        do seen = latch.Next(Elsewhere, polledDown: false);
        while (seen.At != Elsewhere && ++frames < 100);
        Assert.Equal(MouseButtonLatch.Capacity, frames);
        Assert.False(seen.Down);
    }
}
