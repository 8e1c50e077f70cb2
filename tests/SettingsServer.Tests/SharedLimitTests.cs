using System.Diagnostics;
using System.Net;
using Npgsql;

namespace SugarLab.SettingsServer.Tests;

/// <summary>
/// The push limit as a client meets it: one bucket an address however many instances, refilled at the rate. Alone,
/// since they count tokens against the clock and a loaded machine stretches the requests between.
/// </summary>
[Collection(nameof(RunAlone))]
public sealed class SharedLimitTests
{
    private static async Task<int> Push(HttpClient client)
    {
        using var response = await client.PostAsync("api/push-app-data.php",
            new FormUrlEncodedContent([new("data", "{\"bundleIdentifier\": \"com.example\"}")]));
        return (int)response.StatusCode;
    }

    [Fact]
    public async Task Two_instances_give_one_address_the_documented_count_and_serve_another_address_throughout()
    {
        const int Burst = 20, PerSecond = 20;
        using var database = new PostgresTestDatabase();
        Func<ServerOptions, ServerOptions> limited = o => o with { PushBurst = Burst, PushesPerSecond = PerSecond };
        await using var a = await RunningServer.StartAsync(database, adjust: limited);
        await using var b = await RunningServer.StartAsync(database, adjust: limited);
        using var otherA = LimitTests.ClientFrom(a, "127.0.0.2");
        using var otherB = LimitTests.ClientFrom(b, "127.0.0.2");

        var window = TimeSpan.FromSeconds(4);
        var clock = Stopwatch.StartNew();
        var accepted = 0;
        var lastSent = TimeSpan.Zero;
        // Eight flooders from 127.0.0.1, each taking the two instances in turn.
        var flood = Enumerable.Range(0, 8).Select(flooder => Task.Run(async () =>
        {
            for (var i = flooder; clock.Elapsed < window; i++)
            {
                var sent = clock.Elapsed;
                if (await Push(i % 2 == 0 ? a.Client : b.Client) == 200)
                {
                    Interlocked.Increment(ref accepted);
                    lock (clock) lastSent = sent > lastSent ? sent : lastSent;
                }
            }
        })).ToArray();
        // Another address, well inside its own limit, on both instances all along.
        var others = new List<int>();
        for (var i = 0; clock.Elapsed < window; i++, await Task.Delay(100))
            others.Add(await Push(i % 2 == 0 ? otherA : otherB));
        await Task.WhenAll(flood);

        // A full bucket, then the rate for as long as the flood found tokens (to its last accepted push).
        var documented = Burst + PerSecond * lastSent.TotalSeconds;
        Assert.InRange(accepted, documented * 0.95, documented * 1.05);
        Assert.True(lastSent > window / 2, $"the flood's last push was taken at {lastSent.TotalSeconds:F2} s");
        Assert.All(others, status => Assert.Equal(200, status));
        Assert.True(others.Count > 20);
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Engines), MemberType = typeof(TestDatabase))]
    public async Task A_client_that_waits_a_second_gets_the_rate_back_not_the_burst(string engine)
    {
        const int Burst = 8, PerSecond = 2;
        using var database = TestDatabase.Create(engine);
        await using var server = await RunningServer.StartAsync(database, adjust: o => o with { PushBurst = Burst, PushesPerSecond = PerSecond });

        // Push until refused: the bucket is then empty (less than one token) at that moment.
        var clock = Stopwatch.StartNew();
        var first = 0;
        while (await Push(server.Client) == 200) first++;
        var emptied = clock.Elapsed;
        await Task.Delay(TimeSpan.FromSeconds(1));
        var again = 0;
        while (await Push(server.Client) == 200) again++;
        var refusedAgain = clock.Elapsed;

        Assert.InRange(first, Burst, Burst + PerSecond * emptied.TotalSeconds + 1);
        // What came back is the rate times the time it had: two tokens for the second, a few more only for the time
        // the pushes themselves took; never the burst.
        Assert.InRange(again, PerSecond, PerSecond * (refusedAgain - emptied).TotalSeconds + 1);
        Assert.True(again < Burst, $"{again} pushes were taken after a wait of a second");
    }

    [Fact]
    public async Task The_buckets_of_quiet_addresses_are_dropped_from_the_database()
    {
        using var database = new PostgresTestDatabase();
        await using var server = await RunningServer.StartAsync(database, adjust: o => o with
        {
            PushBurst = 2,
            PushesPerSecond = 1,
            LimitSweepInterval = TimeSpan.FromMilliseconds(200),
        });
        using var other = LimitTests.ClientFrom(server, "127.0.0.3");

        Assert.Equal(200, await Push(server.Client));
        Assert.Equal(200, await Push(other));
        Assert.Equal(2L, Count(database));

        // A second later both buckets are full again, the same as never seen: the sweep forgets them.
        var rows = -1L;
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(10) && rows != 0; await Task.Delay(100))
            rows = Count(database);
        Assert.Equal(0L, rows);
        // Forgotten is the same as full: the next pushes get the whole burst.
        var afterwards = new List<int>();
        for (var i = 0; i < 3; i++) afterwards.Add(await Push(server.Client));
        Assert.Equal([200, 200, 429], afterwards);
    }

    private static long Count(PostgresTestDatabase database)
    {
        using var connection = new NpgsqlConnection(database.ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT count(*) FROM push_limits", connection);
        return (long)command.ExecuteScalar()!;
    }
}

/// <summary>A clock a test moves by hand.</summary>
public sealed class HandClock : TimeProvider
{
    private long _ticks = 1;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Run alone: it weighs the process's heap, which other tests would move.</summary>
[Collection(nameof(RunAlone))]
public sealed class MemoryLimitTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public async Task A_hundred_thousand_addresses_cost_at_most_20_MB_and_that_falls_back_once_they_are_quiet()
    {
        var clock = new HandClock();
        var limit = new MemoryPushLimit(burst: 100, perSecond: 20, clock);
        var before = GC.GetTotalMemory(forceFullCollection: true);

        for (var i = 0; i < 100_000; i++)
            Assert.True((await limit.TakeAsync(new IPAddress(0x0A000000u + (uint)i), default)).Taken);
        var crowded = GC.GetTotalMemory(forceFullCollection: true);
        Assert.Equal(100_000, limit.Remembered);

        clock.Advance(TimeSpan.FromSeconds(1));
        // One address is still busy when the others have gone quiet: its bucket is not full, so it is kept.
        var busy = IPAddress.Parse("192.0.2.1");
        for (var i = 0; i < 50; i++) await limit.TakeAsync(busy, default);
        Assert.Equal(100_000, await limit.SweepAsync(default));
        var quiet = GC.GetTotalMemory(forceFullCollection: true);

        output.WriteLine($"100,000 addresses: {(crowded - before) / 1024.0 / 1024.0:F1} MB; once quiet: {(quiet - before) / 1024.0:F0} KB");
        Assert.InRange(crowded - before, 0, 20L * 1024 * 1024);
        Assert.Equal(1, limit.Remembered);
        Assert.InRange(quiet - before, long.MinValue, 1024 * 1024);
        // The busy address kept its place: 50 of 100 tokens, refilled at 20 a second, not forgotten into a full bucket.
        var left = 0;
        while ((await limit.TakeAsync(busy, default)).Taken) left++;
        Assert.Equal(50, left);
    }
}
