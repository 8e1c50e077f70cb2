/*
 * Launches the built server DLL as a child process, so that exit codes, signals and a sudden kill
 * can be seen from outside. The load tests share one path: pick a free port, start the process,
 * poll `healthz`, let concurrent writers push, and wait until enough rows are stored before
 * sending a signal. Once the process has exited, the answers the writers collected are compared
 * with the rows read straight from the database. That order matters: a signal sent before pushes
 * are stored would prove nothing, and rows counted while the server still runs could change.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;

namespace SugarLab.SettingsServer.Tests;

/// <summary>The server as its own process: how it starts without a database, stops on SIGTERM, and survives kill -9.</summary>
public sealed class ProcessTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Owns one child process from start to kill. A test that fails halfway still ends its server,
    /// because `Dispose` kills a process that has not exited.
    /// </summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _error;
        private readonly Task<string> _output;

        public ServerProcess(string[] args, int port, IReadOnlyDictionary<string, string>? environment = null)
        {
            // DOTNET_HOST_PATH names the dotnet host of the running SDK; without it the `dotnet`
            // found on the PATH is used.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Path.GetTempPath(),
            };
            // The first argument is the DLL for the host to run; what follows it is passed to the
            // server as its own switches.
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SugarLab.SettingsServer.dll"));
            foreach (var arg in args) start.ArgumentList.Add(arg);
            start.ArgumentList.Add("--urls");
            start.ArgumentList.Add($"http://127.0.0.1:{port}");
            // 64 writers from one loopback address are a load test here, not a flood.
            start.Environment["SettingsServer__PushBurst"] = "1000000";
            start.Environment["SettingsServer__PushesPerSecond"] = "1000000";
            // Long enough to see /readyz say 503 before the listener closes, short enough for a test.
            start.Environment["SettingsServer__DrainSeconds"] = "1";
            // The caller's variables are set last, so they replace a default above that has the
            // same name. Null counts as no extra variables.
            foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
            _process = Process.Start(start)!;
            // Both streams are read from the start. If nobody emptied a pipe, a server that logs a
            // lot would block once it was full and never exit.
            _output = _process.StandardOutput.ReadToEndAsync();
            _error = _process.StandardError.ReadToEndAsync();
        }

        public int Id => _process.Id;

        /// <summary>
        /// Returns the exit code with the complete output. The two `Result` calls wait for the end
        /// of the streams, which comes when the process has ended, so they are reached only after
        /// the exit is certain. A server that overruns the limit is killed before the exception is
        /// thrown.
        /// </summary>
        public (int ExitCode, string Output, string Error) WaitForExit(TimeSpan within)
        {
            if (!_process.WaitForExit(within))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the server did not exit within {within.TotalSeconds} s");
            }
            return (_process.ExitCode, _output.Result, _error.Result);
        }

        public void Signal(string signal)
        {
            // `Process.Kill` cannot send SIGTERM, so the system's `kill` program does, which ties
            // these tests to Unix-like systems. The wait is for that program to finish, not for
            // the server to stop; callers follow up with `WaitForExit`.
            using var kill = Process.Start("kill", [$"-{signal}", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        public void Dispose()
        {
            // `Kill` is for a process still running; after a test that ran to its end there is
            // nothing left but the handle to release.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    /// <summary>
    /// Port 0 makes the system choose an unused port. The listener is closed on return, so the
    /// number is free for the server to bind, or to stay unused as a dead address.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// `UseProxy = false` keeps a proxy set in the machine's environment from catching the loopback
    /// requests.
    /// </summary>
    private static HttpClient ClientFor(int port) => new(new SocketsHttpHandler { UseProxy = false })
    {
        BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
        Timeout = TimeSpan.FromSeconds(30),
    };

    private static async Task WaitUntilUp(HttpClient client)
    {
        // The delay is the loop's step, so the first try is made at once and later ones 100 ms
        // after the one before. A refused connection means the server is not listening yet and is
        // swallowed; an answer other than success also leads to another try.
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(60); await Task.Delay(100))
        {
            try
            {
                using var response = await client.GetAsync("healthz");
                if (response.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
        }
        throw new TimeoutException("the server process did not come up within 60 s");
    }

    /// <summary>
    /// One case for each engine, named by the word the test compares to choose its switches and the
    /// expected message.
    /// </summary>
    public static TheoryData<string> Unreachable => new()
    {
        "postgres",
        "sqlite",
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_database_that_cannot_be_reached_at_start_stops_the_start_with_a_clear_message_and_no_password(string engine)
    {
        // Made distinctive so that finding it in the output can only mean a leak.
        const string password = "hunter2-never-shown";
        var port = FreePort();
        // Nothing listens on the port; the SQLite file would be inside a file, which no folder can be made in.
        var blocker = Path.Combine(Path.GetTempPath(), $"sugarlab-blocker-{Guid.NewGuid():N}");
        File.WriteAllText(blocker, "");
        try
        {
            // Only the PostgreSQL case carries the password. The SQLite path runs through
            // `blocker`, an ordinary file, so creating its parent folder must fail.
            string[] args = engine == "postgres"
                ? ["--postgres", $"Host=127.0.0.1;Port={port};Database=settings;Username=sugarlab;Password={password}"]
                : ["--db", Path.Combine(blocker, "settings.db")];
            // The server gets a port of its own; `port` is kept for the database address that must
            // stay dead.
            using var server = new ServerProcess(args, FreePort());

            var (exit, output, error) = server.WaitForExit(TimeSpan.FromSeconds(60));

            Assert.Equal(3, exit);
            // The message has to name the target: address, database and user for PostgreSQL, or
            // the path containing the blocker file for SQLite.
            Assert.Contains(engine == "postgres" ? $"PostgreSQL 127.0.0.1:{port}/settings as sugarlab" : blocker, error);
            Assert.DoesNotContain(password, output + error);
            Assert.DoesNotContain("   at ", error); // a message, not a stack trace
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public async Task The_connection_string_s_password_never_reaches_the_log()
    {
        // The throwaway cluster trusts loopback, so the password is carried and ignored: what matters is where it ends up.
        using var database = new PostgresTestDatabase();
        const string password = "hunter2-never-logged";
        var log = new CapturedLog();
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            PostgreSql = new Npgsql.NpgsqlConnectionStringBuilder(database.ConnectionString) { Password = password }.ConnectionString,
        };
        await using (var server = await RunningServer.StartAsync(options, log))
        {
            Assert.Equal(200, (int)(await server.PushAsync("{}")).StatusCode);
            // Guards the test itself: if the password had been lost from the options, its absence
            // from the log would mean nothing.
            Assert.Contains(password, options.PostgreSql);
        }

        // Checked after the server is disposed, so lines written while stopping count too. Finding
        // the database line first shows that the log was captured; an empty one would pass the
        // next check for nothing.
        Assert.Contains(log.Lines, line => line.Contains("Settings database: PostgreSQL 127.0.0.1:"));
        Assert.DoesNotContain(log.Lines, line => line.Contains(password));
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Engines), MemberType = typeof(TestDatabase))]
    public async Task On_SIGTERM_the_pushes_in_flight_finish_and_every_one_answered_200_is_stored(string engine)
    {
        using var database = TestDatabase.Create(engine);
        var port = FreePort();
        using var server = new ServerProcess(database.Switches, port);
        using var client = ClientFor(port);
        await WaitUntilUp(client);

        using var stop = new CancellationTokenSource();
        // Up to 64 × 100,000 pushes are on offer, far more than the run needs, so that load is
        // still arriving when the signal comes.
        var writers = Writers.PushAsync([client], writers: 64, pushesEach: 100_000, stop.Token);
        await WaitForStoredPushes(database, 200);
        // One push is half sent when the signal comes; the rest of its body follows after it.
        using var slow = new TcpClient();
        // A raw socket is used because `HttpClient` gives no control over the moment at which half
        // a body has been sent.
        await slow.ConnectAsync(IPAddress.Loopback, port);
        var stream = slow.GetStream();
        var body = Encoding.ASCII.GetBytes("data=" + Uri.EscapeDataString("{\"appName\": \"half sent at SIGTERM\"}"));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /api/push-app-data.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n"));
        // Content-Length announces the whole body, so the server has to wait for the rest. Both
        // writes cut at the same index, and an odd length loses nothing: 51 bytes go as 25 and
        // then 26.
        await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
        // Gives the server time to take up the half-sent request before the signal, so that it
        // counts as in flight.
        await Task.Delay(200);
        server.Signal("TERM");
        await Task.Delay(300);
        // Draining: a balancer is told to look elsewhere, while what still comes is served.
        using var draining = await client.GetAsync("readyz");
        await stream.WriteAsync(body.AsMemory(body.Length / 2));
        // The status line is enough. It is read before waiting for the exit, since the answer must
        // arrive while the server is stopping.
        var answer = await new StreamReader(stream).ReadLineAsync();
        var (exit, _, _) = server.WaitForExit(TimeSpan.FromSeconds(60));
        var answered = await writers;

        Assert.Equal(503, (int)draining.StatusCode);
        Assert.Equal("HTTP/1.1 200 OK", answer);
        Assert.Single(database.Pushes(), push => push.Data.Contains("half sent at SIGTERM"));
        Assert.Equal(0, exit);
        Assert.DoesNotContain(answered, push => push.Status >= 500);
        Assert.Contains(answered, push => push.Status == 200);
        // The half-sent push went through its own socket and is not among the writers' answers, so
        // it is left out of the comparison; it was checked separately above.
        Writers.AssertStoredExactlyOnce(answered, database.Pushes().Where(push => !push.Data.Contains("half sent at SIGTERM")));
    }

    [Fact]
    public async Task On_SIGTERM_with_the_database_path_frozen_the_server_stops_within_its_shutdown_time_out_and_keeps_every_push_answered_200()
    {
        using var database = new PostgresTestDatabase();
        // The server reaches PostgreSQL through this relay, so the path can be frozen while the
        // database itself keeps running.
        await using var relay = new FreezingRelay(PostgresCluster.Shared.Port);
        var port = FreePort();
        using var server = new ServerProcess(["--postgres", DeadlineTests.Through(relay, database)], port,
            new Dictionary<string, string> { ["SettingsServer__ShutdownTimeoutSeconds"] = "5" });
        using var client = ClientFor(port);
        await WaitUntilUp(client);

        using var stop = new CancellationTokenSource();
        var writers = Writers.PushAsync([client], writers: 16, pushesEach: 100_000, stop.Token);
        await WaitForStoredPushes(database, 200);
        relay.Freeze();
        // Leaves time for pushes to get stuck on the frozen path, so the stop begins with work
        // that cannot finish.
        await Task.Delay(500);
        // Started before the signal, so the time taken includes running the `kill` program.
        var clock = Stopwatch.StartNew();
        server.Signal("TERM");
        var (exit, _, error) = server.WaitForExit(TimeSpan.FromSeconds(30));
        var took = clock.Elapsed;
        output.WriteLine($"SIGTERM with the path frozen: exited {exit} after {took.TotalSeconds:F2} s");
        stop.Cancel();
        var answered = await writers;
        relay.Thaw();

        Assert.Equal(0, exit);
        // The time-out, and a little for the process itself to end.
        Assert.True(took < TimeSpan.FromSeconds(6.5), $"the stop took {took.TotalSeconds:F1} s; {error}");
        Assert.Contains(answered, push => push.Status == 200);
        Assert.Contains(answered, push => push.Status == 503);
        // Reads as "at least 500, and not 503": a 500 or 504 fails the test, while 503 is the
        // expected refusal with the database out of reach.
        Assert.DoesNotContain(answered, push => push.Status is >= 500 and not 503);
        Writers.AssertStoredExactlyOnce(answered, database.Pushes());
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Engines), MemberType = typeof(TestDatabase))]
    public async Task After_kill_9_under_64_writers_every_push_answered_200_is_stored_and_the_database_opens_cleanly(string engine)
    {
        using var database = TestDatabase.Create(engine);
        var port = FreePort();
        // Declared outside the block because the answers are checked after the server and the
        // client are gone.
        List<Writers.Answered> answered;
        using (var server = new ServerProcess(database.Switches, port))
        using (var client = ClientFor(port))
        {
            await WaitUntilUp(client);
            using var stop = new CancellationTokenSource();
            var writers = Writers.PushAsync([client], writers: 64, pushesEach: 100_000, stop.Token);
            await WaitForStoredPushes(database, 500);
            server.Signal("KILL");
            // The database is read only after the killed process is really gone, so none of its
            // writes can still be under way.
            server.WaitForExit(TimeSpan.FromSeconds(30));
            stop.Cancel();
            answered = await writers;
        }

        Assert.DoesNotContain(answered, push => push.Status >= 500);
        Assert.Contains(answered, push => push.Status == 200);
        Writers.AssertStoredExactlyOnce(answered, database.Pushes());
        if (database is SqliteTestDatabase sqlite)
        {
            // Without pooling, disposing the connection closes the file, so no handle is left open
            // when the server starts on it again.
            using var connection = new SqliteConnection($"Data Source={sqlite.Path};Pooling=False");
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }

        // Started again on the same database, it is ready and takes pushes where the log left off. (A push whose answer
        // the kill cut off may or may not be stored; one answered 200 must be.)
        await using var restarted = await RunningServer.StartAsync(database);
        using var ready = await restarted.Client.GetAsync("readyz");
        using var pushed = await restarted.PushAsync("{\"appName\": \"after the kill\"}");
        Assert.Equal(200, (int)ready.StatusCode);
        Assert.Equal(200, (int)pushed.StatusCode);
        Assert.Single(database.Pushes(), push => push.Data.Contains("after the kill"));
    }

    /// <summary>
    /// Polls the database itself, not the answers, so the load is known to have reached storage.
    /// The count is a minimum: the writers go on, and more may be stored by the time it returns.
    /// </summary>
    private static async Task WaitForStoredPushes(TestDatabase database, int count)
    {
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(60); await Task.Delay(50))
            if (database.Pushes().Count >= count) return;
        throw new TimeoutException($"fewer than {count} pushes were stored within 60 s");
    }
}
