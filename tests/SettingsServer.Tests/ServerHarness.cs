using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace SugarLab.SettingsServer.Tests;

/// <summary>A scratch folder per test, so no test ever writes a database where it runs.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The GUID keeps tests that run at the same time apart. System.IO.Path is written out because
    /// this property hides the class name.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sugarlab-settings-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Pooled connections keep the file open; let go of them before deleting.
        SqliteConnection.ClearAllPools();
        Directory.Delete(Path, recursive: true);
    }
}

/// <summary>Every log line the server writes, formatted as a console would show it.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Server threads write while the test reads. Enumerating a ConcurrentQueue works on a
    /// snapshot, so tests can query it while lines are still arriving.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Leaves Lines alone, so they stay readable once the logging system has disposed its
    /// providers.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(CapturedLog sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The line starts with the level and ends with the whole exception, if there is one. Tests
        /// search for both, so a change of this format affects them.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            sink.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>
/// A fresh, empty database for one test, on one of the two engines, with a way to look at it behind the server's
/// back. The behaviour suite runs each of its tests once per engine.
/// </summary>
public abstract class TestDatabase : IDisposable
{
    /// <summary>The engines, for a theory over both.</summary>
    public static TheoryData<string> Engines => new() { "sqlite", "postgres" };

    public static TestDatabase Create(string engine) => engine switch
    {
        "sqlite" => new SqliteTestDatabase(),
        "postgres" => new PostgresTestDatabase(),
        _ => throw new ArgumentOutOfRangeException(nameof(engine)),
    };

    /// <summary>The server's options aimed at this database.</summary>
    public abstract ServerOptions Aim(ServerOptions options);

    /// <summary>The command-line switches that name this database (for the import and a server process).</summary>
    public abstract string[] Switches { get; }

    public abstract List<StoredPush> Pushes();

    public abstract void Execute(string sql);

    /// <summary>A store of this test's own on the database, as a second process would open it.</summary>
    public ISettingsStore OpenStore() => SettingsStore.Open(Aim(new ServerOptions()));

    public abstract void Dispose();
}

public sealed class SqliteTestDatabase : TestDatabase
{
    private readonly TempFolder _temp = new();

    public string Path => _temp.File("settings.db");

    public override ServerOptions Aim(ServerOptions options) => options with { DatabasePath = Path, PostgreSql = null };

    public override string[] Switches => ["--db", Path];

    public override List<StoredPush> Pushes() => Db.Pushes(Path);

    public override void Execute(string sql) => Db.Execute(Path, sql);

    public override void Dispose() => _temp.Dispose();
}

public sealed class PostgresTestDatabase : TestDatabase
{
    public PostgresTestDatabase(PostgresCluster? cluster = null) => ConnectionString = (cluster ?? PostgresCluster.Shared).CreateDatabase();

    public string ConnectionString { get; }

    public override ServerOptions Aim(ServerOptions options) => options with { PostgreSql = ConnectionString };

    public override string[] Switches => ["--postgres", ConnectionString];

    public override List<StoredPush> Pushes()
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT id, received_utc, bundle_id, data FROM app_pushes ORDER BY id", connection);
        using var reader = command.ExecuteReader();
        var pushes = new List<StoredPush>();
        while (reader.Read())
            pushes.Add(new StoredPush(reader.GetInt64(0),
                reader.GetDateTime(1).ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture),
                reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetString(3)));
        return pushes;
    }

    public override void Execute(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        // The database stays on the run's cluster, which goes as a whole at the end of the run.
        NpgsqlConnection.ClearAllPools();
    }
}

/// <summary>The real server, started in-process on a free loopback port, with a client aimed at it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>
    /// Needs an app that has started: only then does Urls hold the port actually bound instead of
    /// 0.
    /// </summary>
    private RunningServer(WebApplication app, string databasePath)
    {
        _app = app;
        DatabasePath = databasePath;
        // Bypasses any system proxy, which might not reach loopback. The timeout lets a hanging
        // server fail the test after 20 seconds.
        Client = new HttpClient(new SocketsHttpHandler { UseProxy = false })
        {
            BaseAddress = new Uri(app.Urls.Single() + "/"),
            Timeout = TimeSpan.FromSeconds(20),
        };
    }

    public HttpClient Client { get; }

    public string DatabasePath { get; }

    /// <summary>The server's own store, for putting in place what it is to serve.</summary>
    public ISettingsStore Store => _app.Services.GetRequiredService<ISettingsStore>();

    /// <summary>The address of /metrics, when the options asked for it.</summary>
    public Uri MetricsAddress => new(_app.Services.GetRequiredService<MetricsEndpoint>().Urls.Single() + MetricsEndpoint.Path);

    /// <summary>Stops the server as SIGTERM would, draining first as its options say.</summary>
    public Task StopAsync() => _app.StopAsync();

    public static async Task<RunningServer> StartAsync(string databasePath, CapturedLog? log = null,
        long maxPushStoreBytes = ServerOptions.DefaultMaxPushStoreBytes, TimeSpan? refresh = null)
    {
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = databasePath,
            MaxPushStoreBytes = maxPushStoreBytes,
            SettingsRefreshInterval = refresh ?? TimeSpan.FromSeconds(1),
        };
        return await StartAsync(options, log);
    }

    /// <summary>The server on a test database; <paramref name="adjust"/> changes any other option.</summary>
    public static Task<RunningServer> StartAsync(TestDatabase database, CapturedLog? log = null, Func<ServerOptions, ServerOptions>? adjust = null)
    {
        var options = database.Aim(new ServerOptions { Urls = "http://127.0.0.1:0" });
        return StartAsync(adjust is null ? options : adjust(options), log);
    }

    /// <summary>Limits for a load test: 64 writers on one loopback address are a load, not a flood to refuse.</summary>
    public static ServerOptions Unlimited(ServerOptions options) => options with { PushBurst = 1_000_000, PushesPerSecond = 1_000_000 };

    /// <summary>
    /// The server with <paramref name="options"/>. Its stop does not drain unless <paramref name="drain"/> says so: the
    /// drain's wait is for a balancer, and a test that needs it says so.
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CapturedLog? log = null, bool drain = false)
    {
        if (!drain) options = options with { DrainTime = TimeSpan.Zero };
        var app = Program.BuildApp([], options, builder =>
        {
            builder.Logging.ClearProviders();
            if (log is not null)
                builder.Logging.AddProvider(log);
        });
        await app.StartAsync();
        return new RunningServer(app, options.DatabasePath);
    }

    /// <summary>
    /// Both values are escaped, so an "&amp;" or "+" in an identifier stays part of the value
    /// instead of splitting the query or turning into a space.
    /// </summary>
    public Task<HttpResponseMessage> FetchAsync(string bundleId, string platform) =>
        Client.GetAsync($"api/fetch-app-data.php?b_id={Uri.EscapeDataString(bundleId)}&platform={Uri.EscapeDataString(platform)}");

    public Task<HttpResponseMessage> PushAsync(string data) => PushAsync(new FormUrlEncodedContent([new("data", data)]));

    public Task<HttpResponseMessage> PushAsync(HttpContent body) => Client.PostAsync("api/push-app-data.php", body);

    /// <summary>
    /// The client goes first, dropping its open connections before the server is asked to stop.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>
/// One row of app_pushes in the order Db.Pushes selects the columns. BundleId is null where the
/// column is NULL.
/// </summary>
public sealed record StoredPush(long Id, string ReceivedUtc, string? BundleId, string Data);

public static class Db
{
    /// <summary>Reads the push log straight from the file, bypassing the server.</summary>
    public static List<StoredPush> Pushes(string databasePath)
    {
        // Without pooling, the file handle is released when the connection is disposed and does
        // not linger in the test process.
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, received_utc, bundle_id, data FROM app_pushes ORDER BY id";
        using var reader = command.ExecuteReader();
        var pushes = new List<StoredPush>();
        // Columns are read by position, so these indexes must follow the order in the SELECT
        // above.
        while (reader.Read())
            pushes.Add(new StoredPush(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetString(3)));
        return pushes;
    }

    /// <summary>
    /// Runs a statement on a connection of its own, past the server and its store. Tests use it to
    /// break the schema or to attempt forbidden changes; a failing statement throws
    /// SqliteException.
    /// </summary>
    public static void Execute(string databasePath, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

public static class Answer
{
    /// <summary>Asserts a refusal: the status, a JSON body with an "error" text, and nothing of the server's insides.</summary>
    public static async Task AssertErrorAsync(HttpResponseMessage response, int status)
    {
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(body.Length < 200, $"error answer too long: {body}");
        using var doc = JsonDocument.Parse(body);
        // GetProperty throws when "error" is missing, so an answer without that field fails the
        // test too.
        Assert.False(string.IsNullOrWhiteSpace(doc.RootElement.GetProperty("error").GetString()));
        Assert.DoesNotContain("Exception", body);
        Assert.DoesNotMatch(@"\bat [\w.`<>]+\(", body); // a stack frame
    }
}

/// <summary>
/// Tests that measure the whole process (its heap, the meters every server in it reports to) run after the others,
/// one at a time.
/// </summary>
[CollectionDefinition(nameof(RunAlone), DisableParallelization = true)]
public sealed class RunAlone;
