namespace SugarLab.Platform.Services;

/// <summary>The application's identity as its store and its services know it.</summary>
public sealed record AppInfo(string Identifier, string Platform, string Version);

/// <summary>Everything outside the engine that a component may reach.</summary>
public sealed class EngineServices
{
    public required Log Log { get; init; }
    public required IPreferences Preferences { get; init; }
    public required IUrlOpener UrlOpener { get; init; }
    public required IHttp Http { get; init; }
    public required IRandom Random { get; init; }
    /// <summary>The persistent data folder (progress file, preferences, log, sprite cache).</summary>
    public required string DataPath { get; init; }
    /// <summary>The application's identity; the executable gives the game's own (a bare engine has none).</summary>
    public AppInfo App { get; init; } = new("", "", "");
    /// <summary>Which day it is (the daily play-time limit); settable so a test can turn the page.</summary>
    public ICalendar Calendar { get; set; } = new SystemCalendar();
}
