using SugarLab.Platform.Services;
using VantorStudio;

namespace SugarLab.Ads.Tests;

/// <summary>
/// The start-up's settings fetch gives a silent server 4 s, and not a moment more, on a clock the test moves by
/// hand: no wall-clock wait, so a loaded machine cannot make it pass or fail.
/// </summary>
public class FetchDeadlineTests
{
    [Fact]
    public async Task A_server_that_never_answers_holds_the_start_up_for_4_s_and_no_longer()
    {
        var clock = new HandClock();
        var http = new SilentHttp();

        var fetch = ServerCommunicator.FetchAsync(http, "http://settings.invalid/", "com.vantorstudio.sugarlab", "Google", clock);
        Assert.NotNull(http.Cancel);

        clock.Advance(TimeSpan.FromSeconds(3.9));
        Assert.False(fetch.IsCompleted, "the fetch gave up before 4 s");
        Assert.False(http.Cancel!.Value.IsCancellationRequested);

        clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(http.Cancel!.Value.IsCancellationRequested, "the request is told to stop at 4 s");
        // The deadline has fired; its continuation needs only a thread-pool turn to finish the task (a
        // TimeoutException here: it never ends).
        var outcome = await fetch.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(outcome.TimedOut);

        var log = new Log();
        Assert.Equal("", ServerCommunicator.Report(outcome, log));
        Assert.Equal(new[] { "========== TIME OUT FETCHING JSON ==========", "ERROR: Couldn't download the json. no answer within 4 s" },
            log.Lines.Select(l => l.Text));
    }

    /// <summary>A server that takes the request and never answers, not even when told to stop.</summary>
    private sealed class SilentHttp : IHttp
    {
        public CancellationToken? Cancel { get; private set; }

        public Task<HttpResult> GetAsync(string url, int maxBodyBytes, CancellationToken cancel)
        {
            Cancel = cancel;
            return new TaskCompletionSource<HttpResult>().Task;
        }

        public HttpResult PostForm(string url, IReadOnlyDictionary<string, string> fields, TimeSpan timeout, int maxBodyBytes) =>
            throw new NotSupportedException("the start-up only fetches");
    }

    /// <summary>A clock that moves only when told to; its timers fire, on the caller's thread, as it passes them.</summary>
    private sealed class HandClock : TimeProvider
    {
        private readonly List<HandTimer> _timers = new();
        private DateTimeOffset _now = new(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _now;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = new HandTimer(this, callback, state);
            timer.Change(dueTime, period);
            lock (_timers) _timers.Add(timer);
            return timer;
        }

        public void Advance(TimeSpan by)
        {
            _now += by;
            List<HandTimer> due;
            lock (_timers) due = _timers.Where(t => t.Due is { } d && d <= _now).ToList();
            foreach (var t in due) t.Fire();
        }

        private sealed class HandTimer(HandClock clock, TimerCallback callback, object? state) : ITimer
        {
            private TimeSpan _period = Timeout.InfiniteTimeSpan;
            public DateTimeOffset? Due { get; private set; }

            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                _period = period;
                return true;
            }

            public void Fire()
            {
                Due = _period == Timeout.InfiniteTimeSpan || _period == TimeSpan.Zero ? null : Due + _period;
                callback(state);
            }

            public void Dispose() => Due = null;
            public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
        }
    }
}
