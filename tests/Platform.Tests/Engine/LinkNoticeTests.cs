/*
 * Checks the on-screen notice for a page that could not be opened, from the failed launch to its
 * closing by tap, back or time. Each test builds the box scene and lays a LinkNotice over the
 * engine's overlays, then brings it up through a failing opener or by calling Show. Tests move its
 * clock by calling notice.Update by hand, while h.Step carries the pointer state to whatever holds
 * the pointer. The journal is static and shared, so the class sits in the "journal" collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Platform.Tests.Engine;

/// <summary>A web page that could not be opened is said on screen, over the scene, until a tap, back or time closes it.</summary>
[Collection("journal")]
public class LinkNoticeTests
{
    private const string Page = "https://example.org/sugar-lab/privacy";

    /// <summary>An opener that fails at once (no opener program) or, later, from another thread (the program refused).</summary>
    private sealed class FailingOpener : UrlOpenerBase
    {
        public FailingOpener(Log log, bool later) : base(log) => Later = later;
        public bool Later { get; }
        public Task? Answer { get; private set; }

        /// <summary>
        /// Either throws on the caller's thread or reports through FailedLater from a pool thread;
        /// the task is kept in Answer so that a test can wait for the report instead of racing it.
        /// </summary>
        protected override void Launch(string url)
        {
            if (!Later) throw new InvalidOperationException("no opener program");
            Answer = Task.Run(() => FailedLater(url, "the opener exited with code 3"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_link_shows_a_notice_that_holds_the_pointer_and_a_tap_closes_it_without_reaching_the_scene(bool later)
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        h.Step();
        var opener = new FailingOpener(h.Log, later);
        var notice = new LinkNotice(h.Engine.Overlays, opener);

        opener.Open(Page);
        opener.Answer?.Wait();
        Assert.False(notice.Showing); // found, but shown only on the game thread's next frame
        notice.Update(Harness.FrameTime);
        Assert.True(notice.Showing);
        Assert.Equal(Page, notice.Address);
        Assert.Same(notice, h.Engine.Overlays.PointerHolder);
        Assert.Contains(h.Engine.Overlays.Panels, p => p.Visible && p.Text == "This page could not be opened here:");
        Assert.Contains(h.Engine.Overlays.Panels, p => p.Visible && p.Text == Page);
        // Both kinds of failure must log one such line; the reason after the colon differs between
        // them, so only the start is matched.
        Assert.Single(h.Errors, e => e.StartsWith($"Could not open '{Page}': ", StringComparison.Ordinal));

        // The tap lands on the box behind the notice, which must not take it.
        Journal.Entries.Clear();
        h.Engine.Input.SetPointerWorld(new Vector3(0.5f, 0, 0), true);
        h.Step();
        h.Engine.Input.SetPointerWorld(new Vector3(0.5f, 0, 0), false);
        h.Step();
        Assert.False(notice.Showing);
        Assert.Null(h.Engine.Overlays.PointerHolder);
        Assert.DoesNotContain(h.Engine.Overlays.Panels, p => p.Text == Page);
        // The boxes may go on updating behind the notice, so those entries are allowed; a down,
        // drag or up entry fails the suffix check.
        Assert.All(Journal.Entries, e => Assert.EndsWith(".update", e)); // no press, drag or release

        // Then the scene has the pointer again.
        h.Engine.Input.SetPointerWorld(new Vector3(0.5f, 0, 0), true);
        h.Step();
        Assert.Contains("high.down", Journal.Entries);
    }

    [Fact]
    public void Back_closes_the_notice_and_without_either_it_goes_by_itself()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        var backs = 0;
        h.Engine.BackRequested += () => backs++;
        var notice = new LinkNotice(h.Engine.Overlays, new FailingOpener(h.Log, later: false));

        notice.Show(Page);
        h.Engine.RequestBack();
        Assert.False(notice.Showing);
        Assert.Equal(0, backs); // back closed the notice and went no further

        notice.Show(Page);
        // This run stops about half a second short of the limit and the next adds a whole second,
        // so the limit falls between the two checks.
        for (var t = 0f; t < LinkNotice.Seconds - 0.5f; t += Harness.FrameTime) notice.Update(Harness.FrameTime);
        Assert.True(notice.Showing);
        for (var t = 0f; t < 1f; t += Harness.FrameTime) notice.Update(Harness.FrameTime);
        Assert.False(notice.Showing);
        // Closing takes the notice's panels out of the list; hiding them would not be enough here.
        Assert.Empty(h.Engine.Overlays.Panels);
    }

    [Fact]
    public void A_drag_under_way_when_the_notice_comes_does_not_close_it_on_its_release()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        // The pointer goes down before the notice exists, so the later release belongs to a press
        // that the notice never saw begin.
        h.Engine.Input.SetPointerWorld(new Vector3(3f, 3f, 0), true);
        h.Step();
        var notice = new LinkNotice(h.Engine.Overlays, new FailingOpener(h.Log, later: false));
        notice.Show(Page);
        h.Step();
        h.Engine.Input.SetPointerWorld(new Vector3(3f, 3f, 0), false);
        h.Step();
        Assert.True(notice.Showing);
    }

    [Fact]
    public void A_long_address_is_cut_to_stay_on_the_card()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        var notice = new LinkNotice(h.Engine.Overlays, new FailingOpener(h.Log, later: false));
        // 20 characters plus 200 make 220. The cut text is MaxAddressLength long with the ellipsis
        // counted in, so one character fewer of the address is kept.
        var address = "https://example.org/" + new string('a', 200);
        notice.Show(address);
        Assert.Equal(LinkNotice.MaxAddressLength, notice.Address.Length);
        Assert.StartsWith("https://example.org/aaa", notice.Address);
        Assert.EndsWith("\u2026", notice.Address);
    }
}
