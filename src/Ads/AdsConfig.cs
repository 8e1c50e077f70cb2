using SugarLab.AdNetworks;

namespace VantorStudio;

/// <summary>
/// The facade's configured values (content/config/ads.yaml): the app's data, the built-in plans used when the
/// settings server does not answer, the identifiers, retry settings, the server's address and how the
/// simulated networks behave.
/// </summary>
public sealed class AdsConfig
{
    /// <summary>The settings server's base address, ending with "/".</summary>
    public string LINK_BASE = "";

    public string? appName;
    public string? bundleIdentifier;
    public string? appleId;
    public Platform platform = Platform.Google;
    public AdShowMechanism adShowMechanism = AdShowMechanism.Priority;
    public bool stopShowingAds;
    public bool useTestAds = true;
    public List<Scene> scenes = new();
    public Settings settings = new();
    public AdIds adIds = new();

    /// <summary>Whether every network is told that the app is for children; Sugar Lab is, so the default is true.</summary>
    public bool childDirected = true;

    public AdSimulationSettings simulation = new();
}
