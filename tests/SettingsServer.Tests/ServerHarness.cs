/*
 * Gives the server tests a scratch folder, a running server with an HTTP client, a log they can
 * read, direct database access and a shared check for error answers. A test creates a TempFolder,
 * passes a path in it to RunningServer.StartAsync, talks to the server through its client, and
 * inspects the result through Db or CapturedLog. The server has to be disposed before the folder,
 * because the folder takes the database file with it.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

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
    public SettingsStore Store => _app.Services.GetRequiredService<SettingsStore>();

    /// <summary>
    /// Port 0 asks the operating system for a free port, so servers can run side by side. Without a
    /// log, the server has no logging provider at all, because the defaults are cleared.
    /// </summary>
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
        var app = Program.BuildApp([], options, builder =>
        {
            builder.Logging.ClearProviders();
            if (log is not null)
                builder.Logging.AddProvider(log);
        });
        await app.StartAsync();
        return new RunningServer(app, databasePath);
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
