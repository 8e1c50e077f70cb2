/*
 * Puts the server in front of a database that is frozen, locked or being left behind by a
 * shutdown, and measures what clients are told and how soon. The frozen case routes the server's
 * connections through a FreezingRelay, the locked case holds row locks from a second session, and
 * the shutdown case keeps sending requests while StopAsync runs. Timed measures the calls that
 * have a time limit. Each test first gets a 200 under normal conditions, so a later 503 comes from
 * the disturbance and not from the setup.
 */
using System.Diagnostics;
using Npgsql;

namespace SugarLab.SettingsServer.Tests;

/// <summary>A database that stops answering without resetting anything: every request still gets its answer in time.</summary>
public sealed class DeadlineTests
{
    private const string Bundle = "com.vantorstudio.sugarlab";

    /// <summary>The connection string of <paramref name="database"/> reached through <paramref name="relay"/>, pooled as an operator's would be.</summary>
    public static string Through(FreezingRelay relay, PostgresTestDatabase database) =>
        new NpgsqlConnectionStringBuilder(database.ConnectionString) { Port = relay.Port, Pooling = true }.ConnectionString;

    /// <summary>
    /// Takes a function instead of a running task so that the clock starts before the request does.
    /// The caller gets the response back to check its body and headers.
    /// </summary>
    private static async Task<(int Status, TimeSpan Took, HttpResponseMessage Response)> Timed(Func<Task<HttpResponseMessage>> send)
    {
        var clock = Stopwatch.StartNew();
        var response = await send();
        return ((int)response.StatusCode, clock.Elapsed, response);
    }

    [Fact]
    public async Task On_a_frozen_path_pushes_and_readyz_are_answered_503_within_3_s_fetches_are_served_and_service_comes_back()
    {
        using var database = new PostgresTestDatabase();
        await using var relay = new FreezingRelay(PostgresCluster.Shared.Port);
        var log = new CapturedLog();
        // Aim points the options at the test database, then "with" replaces the connection string
        // so that the server alone goes through the relay. The test's own database object keeps
        // its connection string and can read the rows whatever the relay does.
        await using var server = await RunningServer.StartAsync(database.Aim(new ServerOptions { Urls = "http://127.0.0.1:0" }) with
        {
            PostgreSql = Through(relay, database),
            SettingsRefreshInterval = TimeSpan.FromMilliseconds(300),
        }, log);
        server.Store.PutSettings(Bundle, "Google", "{\"hide_ads\": 0}", DateTime.UtcNow);
        // Shows the path works before the freeze, and leaves the first row, which the check on
        // Pushes()[0] looks for at the end.
        Assert.Equal(200, (int)(await server.PushAsync("{\"appName\": \"before\"}")).StatusCode);

        relay.Freeze();
        // Several at once, so that pooled connections and new ones are both caught on the frozen path.
        var pushes = Enumerable.Range(0, 4).Select(i => Timed(() => server.PushAsync($"{{\"appName\": \"during {i}\"}}"))).ToList();
        // Not awaited yet, so it competes with the four pushes, which ToList has already started.
        var ready = Timed(() => server.Client.GetAsync("readyz"));
        // Asked for while the path is still frozen; the body must be the settings stored before
        // the freeze.
        var fetched = await server.FetchAsync(Bundle, "Google");

        foreach (var push in await Task.WhenAll(pushes))
        {
            await Answer.AssertErrorAsync(push.Response, 503);
            Assert.NotNull(push.Response.Headers.RetryAfter);
            Assert.True(push.Took < TimeSpan.FromSeconds(3), $"a push took {push.Took.TotalSeconds:F1} s to be refused");
        }
        var readiness = await ready;
        await Answer.AssertErrorAsync(readiness.Response, 503);
        Assert.True(readiness.Took < TimeSpan.FromSeconds(3), $"/readyz took {readiness.Took.TotalSeconds:F1} s");
        Assert.Equal("{\"hide_ads\": 0}", await fetched.Content.ReadAsStringAsync());

        relay.Thaw();
        var status = 0;
        // Recovery may take a few tries: the loop pushes every 100 ms until one gets 200, and
        // gives up after 30 s. The delay sits in the loop's step, so it also runs once after the
        // successful push.
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(30) && status != 200; await Task.Delay(100))
            status = (int)(await server.PushAsync("{\"appName\": \"after\"}")).StatusCode;
        Assert.Equal(200, status);
        Assert.Equal(200, (int)(await server.Client.GetAsync("readyz")).StatusCode);
        Assert.Contains("before", database.Pushes()[0].Data);
        // Covers the whole run: the outage and the recovery must not be logged at a level that
        // starts with "Error".
        Assert.DoesNotContain(log.Lines, line => line.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_push_held_past_its_deadline_is_answered_503_and_cancelled_on_the_database_too()
    {
        using var database = new PostgresTestDatabase();
        await using var server = await RunningServer.StartAsync(database, adjust: o => o with { RequestDeadline = TimeSpan.FromSeconds(1) });
        Assert.Equal(200, (int)(await server.PushAsync("{\"appName\": \"first\"}")).StatusCode);

        // Another session holds every share of the running total, so the push's insert waits on a lock.
        await using var holder = new NpgsqlConnection(database.ConnectionString);
        // The row locks last until this transaction ends, so the connection and the transaction
        // must stay open until the rollback below.
        await holder.OpenAsync();
        await using var hold = await holder.BeginTransactionAsync();
        await using (var lockAll = new NpgsqlCommand("SELECT 1 FROM push_total FOR UPDATE", holder, hold))
            await lockAll.ExecuteNonQueryAsync();

        var (status, took, response) = await Timed(() => server.PushAsync("{\"appName\": \"held\"}"));
        await Answer.AssertErrorAsync(response, 503);
        // The deadline is 1 s; the other two seconds are slack for a slow machine.
        Assert.True(took < TimeSpan.FromSeconds(3), $"the held push took {took.TotalSeconds:F1} s");

        // The database was told: the waiting insert is gone from its sessions, so nothing commits once the lock goes.
        var waiting = -1L;
        // Starting at -1 forces at least one look, so a zero can only come from the database.
        // Cancelling takes a moment, hence up to 5 s of polling.
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(5) && waiting != 0; await Task.Delay(50))
        {
            // Asks on the session that holds the locks, inside the same transaction, so they stay
            // held while it looks. That session is not waiting for a lock itself and does not
            // count.
            await using var look = new NpgsqlCommand(
                "SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock'", holder, hold);
            waiting = (long)(await look.ExecuteScalarAsync())!;
        }
        Assert.Equal(0, waiting);
        // Only now may the locks go: released earlier, a waiting insert could simply finish and
        // the count would fall to zero without any cancelling.
        await hold.RollbackAsync();
        // Gives an insert that had survived time to commit, so that the last check would find its
        // row.
        await Task.Delay(300);
        Assert.Equal(503, status);
        Assert.DoesNotContain(database.Pushes(), push => push.Data.Contains("held"));
    }

    [Fact]
    public async Task Stopping_drains_first_readyz_says_503_while_requests_are_still_served_then_the_listener_closes()
    {
        using var database = new SqliteTestDatabase();
        await using var server = await RunningServer.StartAsync(database.Aim(new ServerOptions { Urls = "http://127.0.0.1:0" }) with
        {
            DrainTime = TimeSpan.FromSeconds(1.5),
        }, drain: true);
        server.Store.PutSettings(Bundle, "Google", "{}", DateTime.UtcNow);
        Assert.Equal(200, (int)(await server.Client.GetAsync("readyz")).StatusCode);

        // Not awaited, so the requests below arrive during the drain. The 200 ms let it begin and
        // leave about 1.3 s of the 1.5 s for all four.
        var stopping = server.StopAsync();
        await Task.Delay(200);
        using var notReady = await server.Client.GetAsync("readyz");
        using var pushed = await server.PushAsync("{\"appName\": \"during the drain\"}");
        using var fetched = await server.FetchAsync(Bundle, "Google");
        using var alive = await server.Client.GetAsync("healthz");
        // Proves that the four answers came while the server was still stopping; without it a slow
        // run could pass for the wrong reason.
        Assert.False(stopping.IsCompleted);
        await stopping;

        await Answer.AssertErrorAsync(notReady, 503);
        Assert.Equal("no-store", notReady.Headers.CacheControl?.ToString());
        Assert.Equal(200, (int)pushed.StatusCode);
        Assert.Equal(200, (int)fetched.StatusCode);
        Assert.Equal(200, (int)alive.StatusCode);
        Assert.Single(database.Pushes(), push => push.Data.Contains("during the drain"));
        // A new client has no open connection to reuse and must connect afresh, which a closed
        // listener refuses. Without a proxy, nothing else can answer in its place.
        using var after = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync(server.Client.BaseAddress + "healthz"));
    }
}
