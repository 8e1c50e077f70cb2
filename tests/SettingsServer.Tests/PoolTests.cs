/*
 * Two sides of the pool are checked: which settings PostgresSettingsStore.Tune fills in, and
 * whether a loaded server keeps to the resulting cap. The first test only compares parsed
 * connection strings and needs no database. The second counts the server's connections from inside
 * PostgreSQL while 64 writers push.
 */
using Npgsql;

namespace SugarLab.SettingsServer.Tests;

/// <summary>The server's pool on PostgreSQL: its own cap and time-outs unless the connection string names them.</summary>
public sealed class PoolTests
{
    /// <summary>
    /// The columns are the given string, then the expected pool size, connect time-out, keepalive
    /// and cancellation time-out. The first row names none of them and so shows the server's own
    /// values; in the others only the named ones differ.
    /// </summary>
    public static TheoryData<string, int, int, bool, int> ConnectionStrings => new()
    {
        { "Host=db", 40, 5, true, 500 },
        { "Host=db;Maximum Pool Size=7", 7, 5, true, 500 },
        { "Host=db;MaxPoolSize=7", 7, 5, true, 500 },
        // Set to the driver's own default, it is still the operator's word.
        { "Host=db;maximum pool size=100;Timeout=15", 100, 15, true, 500 },
        { "Host=db;Timeout=30;Tcp Keepalive=false;Cancellation Timeout=-1", 40, 30, false, -1 },
    };

    [Theory]
    [MemberData(nameof(ConnectionStrings))]
    public void The_pool_cap_and_time_outs_are_the_server_s_unless_the_connection_string_sets_them(
        string given, int maxPool, int connectTimeout, bool keepAlive, int cancellationTimeout)
    {
        var tuned = PostgresSettingsStore.Tune(given);

        Assert.Equal((maxPool, connectTimeout, keepAlive, cancellationTimeout),
            (tuned.MaxPoolSize, tuned.Timeout, tuned.TcpKeepAlive, tuned.CancellationTimeout));
        Assert.Equal("db", tuned.Host);
    }

    [Theory]
    [InlineData(null, 40)]
    [InlineData(6, 6)]
    public async Task Sixty_four_writers_hold_no_more_connections_than_the_cap_and_the_listener(int? given, int cap)
    {
        using var database = new PostgresTestDatabase();
        // The test cluster hands out connection strings with pooling off, so it is switched on
        // here.
        var connection = new NpgsqlConnectionStringBuilder(database.ConnectionString) { Pooling = true };
        // The size is written only when given: a named size counts as the operator's, so the null
        // case must leave it out to reach the server's own 40.
        if (given is { } size) connection.MaxPoolSize = size;
        await using var server = await RunningServer.StartAsync(RunningServer.Unlimited(database.Aim(new ServerOptions { Urls = "http://127.0.0.1:0" })) with
        {
            PostgreSql = connection.ConnectionString,
        });

        await using var watcher = new NpgsqlConnection(database.ConnectionString);
        await watcher.OpenAsync();
        using var stop = new CancellationTokenSource();
        // Only the watching task writes this, and it is read after that task has been awaited, so
        // it needs no lock.
        var most = 0L;
        var watching = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await using var count = new NpgsqlCommand(
                    "SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()", watcher);
                // PostgreSQL's count is a bigint, hence the cast to long. The query leaves out the
                // watcher's own connection.
                most = Math.Max(most, (long)(await count.ExecuteScalarAsync())!);
                await Task.Delay(5);
            }
        });
        var answered = await Writers.PushAsync([server.Client], writers: 64, pushesEach: 15, filler: 500);
        stop.Cancel();
        await watching;

        // For a cap of 6 the range is 4 to 7, for 40 it is 4 to 41. The lower bound makes sure the
        // writers really ran side by side; without it an idle server would pass.
        Assert.All(answered, push => Assert.Equal(200, push.Status));
        // The pool, and the one connection that listens for imports.
        Assert.InRange(most, Math.Min(cap, 4), cap + 1);
    }
}
