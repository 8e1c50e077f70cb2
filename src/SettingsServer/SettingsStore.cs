using System.Globalization;
using Microsoft.Data.Sqlite;

namespace SugarLab.SettingsServer;

/// <summary>
/// The server's SQLite file: the settings served for each bundle identifier and platform, and the
/// log of every app-data push. The push log is append-only (triggers refuse updates and deletes) and
/// never feeds what is served: an app describing itself must not be able to change its own ads.
/// </summary>
public sealed class SettingsStore
{
    private const string Schema = """
        PRAGMA journal_mode = WAL;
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
        """;

    private readonly string _connectionString;

    public SettingsStore(string databasePath)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Writers queue behind each other instead of failing at once with "database is locked".
            DefaultTimeout = 10,
        }.ToString();

        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = Schema;
        command.ExecuteNonQuery();
    }

    public string DatabasePath { get; }

    /// <summary>The settings JSON stored for the app, or null when there is none.</summary>
    public string? GetSettings(string bundleId, string platform)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT settings_json FROM app_settings WHERE bundle_id = $bundle AND platform = $platform";
        command.Parameters.AddWithValue("$bundle", bundleId);
        command.Parameters.AddWithValue("$platform", platform);
        return command.ExecuteScalar() as string;
    }

    /// <summary>Stores or replaces the settings served for the app.</summary>
    public void PutSettings(string bundleId, string platform, string settingsJson, DateTime utcNow)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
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

    /// <summary>
    /// Appends one push unless the push log would then hold more than <paramref name="maxStoreBytes"/>.
    /// The check and the insert are one statement, so concurrent pushes cannot overshoot together.
    /// </summary>
    /// <returns>The new row's id, or null when the log is full.</returns>
    public long? AppendPush(string data, int sizeBytes, string? bundleId, string? platform, DateTime utcNow, long maxStoreBytes)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO app_pushes (received_utc, bundle_id, platform, size_bytes, data)
            SELECT $time, $bundle, $platform, $size, $data
            WHERE (SELECT COALESCE(SUM(size_bytes), 0) FROM app_pushes) + $size <= $cap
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

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static string FormatUtc(DateTime utc) =>
        utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
}
