/*
 * Drives the engine with a component that throws on a chosen rhythm and checks what reaches the
 * log, when the game counts as stuck and how the notice ends the run. SceneWith builds the harness
 * and the faulty component, and each test then steps frames by hand. Faults reach the engine's
 * Faults object either from a component's Update or through a direct call to Report. FaultNotice
 * is driven separately: its Update returns true once the run should end.
 */
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Platform.Tests.Engine;

/// <summary>A component whose update throws: on every frame, or only on some.</summary>
public sealed class BrokenUpdate : Component
{
    /// <summary>
    /// The throw falls on every call whose number is a multiple of this, so 2 means calls 2, 4, 6.
    /// It must not be 0, since the remainder would then throw a DivideByZeroException instead.
    /// </summary>
    public int Every { get; set; } = 1;
    /// <summary>
    /// Becomes the exception's message, by which FaultLines finds the fault in the log; two faults
    /// in one test need different texts.
    /// </summary>
    public string Why { get; set; } = "the pan has no handle";
    public int Calls { get; private set; }

    protected internal override void Update()
    {
        // Counted before the throw, so failed calls are included and a test can see that updates
        // go on after a fault.
        Calls++;
        if (Calls % Every == 0) throw new InvalidOperationException(Why);
    }
}

/// <summary>
/// The fault policy: a fault in a frame is logged once, with its stack; the same fault on every frame for a second
/// makes the game stuck, which the fault notice puts on screen before the back end ends the run.
/// </summary>
public class FrameFaultTests
{
    /// <summary>
    /// The rhythm and message are set before any frame is stepped, so the first Update already uses
    /// them. The caller owns the harness and disposes it.
    /// </summary>
    private static Harness SceneWith(out BrokenUpdate broken, int every = 1, string why = "the pan has no handle")
    {
        var h = Harness.Create();
        var o = h.Engine.CreateObject("pan");
        broken = o.AddComponent<BrokenUpdate>();
        broken.Every = every;
        broken.Why = why;
        return h;
    }

    /// <summary>
    /// Picks out every error line that quotes the message. The line announcing the stop quotes it
    /// too, so a stuck game yields two.
    /// </summary>
    private static List<string> FaultLines(Harness h, string why) => h.Errors.Where(e => e.Contains(why, StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_fault_on_every_frame_is_logged_once_with_its_stack_and_after_a_second_the_game_is_stuck()
    {
        using var h = SceneWith(out var broken);
        string? told = null;
        var times = 0;
        h.Engine.Faults.BecameStuck += line => { told = line; times++; };

        // Fifty frames stay short of a second, so the fault is logged while the game is not yet
        // stuck; the further 0.25 s below crosses that limit.
        h.Step(50);
        Assert.True(broken.Calls >= 49);
        var lines = FaultLines(h, "the pan has no handle");
        var only = Assert.Single(lines);
        Assert.Contains("Update failed: System.InvalidOperationException: the pan has no handle", only);
        Assert.Contains(" at ", only);
        Assert.Contains(nameof(BrokenUpdate), only);
        Assert.Null(h.Engine.Faults.Stuck);

        h.StepSeconds(0.25f);
        Assert.NotNull(h.Engine.Faults.Stuck);
        Assert.Contains("the pan has no handle", h.Engine.Faults.Stuck);
        Assert.Equal(h.Engine.Faults.Stuck, told);
        Assert.Contains(h.Errors, e => e.Contains("on every frame for 1 s", StringComparison.Ordinal) && e.Contains("stops", StringComparison.Ordinal));

        // The fault goes on for two more seconds to show that BecameStuck is raised once and not
        // again on later frames.
        h.StepSeconds(2f);
        Assert.Equal(1, times);
        Assert.Equal(2, FaultLines(h, "the pan has no handle").Count); // the fault once, and the stop once
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_fault_that_skips_frames_is_logged_once_and_never_stops_the_game(int every)
    {
        using var h = SceneWith(out _, every);
        // Five seconds would be ample for a fault on every frame, but here a good frame always
        // comes between two bad ones and breaks the run.
        h.StepSeconds(5f);
        Assert.Single(FaultLines(h, "the pan has no handle"));
        Assert.Null(h.Engine.Faults.Stuck);
    }

    [Fact]
    public void Different_faults_are_each_logged_once_and_a_fault_from_the_window_counts_like_one_from_a_component()
    {
        using var h = SceneWith(out _, every: 1, why: "first fault");
        var second = h.Engine.CreateObject("pot").AddComponent<BrokenUpdate>();
        second.Why = "second fault";
        h.Step(10);
        Assert.Single(FaultLines(h, "first fault"));
        Assert.Single(FaultLines(h, "second fault"));

        // The window reports what escapes its own stages the same way, between the engine's frames.
        using var w = Harness.Create();
        for (var i = 0; i < 30; i++)
        {
            w.Step();
            // Reported after every Step, so each frame has its fault although no component throws.
            w.Engine.Faults.Report("Drawing the frame", new InvalidOperationException("no device"));
        }
        Assert.Single(FaultLines(w, "no device"));
        Assert.Contains("Drawing the frame failed: System.InvalidOperationException: no device", FaultLines(w, "no device")[0]);
        Assert.Null(w.Engine.Faults.Stuck);
        // Half a second without a report breaks the run of 30 frames; the 61 reports that follow
        // are enough by themselves to make the game stuck.
        w.StepSeconds(0.5f);
        Assert.Null(w.Engine.Faults.Stuck); // it stopped coming back
        for (var i = 0; i < 61; i++)
        {
            w.Step();
            w.Engine.Faults.Report("Drawing the frame", new InvalidOperationException("no device"));
        }
        Assert.NotNull(w.Engine.Faults.Stuck);
    }

    [Fact]
    public void The_fault_notice_shows_once_the_game_is_stuck_and_ends_the_run_after_its_time()
    {
        using var h = SceneWith(out _);
        var notice = new FaultNotice(h.Engine);
        h.Step(30);
        // False means that the run goes on. Before the game is stuck the notice must also leave
        // the overlays empty.
        Assert.False(notice.Update(Harness.FrameTime));
        Assert.False(notice.Showing);
        Assert.Empty(h.Engine.Overlays.Panels);

        h.StepSeconds(1f);
        Assert.NotNull(h.Engine.Faults.Stuck);
        // This first call after the game got stuck puts the panel up and still returns false, so
        // the player has time to read it.
        Assert.False(notice.Update(Harness.FrameTime));
        Assert.True(notice.Showing);
        Assert.Contains(h.Engine.Overlays.Panels, p => p.Text.Contains("has to stop", StringComparison.Ordinal));
        Assert.Contains("kept", notice.Text);

        // Counts the updates until the notice returns true; the limit of 600 turns an endless wait
        // into a failed test. The engine is not stepped here, so the notice must run on the time
        // passed to its Update.
        var frames = 0;
        while (!notice.Update(Harness.FrameTime)) Assert.True(++frames < 10 * 60, "the notice never ended the run");
        // The call that first showed the notice is not in the count, and the 0.05 s tolerance
        // absorbs it.
        Assert.InRange(frames * Harness.FrameTime, FaultNotice.Seconds - 0.05f, FaultNotice.Seconds + 0.05f);
    }
}
