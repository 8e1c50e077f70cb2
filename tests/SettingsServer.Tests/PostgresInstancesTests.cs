/*
 * Two servers share one database here, or one server loses its database, and the tests look at
 * what clients are then served and what is stored. Changed settings can reach an instance by
 * notification or by its periodic look, and the refresh interval is chosen per test to single out
 * a way. Since changes arrive in the background, ServedAfter polls until the wanted text shows up.
 * Tests that stop PostgreSQL start a cluster of their own, because the shared one serves the other
 * tests.
 */
using System.Diagnostics;

namespace SugarLab.SettingsServer.Tests;

/// <summary>Several instances on one PostgreSQL, and a database that goes away under a running server.</summary>
public sealed class PostgresInstancesTests
{
    private const string Bundle = "com.vantorstudio.sugarlab";

    /// <summary>
    /// Returns the last body it read even when the time ran out, so the caller's Assert.Equal shows
    /// what was served instead. The status is not looked at: an error body simply counts as not yet
    /// the wanted text.
    /// </summary>
    private static async Task<string> ServedAfter(RunningServer server, string wanted, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        var served = "";
        while (clock.Elapsed < within)
        {
            using var response = await server.FetchAsync(Bundle, "Google");
            served = await response.Content.ReadAsStringAsync();
            if (served == wanted) break;
            await Task.Delay(20);
        }
        return served;
    }

    [Fact]
    public async Task An_import_through_the_command_or_either_instance_is_served_by_both_on_its_notification()
    {
        using var database = new PostgresTestDatabase();
        // The periodic look is set far off, so only the notification can bring the change in time.
        Func<ServerOptions, ServerOptions> slowLook = o => o with { SettingsRefreshInterval = TimeSpan.FromMinutes(5) };
        // Both instances must be running before the import, so that each has to learn of the
        // change rather than read it at its start.
        await using var a = await RunningServer.StartAsync(database, adjust: slowLook);
        await using var b = await RunningServer.StartAsync(database, adjust: slowLook);
        var file = Path.Combine(Path.GetTempPath(), $"sugarlab-import-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, "{\"hide_ads\": 1}");
        try
        {
            // The command writes to the database through its own switches and touches neither
            // server; 0 is its exit code for success.
            Assert.Equal(0, ImportCommand.Run([Bundle, "Google", file, .. database.Switches], TextWriter.Null, TextWriter.Null));
            // Ten seconds are far less than the five minutes between looks, so a pass cannot be
            // owed to the periodic look.
            Assert.Equal("{\"hide_ads\": 1}", await ServedAfter(a, "{\"hide_ads\": 1}", TimeSpan.FromSeconds(10)));
            Assert.Equal("{\"hide_ads\": 1}", await ServedAfter(b, "{\"hide_ads\": 1}", TimeSpan.FromSeconds(10)));
        }
        finally
        {
            File.Delete(file);
        }

        // The value goes back to 0 so that the text b already serves cannot satisfy the wait; this
        // time the change is made through the other instance's store.
        a.Store.PutSettings(Bundle, "Google", "{\"hide_ads\": 0}", DateTime.UtcNow);
        Assert.Equal("{\"hide_ads\": 0}", await ServedAfter(b, "{\"hide_ads\": 0}", TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task A_change_whose_notification_was_lost_is_found_by_the_periodic_look()
    {
        using var database = new PostgresTestDatabase();
        await using var server = await RunningServer.StartAsync(database, adjust: o => o with { SettingsRefreshInterval = TimeSpan.FromMilliseconds(200) });
        // The row must exist first, as the statements below only update it.
        server.Store.PutSettings(Bundle, "Google", "{\"hide_ads\": 0}", DateTime.UtcNow);

        // As a change made while this instance's listener was reconnecting: the version moves, nobody is told.
        database.Execute("""
            BEGIN;
            ALTER TABLE app_settings DISABLE TRIGGER app_settings_changed;
            UPDATE app_settings SET settings_json = '{"hide_ads": 1}';
            UPDATE settings_version SET version = version + 1;
            ALTER TABLE app_settings ENABLE TRIGGER app_settings_changed;
            COMMIT;
            """);

        // Ten seconds leave room for some fifty looks at 200 ms, so a slow machine does not fail
        // the test.
        Assert.Equal("{\"hide_ads\": 1}", await ServedAfter(server, "{\"hide_ads\": 1}", TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Sixty_four_writers_over_two_instances_each_push_answered_200_is_stored_exactly_once()
    {
        using var database = new PostgresTestDatabase();
        // The push limit would answer 429 to this many writers from one address, so it is lifted;
        // any answer but 200 is then a real failure.
        await using var a = await RunningServer.StartAsync(database, adjust: RunningServer.Unlimited);
        await using var b = await RunningServer.StartAsync(database, adjust: RunningServer.Unlimited);

        var answered = await Writers.PushAsync([a.Client, b.Client], writers: 64, pushesEach: 10);

        Assert.All(answered, push => Assert.Equal(200, push.Status));
        // Answers and rows are compared as a whole, over both instances: a push that was answered
        // but lost, or stored twice, fails.
        Writers.AssertStoredExactlyOnce(answered, database.Pushes());
    }

    [Fact]
    public async Task Sixty_four_writers_over_two_instances_running_into_the_ceiling_never_overshoot_it_nor_are_refused_early()
    {
        using var database = new PostgresTestDatabase();
        // The ceiling is set after Unlimited has been applied, so it overrides whatever that put
        // there. Both instances get the same ceiling and fill one log, so neither can keep to it
        // by counting its own pushes alone.
        Func<ServerOptions, ServerOptions> capped = o => RunningServer.Unlimited(o) with { MaxPushStoreBytes = StoreBehaviourTests.LoadCeiling };
        await using var a = await RunningServer.StartAsync(database, adjust: capped);
        await using var b = await RunningServer.StartAsync(database, adjust: capped);

        await Writers.AssertCeilingHeldUnderLoadAsync([a.Client, b.Client], database, StoreBehaviourTests.LoadCeiling);
    }

    [Fact]
    public async Task Every_read_of_the_refresh_loop_tells_an_away_database_as_unavailable_not_as_a_fault()
    {
        // The loop reads the settings and then the push log's size; the database may go between the two.
        using var cluster = PostgresCluster.StartOwn();
        using var database = new PostgresTestDatabase(cluster);
        // The store is opened while the server still runs; only the reads after the stop are meant
        // to fail.
        using var store = database.OpenStore();
        cluster.StopServer();
        try
        {
            // The two reads are called directly, since through the loop the second would not be
            // reached once the first had failed. ThrowsAsync wants exactly this type, so a bare
            // driver exception fails the test.
            await Assert.ThrowsAsync<StoreUnavailableException>(() => store.RefreshIfChangedAsync(CancellationToken.None));
            await Assert.ThrowsAsync<StoreUnavailableException>(() => store.PushLogBytesAsync(CancellationToken.None));
        }
        finally
        {
            // The using declarations are undone in reverse, store and database before the cluster,
            // so the server is brought back for them to be closed against.
            cluster.StartServer();
        }
    }

    [Fact]
    public async Task While_the_database_is_away_pushes_get_503_fetches_are_still_served_and_service_comes_back_by_itself()
    {
        using var cluster = PostgresCluster.StartOwn();
        using var database = new PostgresTestDatabase(cluster);
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(database, log, o => o with { SettingsRefreshInterval = TimeSpan.FromMilliseconds(300) });
        server.Store.PutSettings(Bundle, "Google", "{\"hide_ads\": 0}", DateTime.UtcNow);
        // A push stored before the outage shows that the path worked and gives the row list below
        // its first entry.
        Assert.Equal(200, (int)(await server.PushAsync("{\"appName\": \"before\"}")).StatusCode);

        cluster.StopServer();

        // StopServer returns only when PostgreSQL is down, so this push is sure to meet the
        // outage.
        using (var refused = await server.PushAsync("{\"appName\": \"during\"}"))
        {
            await Answer.AssertErrorAsync(refused, 503);
            Assert.NotNull(refused.Headers.RetryAfter);
        }
        // Readiness follows the database while liveness does not: the instance should get no
        // traffic for now, but it need not be restarted.
        using (var notReady = await server.Client.GetAsync("readyz"))
            await Answer.AssertErrorAsync(notReady, 503);
        using (var alive = await server.Client.GetAsync("healthz"))
            Assert.Equal(200, (int)alive.StatusCode);
        // With the database stopped, this can only come from what the instance already holds.
        using (var fetched = await server.FetchAsync(Bundle, "Google"))
            Assert.Equal("{\"hide_ads\": 0}", await fetched.Content.ReadAsStringAsync());

        // Port and data folder stay the same, so the server's connection string is still valid and
        // the earlier row is still there.
        cluster.StartServer();

        var status = 0;
        // Coming back may take a few tries, and each may be refused, but never with a 500, which
        // would mean the outage was taken for a fault. The loop stops at the first 200, so just
        // one "after" is accepted.
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(30) && status != 200; await Task.Delay(100))
        {
            using var response = await server.PushAsync("{\"appName\": \"after\"}");
            status = (int)response.StatusCode;
            Assert.NotEqual(500, status);
        }
        Assert.Equal(200, status);
        using (var ready = await server.Client.GetAsync("readyz"))
            Assert.Equal(200, (int)ready.StatusCode);
        // The push refused during the outage must not turn up later, nor may any refused try from
        // the loop.
        Assert.Equal(["before", "after"], database.Pushes().Select(p => System.Text.Json.JsonDocument.Parse(p.Data).RootElement.GetProperty("appName").GetString()));

        // The listener came back too: an import by another process reaches this instance again.
        using (var other = database.OpenStore())
            other.PutSettings(Bundle, "Google", "{\"hide_ads\": 1}", DateTime.UtcNow);
        Assert.Equal("{\"hide_ads\": 1}", await ServedAfter(server, "{\"hide_ads\": 1}", TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain(log.Lines, line => line.StartsWith("Error", StringComparison.Ordinal));
        // The outage is told once, however many looks failed during it, and its end is told too.
        var failedLooks = log.Lines.Count(line => line.Contains("could not be read again"));
        // Zero is allowed because the outage may fall between two looks. If a look did fail, one
        // line tells of it and one of the recovery; if none did, neither line may appear.
        Assert.InRange(failedLooks, 0, 1);
        Assert.Equal(failedLooks, log.Lines.Count(line => line.Contains("can be read again")));
    }
}
