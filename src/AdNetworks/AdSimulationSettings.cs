using SugarLab.Platform;

namespace SugarLab.AdNetworks;

/// <summary>
/// How the simulated ad networks behave: how long their SDKs take, how often a load fills, which calls fail.
/// Read from the "simulation" section of content/config/ads.yaml; a network that is not listed uses the defaults.
/// </summary>
public sealed class AdSimulationSettings
{
    /// <summary>Seconds before an interstitial's close button appears (never more than 5).</summary>
    public float CloseButtonSeconds { get; set; } = 2f;

    /// <summary>Seconds a rewarded video counts down before it rewards and can be closed (never more than 5).</summary>
    public float RewardedSeconds { get; set; } = 5f;

    public List<SimulatedNetworkSettings> Networks { get; set; } = new();

    /// <summary>The settings of a network by its name ("Admob", "Unity", "Applovin", "AudienceNetwork").</summary>
    public SimulatedNetworkSettings For(string network)
    {
        foreach (var n in Networks)
            if (string.Equals(n.Name, network, StringComparison.OrdinalIgnoreCase)) return n;
        return new SimulatedNetworkSettings { Name = network };
    }
}

/// <summary>One simulated network's timing, fill and failures.</summary>
public sealed class SimulatedNetworkSettings
{
    public string Name { get; set; } = "";

    /// <summary>Seconds from the SDK's initialise call to its completion.</summary>
    public float InitSeconds { get; set; } = 0.2f;

    /// <summary>A load finishes after a time drawn between these two (engine random, so seeded tests repeat).</summary>
    public float MinLoadSeconds { get; set; } = 0.5f;
    public float MaxLoadSeconds { get; set; } = 1f;

    /// <summary>The chance that a load fills, from 0 (never) to 1 (always).</summary>
    public float Fill { get; set; } = 1f;

    /// <summary>When set, initialisation reports a failure instead of completing.</summary>
    public bool InitFails { get; set; }

    /// <summary>
    /// SDK calls that throw, by operation: "Initialize", "Load", "Show", "Banner" (create, show or move a banner),
    /// "Hide" (hide or destroy a banner), "IsLoaded". Lets a test, or a developer at the mediation test screen, see
    /// how the mediation copes with a broken SDK.
    /// </summary>
    public List<string> ThrowOn { get; set; } = new();

    /// <summary>The error text an unfilled load reports.</summary>
    public string NoFillMessage { get; set; } = "No fill";
}

/// <summary>What a simulated SDK throws for an operation listed in <see cref="SimulatedNetworkSettings.ThrowOn"/>.</summary>
public sealed class SimulatedSdkException : Exception
{
    public SimulatedSdkException(string message) : base(message) { }
}
