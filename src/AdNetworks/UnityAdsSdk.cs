using SugarLab.Platform;

namespace SugarLab.AdNetworks;

public enum UnityAdsInitializationError { InternalError, InvalidArgument, AdBlockerDetected }
public enum UnityAdsLoadError { InitializeFailed, InternalError, InvalidArgument, NoFill, Timeout }
public enum UnityAdsShowError { NotInitialized, NotReady, VideoPlayerError, InvalidArgument, NoConnection, AlreadyShowing, InternalError }
public enum UnityAdsShowCompletionState { Skipped, Completed, Unknown }

/// <summary>Receives the outcome of <see cref="UnityAdsSdk.Initialize"/>.</summary>
public interface IUnityAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(UnityAdsInitializationError error, string message);
}

/// <summary>Receives the outcome of <see cref="UnityAdsSdk.Load"/>.</summary>
public interface IUnityAdsLoadListener
{
    void OnUnityAdsAdLoaded(string placementId);
    void OnUnityAdsFailedToLoad(string placementId, UnityAdsLoadError error, string message);
}

/// <summary>Receives what happens to a <see cref="UnityAdsSdk.Show"/>.</summary>
public interface IUnityAdsShowListener
{
    void OnUnityAdsShowFailure(string placementId, UnityAdsShowError error, string message);
    void OnUnityAdsShowStart(string placementId);
    void OnUnityAdsShowClick(string placementId);
    void OnUnityAdsShowComplete(string placementId, UnityAdsShowCompletionState state);
}

/// <summary>
/// The simulated Unity Ads SDK: initialise with a game identifier, then load and show placements by identifier,
/// with every outcome reported to a listener. A placement whose identifier contains "rewarded" (any letter case)
/// plays as a rewarded video, completed only when watched to the end.
/// </summary>
public sealed class UnityAdsSdk : SimulatedSdk
{
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    internal UnityAdsSdk(AdSimulation simulation) : base(simulation, "Unity") { }

    public string? GameId { get; private set; }

    public void Initialize(string? gameId, bool testMode, IUnityAdsInitializationListener? listener)
    {
        GameId = gameId;
        TestMode = testMode;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Throws("Initialize");
            Later("initialisation", () => listener?.OnInitializationFailed(UnityAdsInitializationError.InvalidArgument, "no game identifier"));
            return;
        }
        BeginInitialize(() => listener?.OnInitializationComplete(),
            message => listener?.OnInitializationFailed(UnityAdsInitializationError.InternalError, message));
    }

    /// <summary>
    /// The privacy mode the app declares, as the SDK's privacy metadata carries it: "app" for an app made for
    /// children (the SDK then treats every player as a child), "mixed" for a general audience.
    /// </summary>
    public void SetPrivacyMode(string? mode) => ChildDirected = mode switch { "app" => true, "mixed" => false, _ => null };

    public static bool IsRewardedPlacement(string? placementId) =>
        placementId != null && placementId.Contains("rewarded", StringComparison.OrdinalIgnoreCase);

    public bool IsReady(string placementId) => _ready.Contains(placementId);

    public void Load(string? placementId, IUnityAdsLoadListener? listener)
    {
        var id = placementId ?? "";
        if (_loading.Contains(id)) return;
        _loading.Add(id);
        BeginLoad(IsRewardedPlacement(id) ? "rewarded placement" : "placement", id, () =>
        {
            _loading.Remove(id);
            _ready.Add(id);
            listener?.OnUnityAdsAdLoaded(id);
        }, (kind, message) =>
        {
            _loading.Remove(id);
            var error = kind switch
            {
                SimulatedLoadFailure.NotInitialized => UnityAdsLoadError.InitializeFailed,
                SimulatedLoadFailure.InvalidAdUnit => UnityAdsLoadError.InvalidArgument,
                _ => UnityAdsLoadError.NoFill,
            };
            listener?.OnUnityAdsFailedToLoad(id, error, message);
        });
    }

    public void Show(string? placementId, IUnityAdsShowListener? listener)
    {
        Throws("Show");
        var id = placementId ?? "";
        if (!IsInitialized) { Fail(UnityAdsShowError.NotInitialized, "the SDK is not initialised"); return; }
        if (!_ready.Contains(id)) { Fail(UnityAdsShowError.NotReady, $"placement '{id}' is not ready"); return; }
        var rewarded = IsRewardedPlacement(id);
        var card = Screen.OpenCard("Unity", rewarded, TestMode, null, earned =>
        {
            var state = !rewarded || earned ? UnityAdsShowCompletionState.Completed : UnityAdsShowCompletionState.Skipped;
            Later("show complete", () => listener?.OnUnityAdsShowComplete(id, state));
        });
        if (card == null) { Fail(UnityAdsShowError.AlreadyShowing, "another advertisement is showing"); return; }
        _ready.Remove(id);
        Later("show start", () => listener?.OnUnityAdsShowStart(id));

        void Fail(UnityAdsShowError error, string message) => Later("show failure", () => listener?.OnUnityAdsShowFailure(id, error, message));
    }
}
