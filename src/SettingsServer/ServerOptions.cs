using System.Net;
using Microsoft.Extensions.Configuration;

namespace SugarLab.SettingsServer;

/// <summary>
/// Everything the server can be told from outside. The defaults are the safe ones: loopback only,
/// small bodies, and a database in the user's data folder rather than wherever the process starts.
/// </summary>
public sealed record ServerOptions
{
    /// <summary>Loopback on a fixed port, so a fresh checkout never listens on the network.</summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>Largest request body accepted, in bytes; the app-data JSON of a whole game is a few KiB.</summary>
    public const long DefaultMaxRequestBodyBytes = 64 * 1024;

    /// <summary>Ceiling on all pushed app data kept, in bytes. The push log is append-only, so without
    /// a ceiling anyone who can reach the port could fill the disk.</summary>
    public const long DefaultMaxPushStoreBytes = 256L * 1024 * 1024;

    /// <summary>How long a cache in front may keep a fetched answer without asking again, in seconds.</summary>
    public const int DefaultCacheMaxAgeSeconds = 60;

    /// <summary>Pushes a second one client address may keep up for long: a classroom of tablets behind one router.</summary>
    public const int DefaultPushesPerSecond = 20;

    /// <summary>Pushes one address may send at once before the per-second rate applies.</summary>
    public const int DefaultPushBurst = 100;

    /// <summary>How long the database calls of one request may take before it is answered 503 and the calls are cancelled.</summary>
    public static readonly TimeSpan DefaultRequestDeadline = TimeSpan.FromSeconds(2);

    /// <summary>How long a SIGTERM may take in all, the drain included, before connections are cut.</summary>
    public static readonly TimeSpan DefaultShutdownTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long after SIGTERM the instance still serves while /readyz says 503, so a balancer moves away first.</summary>
    public static readonly TimeSpan DefaultDrainTime = TimeSpan.FromSeconds(5);

    public string Urls { get; init; } = DefaultUrls;

    /// <summary>Where /metrics is served (Prometheus text), apart from the API; null serves no metrics.</summary>
    public string? MetricsUrls { get; init; }

    public TimeSpan RequestDeadline { get; init; } = DefaultRequestDeadline;
    public TimeSpan ShutdownTimeout { get; init; } = DefaultShutdownTimeout;
    public TimeSpan DrainTime { get; init; } = DefaultDrainTime;

    /// <summary>How often the push limit forgets the addresses whose bucket has filled up again.</summary>
    public TimeSpan LimitSweepInterval { get; init; } = TimeSpan.FromSeconds(10);
    public string DatabasePath { get; init; } = DefaultDatabasePath();

    /// <summary>A PostgreSQL connection string; when set, the settings live there instead of in <see cref="DatabasePath"/>.</summary>
    public string? PostgreSql { get; init; }

    public int CacheMaxAgeSeconds { get; init; } = DefaultCacheMaxAgeSeconds;
    public int PushesPerSecond { get; init; } = DefaultPushesPerSecond;
    public int PushBurst { get; init; } = DefaultPushBurst;

    /// <summary>The reverse proxies whose X-Forwarded-For is believed; from anyone else the header is ignored.</summary>
    public IReadOnlyList<IPAddress> KnownProxies { get; init; } = [];
    public long MaxRequestBodyBytes { get; init; } = DefaultMaxRequestBodyBytes;
    public long MaxPushStoreBytes { get; init; } = DefaultMaxPushStoreBytes;

    /// <summary>How often the server looks whether an import has changed what it serves.</summary>
    public TimeSpan SettingsRefreshInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Reads the options from configuration: <c>--urls</c> / ASPNETCORE_URLS (the usual host key),
    /// <c>--db PATH</c> or <c>SettingsServer:DatabasePath</c>, <c>--postgres CONNECTION</c> or
    /// <c>SettingsServer:PostgreSql</c>, and the numbers and proxies under <c>SettingsServer:</c>.
    /// </summary>
    /// <exception cref="FormatException">A setting is given but does not read as what it must be.</exception>
    public static ServerOptions FromConfiguration(IConfiguration config)
    {
        var defaults = new ServerOptions();
        return new ServerOptions
        {
            Urls = NonEmpty(config["urls"]) ?? defaults.Urls,
            DatabasePath = NonEmpty(config["db"]) ?? NonEmpty(config["SettingsServer:DatabasePath"]) ?? defaults.DatabasePath,
            PostgreSql = NonEmpty(config["postgres"]) ?? NonEmpty(config["SettingsServer:PostgreSql"]),
            MaxPushStoreBytes = long.TryParse(config["SettingsServer:MaxPushStoreBytes"], out var cap) && cap > 0
                ? cap
                : defaults.MaxPushStoreBytes,
            CacheMaxAgeSeconds = Number(config, "SettingsServer:CacheMaxAgeSeconds", defaults.CacheMaxAgeSeconds, min: 0),
            PushesPerSecond = Number(config, "SettingsServer:PushesPerSecond", defaults.PushesPerSecond, min: 1),
            PushBurst = Number(config, "SettingsServer:PushBurst", defaults.PushBurst, min: 1),
            KnownProxies = Proxies(config["SettingsServer:KnownProxies"]),
            MetricsUrls = NonEmpty(config["SettingsServer:MetricsUrls"]),
            RequestDeadline = Seconds(config, "SettingsServer:RequestDeadlineSeconds", defaults.RequestDeadline, min: 0.05),
            ShutdownTimeout = Seconds(config, "SettingsServer:ShutdownTimeoutSeconds", defaults.ShutdownTimeout, min: 0),
            DrainTime = Seconds(config, "SettingsServer:DrainSeconds", defaults.DrainTime, min: 0),
        };
    }

    private static int Number(IConfiguration config, string key, int fallback, int min)
    {
        var text = NonEmpty(config[key]);
        if (text is null) return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) || value < min)
            throw new FormatException($"{key} must be a whole number of at least {min}, not '{text}'");
        return value;
    }

    private static TimeSpan Seconds(IConfiguration config, string key, TimeSpan fallback, double min)
    {
        var text = NonEmpty(config[key]);
        if (text is null) return fallback;
        if (!double.TryParse(text, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var value)
            || value < min || value > 3600)
            throw new FormatException($"{key} must be a number of seconds from {min} to 3600, not '{text}'");
        return TimeSpan.FromSeconds(value);
    }

    private static IPAddress[] Proxies(string? list)
    {
        if (NonEmpty(list) is null) return [];
        return list!.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(text => IPAddress.TryParse(text, out var ip)
                ? ip
                : throw new FormatException($"SettingsServer:KnownProxies holds '{text}', which is not an IP address"))
            .ToArray();
    }

    public static string DefaultDatabasePath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(AppContext.BaseDirectory, "data");
        return Path.Combine(root, "SugarLab", "SettingsServer", "settings.db");
    }

    /// <summary>The configured addresses that would be reachable from other machines.</summary>
    public IEnumerable<string> NonLoopbackUrls() =>
        Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(url => !IsLoopback(url));

    private static bool IsLoopback(string url)
    {
        // Wildcards such as http://*:80 or http://+:80 do not parse as a Uri host; they mean "everywhere".
        if (!Uri.TryCreate(url.Replace("*", "wildcard.invalid").Replace("+", "wildcard.invalid"), UriKind.Absolute, out var uri))
            return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
