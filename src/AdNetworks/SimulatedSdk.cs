using SugarLab.Platform;

namespace SugarLab.AdNetworks;

/// <summary>Why a simulated load failed.</summary>
public enum SimulatedLoadFailure { NotInitialized, InvalidAdUnit, NoFill }

/// <summary>
/// What the four simulated SDKs share: initialisation on engine time, loads that end in exactly one outcome
/// (loaded or failed) delivered later on the game thread, configured failures, and the screen they show on.
/// </summary>
public abstract class SimulatedSdk
{
    protected SimulatedSdk(AdSimulation simulation, string network)
    {
        Simulation = simulation;
        NetworkName = network;
    }

    public string NetworkName { get; }
    public bool IsInitialized { get; private set; }
    public bool InitializeRequested { get; private set; }

    /// <summary>Whether this SDK was told to serve test advertisements.</summary>
    public bool TestMode { get; protected set; } = true;

    /// <summary>How many loads this SDK has been asked for (the mediation test screen and tests read it).</summary>
    public int LoadRequests { get; private set; }

    /// <summary>
    /// Whether the app told this SDK that its audience is children (each SDK has its own call for it), or null while
    /// it has not said. A real network then serves only advertisements fit for children and collects no profile.
    /// </summary>
    public bool? ChildDirected { get; protected set; }

    protected AdSimulation Simulation { get; }
    protected Engine Engine => Simulation.Engine;
    protected AdScreen Screen => Simulation.Screen;

    protected void Throws(string operation) => Simulation.MaybeThrow(NetworkName, operation);

    /// <summary>Starts initialising: success or failure arrives after the configured time.</summary>
    protected void BeginInitialize(Action onComplete, Action<string>? onFailed)
    {
        Throws("Initialize");
        InitializeRequested = true;
        var settings = Simulation.Network(NetworkName);
        Debug($"initialising");
        Simulation.After(settings.InitSeconds, $"{NetworkName} initialisation", () =>
        {
            if (settings.InitFails)
            {
                Debug("initialisation failed");
                onFailed?.Invoke($"{NetworkName} initialisation failed (simulated)");
                return;
            }
            IsInitialized = true;
            Debug("initialised");
            onComplete();
        });
    }

    /// <summary>
    /// Starts a load whose one outcome arrives after the configured load time. The returned event is what the caller
    /// hands to <see cref="CancelLoad"/> when its advertisement goes first, so a load that is replaced never reports
    /// and never stays pending.
    /// </summary>
    internal ScheduledEvent BeginLoad(string what, string? adUnit, Action onLoaded, Action<SimulatedLoadFailure, string> onFailed)
    {
        Throws("Load");
        LoadRequests++;
        var fills = Simulation.Fills(NetworkName);
        var seconds = Simulation.LoadSeconds(NetworkName);
        var noFill = Simulation.Network(NetworkName).NoFillMessage;
        return Simulation.After(seconds, $"{NetworkName} {what} load", () =>
        {
            if (!IsInitialized) Fail(SimulatedLoadFailure.NotInitialized, $"{NetworkName} SDK is not initialised");
            else if (string.IsNullOrWhiteSpace(adUnit)) Fail(SimulatedLoadFailure.InvalidAdUnit, $"no ad unit given for the {what}");
            else if (!fills) Fail(SimulatedLoadFailure.NoFill, noFill);
            else
            {
                Debug($"{what} loaded ({adUnit})");
                onLoaded();
            }
        });

        void Fail(SimulatedLoadFailure kind, string message)
        {
            Debug($"{what} failed to load: {message}");
            onFailed(kind, message);
        }
    }

    /// <summary>Takes back a load that has not reported yet; its outcome is never delivered.</summary>
    internal void CancelLoad(ScheduledEvent? load) => Simulation.Cancel(load);

    /// <summary>Runs an action as a later SDK event.</summary>
    protected void Later(string what, Action action) => Simulation.After(0f, $"{NetworkName} {what}", action);

    protected void Debug(string text) => Engine.Log.Debug($"{NetworkName} SDK (simulated): {text}");

    /// <summary>A banner rectangle anchored on the screen: <paramref name="horizontal"/> -1 left, 0 centre, 1 right; <paramref name="top"/> or bottom.</summary>
    protected static ScreenRect Anchored(float width, float height, int horizontal, bool top)
    {
        var x = horizontal < 0 ? 0f : horizontal > 0 ? AdScreen.Width - width : (AdScreen.Width - width) * 0.5f;
        var y = top ? AdScreen.Height - height : 0f;
        return new ScreenRect(x, y, width, height);
    }
}

/// <summary>The life of one full-screen advertisement object of a simulated SDK.</summary>
public enum SimulatedAdState { Empty, Loading, Loaded, Showing, Destroyed }
