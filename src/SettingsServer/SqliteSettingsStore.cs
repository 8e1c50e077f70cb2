using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace SugarLab.SettingsServer;

/// <summary>
/// The server's SQLite file, the default store for one machine: the settings served for each bundle identifier
/// and platform, and the log of every app-data push. The push log is append-only (triggers refuse updates and
/// deletes). What is served is held in memory and read again when the file's settings change (an import in
/// another process is noticed by <see cref="RefreshIfChanged"/>), so a fetch never touches the file.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore
{
    /// <summary>The newest schema version: the number of rows schema_version holds once the store has opened.</summary>
    public static int SchemaVersion => Migrations.Length;

    /// <summary>
    /// The schema's versions, in order; each runs once, in one transaction with its row in schema_version. Version 1
    /// is written so that it also takes over a file made before the versions were counted.
    /// </summary>
    // push_total is the push log's running size, kept by a trigger in the same transaction as each insert, so the
    // ceiling is checked without summing the log.
    internal static readonly string[] Migrations =
    [
        """
        CREATE TABLE IF NOT EXISTS app_settings (
            bundle_id     TEXT NOT NULL,
            platform      TEXT NOT NULL,
            settings_json TEXT NOT NULL,
            updated_utc   TEXT NOT NULL,
            PRIMARY KEY (bundle_id, platform)
        );
        CREATE TABLE IF NOT EXISTS app_pushes (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            received_utc TEXT NOT NULL,
            bundle_id    TEXT,
            platform     TEXT,
            size_bytes   INTEGER NOT NULL,
            data         TEXT NOT NULL
        );
        CREATE TRIGGER IF NOT EXISTS app_pushes_no_update BEFORE UPDATE ON app_pushes
        BEGIN SELECT RAISE(ABORT, 'app_pushes is append-only'); END;
        CREATE TRIGGER IF NOT EXISTS app_pushes_no_delete BEFORE DELETE ON app_pushes
        BEGIN SELECT RAISE(ABORT, 'app_pushes is append-only'); END;
        CREATE TABLE IF NOT EXISTS push_total (
            id    INTEGER PRIMARY KEY CHECK (id = 1),
            bytes INTEGER NOT NULL
        );
        INSERT OR IGNORE INTO push_total (id, bytes) SELECT 1, COALESCE(SUM(size_bytes), 0) FROM app_pushes;
        CREATE TRIGGER IF NOT EXISTS app_pushes_total AFTER INSERT ON app_pushes
        BEGIN UPDATE push_total SET bytes = bytes + NEW.size_bytes WHERE id = 1; END;
        """,
    ];

    /// <summary>How long a writer waits for another (an import in another process) before it gives up.</summary>
    private const int BusyTimeoutMilliseconds = 10_000;

    private readonly string _connectionString;

    // One push at a time from this process: writers queue here instead of in SQLite's busy loop.
    private readonly SemaphoreSlim _writer = new(1, 1);

    // Watches the file for changes made through any other connection (PRAGMA data_version is per connection).
    private readonly object _watchLock = new();
    private readonly SqliteConnection _watch;
    private long _seenVersion;

    private volatile Dictionary<(string BundleId, string Platform), ServedSettings> _served = new();

    /// <exception cref="StoreUnavailableException">The file cannot be created or opened, or is not an SQLite database.</exception>
    public SqliteSettingsStore(string databasePath)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"cannot create the folder of the settings database {DatabasePath}: {e.Message}", e);
        }
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
        }.ToString();

        try
        {
            using (var connection = Open())
                Migrate(connection);
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException($"cannot open the settings database {DatabasePath}: {e.Message}", e);
        }
        _watch = Open();
        lock (_watchLock)
        {
            _seenVersion = DataVersion();
            Reload();
        }
    }

    public string DatabasePath { get; }

    public string Description => DatabasePath;

    /// <summary>What is served for the app (its text and the bytes sent), from memory; null when there is none.</summary>
    public ServedSettings? Served(string bundleId, string platform) =>
        _served.TryGetValue((bundleId, platform), out var served) ? served : null;

    /// <summary>Stores or replaces the settings served for the app; this store serves them at once.</summary>
    public void PutSettings(string bundleId, string platform, string settingsJson, DateTime utcNow)
    {
        using (var connection = Open())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                INSERT INTO app_settings (bundle_id, platform, settings_json, updated_utc)
                VALUES ($bundle, $platform, $json, $time)
                ON CONFLICT (bundle_id, platform)
                DO UPDATE SET settings_json = excluded.settings_json, updated_utc = excluded.updated_utc
                """;
            command.Parameters.AddWithValue("$bundle", bundleId);
            command.Parameters.AddWithValue("$platform", platform);
            command.Parameters.AddWithValue("$json", settingsJson);
            command.Parameters.AddWithValue("$time", FormatUtc(utcNow));
            command.ExecuteNonQuery();
        }
        lock (_watchLock)
        {
            _seenVersion = DataVersion();
            Reload();
        }
    }

    /// <summary>
    /// Reads the served settings again when anything was committed to the file since the last look (an import run
    /// by hand while the server runs). Cheap when nothing changed: one pragma on an open connection.
    /// </summary>
    /// <returns>True when the settings were read again.</returns>
    public Task<bool> RefreshIfChangedAsync(CancellationToken cancel)
    {
        lock (_watchLock)
        {
            var version = DataVersion();
            if (version == _seenVersion) return Task.FromResult(false);
            Reload();
            _seenVersion = version;
            return Task.FromResult(true);
        }
    }

    /// <summary>The file changes only through this process or a hand-run import, which nothing announces: look again after the interval.</summary>
    public Task WaitForChangeAsync(TimeSpan longest, CancellationToken cancel) => Task.Delay(longest, cancel);

    /// <inheritdoc/>
    /// <remarks>
    /// The check and the insert are one statement, and the log's size is a running total, so a push costs the same
    /// whether the log holds ten rows or a million.
    /// </remarks>
    public async Task<long?> AppendPushAsync(string data, int sizeBytes, string? bundleId, string? platform, DateTime utcNow, long maxStoreBytes,
        CancellationToken cancel = default)
    {
        // Waiting for the writer's turn holds no thread, so 64 pushes at once do not starve the server; a push whose
        // deadline passes in the queue leaves it without writing.
        await _writer.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO app_pushes (received_utc, bundle_id, platform, size_bytes, data)
                SELECT $time, $bundle, $platform, $size, $data
                WHERE (SELECT bytes FROM push_total WHERE id = 1) + $size <= $cap
                RETURNING id
                """;
            command.Parameters.AddWithValue("$time", FormatUtc(utcNow));
            command.Parameters.AddWithValue("$bundle", (object?)bundleId ?? DBNull.Value);
            command.Parameters.AddWithValue("$platform", (object?)platform ?? DBNull.Value);
            command.Parameters.AddWithValue("$size", sizeBytes);
            command.Parameters.AddWithValue("$data", data);
            command.Parameters.AddWithValue("$cap", maxStoreBytes);
            return command.ExecuteScalar() is long id ? id : null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_BUSY or SQLITE_LOCKED)
        {
            // Another process held the file past the busy timeout: the client may try again, nothing is broken.
            throw new StoreUnavailableException("the settings database stayed busy", e);
        }
        finally
        {
            _writer.Release();
        }
    }

    public Task<bool> IsReachableAsync(CancellationToken cancel)
    {
        try
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT version FROM schema_version ORDER BY version DESC LIMIT 1";
            return Task.FromResult(command.ExecuteScalar() is long);
        }
        catch (SqliteException)
        {
            return Task.FromResult(false);
        }
    }

    public Task<long> PushLogBytesAsync(CancellationToken cancel)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT bytes FROM push_total WHERE id = 1";
        return Task.FromResult((long)command.ExecuteScalar()!);
    }

    /// <summary>One process owns the file, so its limit can live in its memory.</summary>
    public IPushLimit CreatePushLimit(ServerOptions options) => new MemoryPushLimit(options.PushBurst, options.PushesPerSecond);

    public void Dispose()
    {
        lock (_watchLock) _watch.Dispose();
        _writer.Dispose();
    }

    private const int SQLITE_BUSY = 5;
    private const int SQLITE_LOCKED = 6;

    /// <summary>Brings the file to the newest schema; a file already there is left as it is.</summary>
    private static void Migrate(SqliteConnection connection)
    {
        using (var wal = connection.CreateCommand())
        {
            // WAL lets fetch reloads read while a push writes. It is a property of the file and cannot be set inside a transaction.
            wal.CommandText = "PRAGMA journal_mode = WAL";
            wal.ExecuteNonQuery();
        }
        // IMMEDIATE: two servers starting on one file at once take turns instead of both running a version.
        using var transaction = connection.BeginTransaction(deferred: false);
        using (var create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_utc TEXT NOT NULL)";
            create.ExecuteNonQuery();
        }
        long current;
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
            current = (long)read.ExecuteScalar()!;
        }
        for (var version = (int)current + 1; version <= Migrations.Length; version++)
        {
            using var step = connection.CreateCommand();
            step.CommandText = Migrations[version - 1];
            step.ExecuteNonQuery();
            using var record = connection.CreateCommand();
            record.CommandText = "INSERT INTO schema_version (version, applied_utc) VALUES ($version, $time)";
            record.Parameters.AddWithValue("$version", version);
            record.Parameters.AddWithValue("$time", FormatUtc(DateTime.UtcNow));
            record.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private void Reload()
    {
        var served = new Dictionary<(string, string), ServedSettings>();
        using (var command = _watch.CreateCommand())
        {
            command.CommandText = "SELECT bundle_id, platform, settings_json FROM app_settings";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                served[(reader.GetString(0), reader.GetString(1))] = new ServedSettings(reader.GetString(2));
        }
        _served = served;
    }

    private long DataVersion()
    {
        using var command = _watch.CreateCommand();
        command.CommandText = "PRAGMA data_version";
        return (long)command.ExecuteScalar()!;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        // Every connection waits for a busy file rather than failing with "database is locked". FULL keeps an
        // answered push on disk through a power cut too; NORMAL would be about three times faster and is not needed.
        command.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}; PRAGMA synchronous = FULL;";
        command.ExecuteNonQuery();
        return connection;
    }

    private static string FormatUtc(DateTime utc) =>
        utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
}
