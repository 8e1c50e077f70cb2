using System.Security.Cryptography;
using System.Text;

namespace SugarLab.SettingsServer;

/// <summary>
/// Where the server keeps what it serves and what games push: one small surface, an SQLite file for one machine
/// and PostgreSQL for several instances sharing one database. What is served is held in memory, so a fetch never
/// waits on the database; the push log is append-only in the database itself and never feeds what is served.
/// </summary>
public interface ISettingsStore : IDisposable
{
    /// <summary>Where the data lives, fit for a log line: a file path, or host, port, database and user (never a password).</summary>
    string Description { get; }

    /// <summary>What is served for the app (its text, bytes and entity tag), from memory; null when there is none.</summary>
    ServedSettings? Served(string bundleId, string platform);

    /// <summary>Stores or replaces the settings served for the app; this store serves them at once, other instances soon after.</summary>
    void PutSettings(string bundleId, string platform, string settingsJson, DateTime utcNow);

    /// <summary>Reads the served settings again when anything changed them since the last look.</summary>
    /// <returns>True when they were read again.</returns>
    Task<bool> RefreshIfChangedAsync(CancellationToken cancel);

    /// <summary>
    /// Returns when the served settings may have changed somewhere (another instance or an import said so), or after
    /// <paramref name="longest"/> at the latest, so that a change whose word was lost is still found by the next look.
    /// </summary>
    Task WaitForChangeAsync(TimeSpan longest, CancellationToken cancel);

    /// <summary>
    /// Appends one push unless the push log would then hold more than <paramref name="maxStoreBytes"/>; a push that
    /// fills the log exactly is kept. Concurrent pushes cannot overshoot the ceiling together.
    /// </summary>
    /// <returns>The new row's id, or null when the log is full.</returns>
    /// <exception cref="StoreUnavailableException">The database could not be reached, even after a few tries.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> fired first; the push may or may not be kept.</exception>
    Task<long?> AppendPushAsync(string data, int sizeBytes, string? bundleId, string? platform, DateTime utcNow, long maxStoreBytes,
        CancellationToken cancel = default);

    /// <summary>True when the database answers a trivial query now.</summary>
    Task<bool> IsReachableAsync(CancellationToken cancel);

    /// <summary>The bytes the push log holds (its running total).</summary>
    Task<long> PushLogBytesAsync(CancellationToken cancel);

    /// <summary>The push limit kept where this store's instances can all see it: in memory for one SQLite file, in the database on PostgreSQL.</summary>
    IPushLimit CreatePushLimit(ServerOptions options);
}

/// <summary>The database could not be reached (or kept failing in a way that passes), as opposed to a fault of the server.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

public static class SettingsStore
{
    /// <summary>The store the options name: PostgreSQL when a connection string is given, the SQLite file otherwise.</summary>
    /// <exception cref="StoreUnavailableException">PostgreSQL could not be reached.</exception>
    public static ISettingsStore Open(ServerOptions options) =>
        string.IsNullOrWhiteSpace(options.PostgreSql)
            ? new SqliteSettingsStore(options.DatabasePath)
            : new PostgresSettingsStore(options.PostgreSql);

    /// <summary>Reads the served settings again when anything changed them; for the import and the tests, off any request.</summary>
    public static bool RefreshIfChanged(this ISettingsStore store) => store.RefreshIfChangedAsync(CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>The settings JSON stored for the app, or null when there is none.</summary>
    public static string? GetSettings(this ISettingsStore store, string bundleId, string platform) =>
        store.Served(bundleId, platform)?.Json;

    /// <inheritdoc cref="ISettingsStore.AppendPushAsync"/>
    public static long? AppendPush(this ISettingsStore store, string data, int sizeBytes, string? bundleId, string? platform,
        DateTime utcNow, long maxStoreBytes) =>
        store.AppendPushAsync(data, sizeBytes, bundleId, platform, utcNow, maxStoreBytes).GetAwaiter().GetResult();
}

/// <summary>A settings document as it is served: its text and, made once, the bytes of the answer and their entity tag.</summary>
public sealed class ServedSettings
{
    public ServedSettings(string json)
    {
        Json = json;
        Utf8 = Encoding.UTF8.GetBytes(json);
        // Strong: the tag changes with any byte of the body, so a cache may use it for ranges and revalidation alike.
        ETag = "\"" + Convert.ToHexStringLower(SHA256.HashData(Utf8).AsSpan(0, 16)) + "\"";
    }

    public string Json { get; }
    public byte[] Utf8 { get; }

    /// <summary>The quoted entity tag of <see cref="Utf8"/>, as it goes in the ETag header.</summary>
    public string ETag { get; }
}
