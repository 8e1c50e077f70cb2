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

    public string Urls { get; init; } = DefaultUrls;
    public string DatabasePath { get; init; } = DefaultDatabasePath();
    public long MaxRequestBodyBytes { get; init; } = DefaultMaxRequestBodyBytes;
    public long MaxPushStoreBytes { get; init; } = DefaultMaxPushStoreBytes;

    /// <summary>How often the server looks whether an import has changed what it serves.</summary>
    public TimeSpan SettingsRefreshInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Reads the options from configuration: <c>--urls</c> / ASPNETCORE_URLS (the usual host key),
    /// <c>--db PATH</c> or <c>SettingsServer:DatabasePath</c>, and <c>SettingsServer:MaxPushStoreBytes</c>.
    /// </summary>
    public static ServerOptions FromConfiguration(IConfiguration config)
    {
        var defaults = new ServerOptions();
        return new ServerOptions
        {
            Urls = NonEmpty(config["urls"]) ?? defaults.Urls,
            DatabasePath = NonEmpty(config["db"]) ?? NonEmpty(config["SettingsServer:DatabasePath"]) ?? defaults.DatabasePath,
            MaxPushStoreBytes = long.TryParse(config["SettingsServer:MaxPushStoreBytes"], out var cap) && cap > 0
                ? cap
                : defaults.MaxPushStoreBytes,
        };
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
