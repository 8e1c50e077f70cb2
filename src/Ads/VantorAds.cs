using System.Collections;
using SugarLab.AdNetworks;
using SugarLab.Platform;

namespace VantorStudio;

/// <summary>
/// The ad-mediation facade: the game's one way to ask for banners, interstitials and rewarded videos. It reads its
/// settings from the settings server when its scene starts, makes one adapter per network any plan names, and
/// serves each request by the scene's plan (priority or round robin, with a failover network). Every call returns
/// at once and never throws; what is shown, and when, is the mediation's business, never the caller's.
/// </summary>
public class VantorAds : PersistentSingleton<VantorAds>
{
    public static string CURRENT_VERSION = "1.2.1";

    /// <summary>The stored preference that switches banners and interstitials off for good.</summary>
    public const string RemoveAdsKey = "REMOVE_ADS";

    public string? appName;
    public string? bundleIdentifier;
    public string? appleId;
    public Platform platform = Platform.Google;
    public AdShowMechanism adShowMechanism = AdShowMechanism.Priority;
    public bool stopShowingAds;
    public bool useTestAds = true;
    public Scene[] scenes = Array.Empty<Scene>();
    public Settings settings = new();
    public AdIds adIds = new();

    /// <summary>
    /// Whether the networks are told that the app is for children (each through its SDK's own call). Not one of the
    /// data members the app-data JSON carries: it is the studio's decision, set in content/config/ads.yaml.
    /// </summary>
    public bool childDirected = true;

    private event Action? RewardedVideoComplete;

    /// <summary>Raised when a rewarded video requested without a callback earns its reward.</summary>
    public event Action OnRewardedVideoComplete
    {
        add => RewardedVideoComplete += value;
        remove => RewardedVideoComplete -= value;
    }

    /// <summary>
    /// The mediation's diagnostics hook: raised at the start of every public operation, with the operation's name
    /// and its ad-scene index (-1 for the operations that take none), before the request is served or refused.
    /// </summary>
    public event Action<AdRequest>? Requested;

    private readonly List<AdRequest> _requests = new();

    /// <summary>Every request this facade has received, oldest first: the record behind <see cref="Requested"/>.</summary>
    public IReadOnlyList<AdRequest> Requests => _requests;

    public readonly List<AdNetworkBase> adNetworks = new();
    public int roundRobinInterstitialAdIndex;
    public int roundRobinRewardedVideoAdIndex;

    /// <summary>The settings server's base address, ending with "/"; configured as LINK_BASE in content/config/ads.yaml.</summary>
    internal string LINK_BASE = "";

    private bool _startedUp;
    private AdSimulation? _networks;

    protected override void Awake()
    {
        base.Awake();
        if (_instance != this) return;
        _networks = SingletonHost.AdNetworks is { } n && n.Engine == Engine ? n : null;
        if (_networks == null) Engine.Log.Error("VantorAds: no ad networks were set up for this engine; no advertisement is shown this run.");
        ApplyConfig(AdsConfigReader.Read(Engine.Content, Engine.Log));
    }

    /// <summary>Takes the configured values (the scene object's own values in the editor's terms).</summary>
    internal void ApplyConfig(AdsConfig config)
    {
        LINK_BASE = config.LINK_BASE ?? "";
        appName = config.appName;
        bundleIdentifier = string.IsNullOrEmpty(config.bundleIdentifier) ? Engine.Services.App.Identifier : config.bundleIdentifier;
        appleId = config.appleId;
        platform = config.platform;
        adShowMechanism = config.adShowMechanism;
        stopShowingAds = config.stopShowingAds;
        useTestAds = config.useTestAds;
        scenes = (config.scenes ?? new List<Scene>()).Where(s => s != null).ToArray();
        settings = config.settings ?? new Settings();
        adIds = config.adIds ?? new AdIds();
        childDirected = config.childDirected;
        // The desktop has no ad network: all the simulated SDKs can show is their test cards. Asked for real
        // advertisements (a release), every load ends without one, so the mediation walks its plans, shows nothing
        // and logs why, and the banner strip stays clear.
        _networks?.Configure(useTestAds ? config.simulation : WithoutFill(config.simulation));
        if (!useTestAds)
            Engine.Log.Info("VantorAds: test advertisements are off and this desktop has no ad network: no advertisement is shown (--ads test shows the test cards).");
    }

    /// <summary>The network names of the simulated SDKs.</summary>
    private static readonly string[] SimulatedNetworks = { "Admob", "Unity", "Applovin", "AudienceNetwork" };

    private static AdSimulationSettings WithoutFill(AdSimulationSettings? simulation)
    {
        simulation ??= new AdSimulationSettings();
        return new AdSimulationSettings
        {
            CloseButtonSeconds = simulation.CloseButtonSeconds,
            RewardedSeconds = simulation.RewardedSeconds,
            Networks = SimulatedNetworks.Select(name => simulation.For(name)).Select(n => new SimulatedNetworkSettings
            {
                Name = n.Name,
                InitSeconds = n.InitSeconds,
                MinLoadSeconds = n.MinLoadSeconds,
                MaxLoadSeconds = n.MaxLoadSeconds,
                Fill = 0f,
                InitFails = n.InitFails,
                ThrowOn = n.ThrowOn,
                NoFillMessage = "No fill: no ad network serves this desktop",
            }).ToList(),
        };
    }

    protected override void Start()
    {
        if (_instance != this || _startedUp) return;
        _startedUp = true;
        StartUp();
    }

    // ---- start-up -------------------------------------------------------------------------------

    /// <summary>
    /// The start-up sequence. The settings fetch runs off the game thread, so the splash draws and animates while it
    /// waits; the rest goes on, on the game thread, once the fetch has its answer or its deadline has passed (at
    /// once when it answers at once), in the same order and with the same log lines as a start that waited for it.
    /// </summary>
    private void StartUp()
    {
        if (stopShowingAds) return;
        if (string.IsNullOrWhiteSpace(LINK_BASE))
        {
            // A release built without a settings server asks nobody: no request, no error, the configured plans.
            Engine.Log.Info("VantorAds: no settings server is configured; the configured plans are used.");
            ContinueStartUp(null);
            return;
        }
        _settingsFetch = BeginLoadIdsFromServer();
        if (_settingsFetch.IsCompleted) ContinueStartUp(_settingsFetch.Result);
        else StartCoroutine(WaitForSettings(_settingsFetch));
    }

    private IEnumerator WaitForSettings(Task<FetchOutcome> fetch)
    {
        // The fetch ends by its own deadline, so this waits four seconds at the most, however the server behaves.
        while (!fetch.IsCompleted) yield return Wait.NextFrame;
        ContinueStartUp(fetch.Result);
    }

    private void ContinueStartUp(FetchOutcome? outcome)
    {
        if (outcome != null) ApplyFetched(outcome);
        CacheAllAdNetworks();
        AssignIdsToEachNetwork();
        ApplySettingsToEachNetwork();
        StartCoroutine(InitializeAdNetworks());
        if (Engine.Preferences.GetInt(RemoveAdsKey, 0) == 1) stopShowingAds = true;
        NetworksSetUp = true;
    }

    private Task<FetchOutcome>? _settingsFetch;

    /// <summary>The start-up's settings fetch, once begun (tests that talk to a real server wait on it).</summary>
    internal Task? SettingsFetch => _settingsFetch;

    /// <summary>True once the start-up sequence has made the adapters and begun initialising them.</summary>
    public bool NetworksSetUp { get; private set; }

    /// <summary>The first half of loading the identifiers from the server: the fetch, begun; never throws.</summary>
    private Task<FetchOutcome> BeginLoadIdsFromServer() =>
        ServerCommunicator.FetchAsync(Engine.Services.Http, LINK_BASE, bundleIdentifier ?? "", EnumName(platform));

    /// <summary>
    /// The second half, on the game thread: tells the fetch's outcome and applies its settings; without an answer, or
    /// with one that cannot be read, the configured settings stay.
    /// </summary>
    private void ApplyFetched(FetchOutcome outcome)
    {
        var text = ServerCommunicator.Report(outcome, Engine.Log);
        if (!string.IsNullOrEmpty(text)) ApplySettingsJson(text);
    }

    /// <summary>
    /// Applies a settings JSON whole, or not at all: an answer that cannot be read (not JSON, a wrong type, over a
    /// limit) counts as no answer, so the configured plans stay in force as they do when the server cannot be reached.
    /// </summary>
    internal bool ApplySettingsJson(string text)
    {
        ServerSettings read;
        try
        {
            read = SettingsJson.Read(text);
        }
        catch (Exception e)
        {
            // SettingsJsonException says where the reading stopped; anything else is a reader fault, and is treated alike.
            var why = e is SettingsJsonException ? e.Message : e.ToString();
            Engine.Log.Error($"VantorAds: the settings JSON could not be read: {why}. The configured settings stay.");
            return false;
        }
        foreach (var warning in read.Warnings) Engine.Log.Warning("VantorAds: settings JSON: " + warning);
        Apply(read);
        return true;
    }

    /// <summary>Puts the settings in force, in the reading order: "hide_ads", "ad_show_mechanism", "scenes", "ids".</summary>
    private void Apply(ServerSettings read)
    {
        if (read.HideAds is { } hide) stopShowingAds = hide != 0;
        if (read.Mechanism is { } mechanism) adShowMechanism = mechanism;
        if (read.Scenes != null) scenes = read.Scenes;
        adIds ??= new AdIds();
        read.ApplyIdsTo(adIds);
    }

    internal void CacheAllAdNetworks()
    {
        Engine.Log.Info("Trying to caching ad networks");
        foreach (var scene in scenes)
        {
            if (scene == null) continue;
            CacheAdNetwork(scene.bannerAd);
            foreach (var n in scene.interstitialAdSequence ?? Array.Empty<InterstitialAdNetwork>()) CacheAdNetwork(n);
            CacheAdNetwork(scene.failOverInterstitialAd);
            foreach (var n in scene.rewardedVideoAdSequence ?? Array.Empty<RewardedVideoAdNetwork>()) CacheAdNetwork(n);
            CacheAdNetwork(scene.failOverRewardedAd);
        }
    }

    internal void CacheAdNetwork(BannerAdNetwork network) => Create(AdapterType(network));
    internal void CacheAdNetwork(InterstitialAdNetwork network) => Create(AdapterType(network));
    internal void CacheAdNetwork(RewardedVideoAdNetwork network) => Create(AdapterType(network));

    private void Create(Type? type)
    {
        if (type == null || _networks == null) return;
        var adapter = (AdNetworkBase)Activator.CreateInstance(type)!;
        adapter.Attach(this, _networks);
        InsertAdNetworkToAdNetworksList(adapter);
    }

    internal void InsertAdNetworkToAdNetworksList(AdNetworkBase adapter)
    {
        if (FindAdnetworkFromNetworksList(adapter.GetType()) != null) return;
        adNetworks.Add(adapter);
    }

    internal void AssignIdsToEachNetwork()
    {
        foreach (var adapter in adNetworks)
        {
            switch (adapter)
            {
                case AdmobAdsController admob:
                    admob.bannerId = adIds.admobBannerId;
                    admob.interstitialId = adIds.admobInterstitialId;
                    admob.rewardedVideoId = adIds.admobRewardedVideoId;
                    admob.isTestMode = useTestAds;
                    break;
                case UnityAdsController unity:
                    unity.gameId = adIds.unityAdsGameId;
                    unity.interstitialPlacementId = adIds.unityAdsInterstitialPlacementId;
                    unity.rewardedVideoPlacementId = adIds.unityAdsRewardedPlacementId;
                    unity.isTestMode = useTestAds;
                    break;
                case ApplovinAdsController applovin:
                    applovin.SDK_KEY = adIds.applovinSdkKey;
                    applovin.isTestMode = useTestAds;
                    break;
                case AudienceNetworkController audience:
                    audience.bannerID = adIds.facebookBannerId;
                    audience.interstitialID = adIds.facebookInterstitialId;
                    audience.rewardedVideoID = adIds.facebookRewardedVideoId;
                    break;
            }
        }
    }

    internal void ApplySettingsToEachNetwork()
    {
        foreach (var adapter in adNetworks)
        {
            adapter.recheckAfterLoadFailed = settings.retryAfterFailingToLoadAd;
            adapter.maxRecheckCount = settings.maxRetryCount;
            adapter.recheckInterval = settings.retryInterval;
            adapter.childDirected = childDirected;
        }
    }

    internal IEnumerator InitializeAdNetworks()
    {
        Engine.Log.Info("Initializing Start... ");
        // A copy: nothing adds adapters after the start-up, but a step sequence must not trip over a change.
        foreach (var adapter in adNetworks.ToArray())
        {
            Engine.Log.Info("Initializing Network: " + adapter.Name);
            try
            {
                adapter.Init();
            }
            catch (Exception e)
            {
                Engine.Log.Info($"{Error}Exception Occured during initializing ad <color=blue>{adapter.Name}</color>. Exeption: {e}");
            }
            yield return Wait.Seconds(1.0f);
        }
    }

    // ---- finding adapters -----------------------------------------------------------------------

    private static Type? AdapterType(BannerAdNetwork n) => n switch
    {
        BannerAdNetwork.Admob => typeof(AdmobAdsController),
        BannerAdNetwork.Applovin => typeof(ApplovinAdsController),
        BannerAdNetwork.Facebook => typeof(AudienceNetworkController),
        _ => null,
    };

    private static Type? AdapterType(InterstitialAdNetwork n) => n switch
    {
        InterstitialAdNetwork.Admob => typeof(AdmobAdsController),
        InterstitialAdNetwork.Unity => typeof(UnityAdsController),
        InterstitialAdNetwork.Applovin => typeof(ApplovinAdsController),
        InterstitialAdNetwork.Facebook => typeof(AudienceNetworkController),
        _ => null,
    };

    private static Type? AdapterType(RewardedVideoAdNetwork n) => AdapterType((InterstitialAdNetwork)(int)n);

    internal AdNetworkBase? FindAdnetworkFromNetworksList(Type? type)
    {
        if (type == null) return null;
        foreach (var a in adNetworks)
            if (a.GetType() == type) return a;
        return null;
    }

    internal AdNetworkBase? FindBannerAdNetwork(BannerAdNetwork n) => FindAdnetworkFromNetworksList(AdapterType(n));
    internal AdNetworkBase? FindInterstitialAdNetwork(InterstitialAdNetwork n) => FindAdnetworkFromNetworksList(AdapterType(n));
    internal AdNetworkBase? FindRewardedAdNetwork(RewardedVideoAdNetwork n) => FindAdnetworkFromNetworksList(AdapterType(n));

    // ---- log texts ------------------------------------------------------------------------------

    private const string Success = "<color=green><b>SUCCESS:</b></color> ";
    private const string Warning = "<color=yellow><b>WARNING:</b></color> ";
    private const string Error = "<color=red><b>ERROR:</b></color> ";

    private void Say(string text) => Engine.Log.Info(text);
    private static string Blue(string text) => $"<color=blue>{text}</color>";
    private static string EnumName<T>(T value) where T : struct, Enum => SettingsJson.Name(value);

    /// <summary>The plan at an ad-scene index; an index outside the plans is logged and the request ends.</summary>
    private Scene? PlanAt(int sceneIndex, string operation)
    {
        if (scenes != null && sceneIndex >= 0 && sceneIndex < scenes.Length && scenes[sceneIndex] != null) return scenes[sceneIndex];
        Engine.Log.Warning($"{Error}{operation}: no ad plan at scene index {sceneIndex} ({scenes?.Length ?? 0} plans are configured); nothing is shown.");
        return null;
    }

    /// <summary>Records a request and tells the diagnostics subscribers; a subscriber's fault stays with it.</summary>
    private void Received(string operation, int sceneIndex = AdRequest.NoScene)
    {
        var request = new AdRequest(operation, sceneIndex);
        _requests.Add(request);
        try { Requested?.Invoke(request); }
        catch (Exception e) { Engine.Log.Error($"VantorAds: a diagnostics subscriber failed on {operation}: {e.Message}"); }
    }

    /// <summary>Runs a public operation so that nothing unexpected ever reaches the game.</summary>
    private void Guarded(string operation, int sceneIndex, Action action)
    {
        Received(operation, sceneIndex);
        try { action(); }
        catch (Exception e) { Engine.Log.Error($"VantorAds.{operation} failed: {e}"); }
    }

    // ---- banners --------------------------------------------------------------------------------

    public void ShowBanner(int sceneIndex) => Guarded(nameof(ShowBanner), sceneIndex, () =>
    {
        if (stopShowingAds) return;
        BannerOperation(sceneIndex, nameof(ShowBanner), "Showing", "showing", (a, plan) => a.ShowBanner(plan.bannerAdSize, plan.bannerAdPosition));
    });

    public void HideBanner(int sceneIndex) => Guarded(nameof(HideBanner), sceneIndex, () => HideBannerAt(sceneIndex));

    private void HideBannerAt(int sceneIndex) => BannerOperation(sceneIndex, nameof(HideBanner), "Hiding", "hiding", (a, _) => a.HideBanner());

    public void DestroyBanner(int sceneIndex) =>
        Guarded(nameof(DestroyBanner), sceneIndex, () => BannerOperation(sceneIndex, nameof(DestroyBanner), "Destroying", "destroying", (a, _) => a.DestroyBanner()));

    /// <summary>Finds the plan's banner adapter and calls it with the plan, logging what is done and any fault.</summary>
    private void BannerOperation(int sceneIndex, string operation, string doing, string during, Action<AdNetworkBase, Scene> call)
    {
        var plan = PlanAt(sceneIndex, operation);
        if (plan == null) return;
        var adapter = FindBannerAdNetwork(plan.bannerAd);
        if (adapter == null)
        {
            Say($"{Error}Couldn't find banner ad network {Blue(EnumName(plan.bannerAd))} at scene index {sceneIndex}");
            return;
        }
        Say($"{Success}{doing} banner ad {Blue(adapter.Name)} at scene index {sceneIndex}");
        try
        {
            call(adapter, plan);
        }
        catch (Exception e)
        {
            // A banner that will not show, hide or go must not stop the game that asked.
            Say($"{Error}Exception Occured during {during} banner ad network {Blue(adapter.Name)}. Exeption: {e}");
        }
    }

    // ---- loading --------------------------------------------------------------------------------

    public void LoadInterstitial() => Guarded(nameof(LoadInterstitial), AdRequest.NoScene,
        () => LoadEach(InterstitialKind, a => a.LoadInterstitial()));

    public void LoadRewardedVideo() => Guarded(nameof(LoadRewardedVideo), AdRequest.NoScene,
        () => LoadEach(RewardedKind, a => a.LoadRewardedVideo()));

    /// <summary>Asks every adapter without one loaded to load one; a fault is logged and the next adapter is asked.</summary>
    private void LoadEach(Kind kind, Action<AdNetworkBase> load)
    {
        foreach (var adapter in adNetworks)
        {
            if (IsLoaded(adapter, kind)) continue;
            Say(kind.Loading + adapter.Name);
            try { load(adapter); }
            catch (Exception e) { Say($"{Error}Exception Occured during loading {kind.ErrorLabel} {Blue(adapter.Name)}. Exeption: {e}"); }
        }
    }

    /// <summary>An adapter's loaded-query; an SDK that throws there counts as having nothing loaded.</summary>
    private bool IsLoaded(AdNetworkBase adapter, Kind kind)
    {
        try
        {
            return kind.Interstitial ? adapter.IsInterstitialLoaded() : adapter.IsRewardedVideoLoaded();
        }
        catch (Exception e)
        {
            Say($"{Error}Exception Occured during checking {kind.ErrorLabel} {Blue(adapter.Name)}. Exeption: {e}");
            return false;
        }
    }

    // ---- interstitials and rewarded videos ------------------------------------------------------

    /// <summary>What differs between loading and placing an interstitial and a rewarded video.</summary>
    private sealed record Kind(string Label, string ErrorLabel, string Loading, bool Interstitial);

    private static readonly Kind InterstitialKind = new("interstitial ad", "interstitial ad network", "Loading Interstitial Network: ", true);
    private static readonly Kind RewardedKind = new("rewarded video ad", "rewarded ad network", "Loading Rewarded Network: ", false);

    public void ShowInterstitial(int sceneIndex) => Guarded(nameof(ShowInterstitial), sceneIndex, () =>
    {
        if (stopShowingAds) return;
        var plan = PlanAt(sceneIndex, nameof(ShowInterstitial));
        if (plan == null) return;
        var sequence = (plan.interstitialAdSequence ?? Array.Empty<InterstitialAdNetwork>())
            .Select(n => (EnumName(n), FindInterstitialAdNetwork(n))).ToArray();
        Place(InterstitialKind, sceneIndex, sequence, FindInterstitialAdNetwork(plan.failOverInterstitialAd),
            ref roundRobinInterstitialAdIndex, a => a.ShowInterstitial());
    });

    public void ShowRewardedVideo(int sceneIndex, Action? _onRewarded = null) => Guarded(nameof(ShowRewardedVideo), sceneIndex, () =>
    {
        // Rewarded videos are the player's choice, so they are offered even when ads are switched off.
        var plan = PlanAt(sceneIndex, nameof(ShowRewardedVideo));
        if (plan == null) return;
        var sequence = (plan.rewardedVideoAdSequence ?? Array.Empty<RewardedVideoAdNetwork>())
            .Select(n => (EnumName(n), FindRewardedAdNetwork(n))).ToArray();
        Place(RewardedKind, sceneIndex, sequence, FindRewardedAdNetwork(plan.failOverRewardedAd),
            ref roundRobinRewardedVideoAdIndex, a =>
            {
                if (_onRewarded != null) a.ShowRewardedVideo(_onRewarded);
                else
                {
                    // The subscribers as they stand now: a later subscription does not join this show.
                    a.OnRewarded = RewardedVideoComplete;
                    a.ShowRewardedVideo();
                }
            });
    });

    /// <summary>Walks a scene's sequence by the mechanism, then the failover.</summary>
    private void Place(Kind kind, int sceneIndex, (string Enum, AdNetworkBase? Adapter)[] sequence, AdNetworkBase? failover,
        ref int roundRobinIndex, Action<AdNetworkBase> show)
    {
        switch (adShowMechanism)
        {
            case AdShowMechanism.Priority:
                foreach (var entry in sequence)
                    if (TryEntry(kind, sceneIndex, entry, show)) return;
                break;
            case AdShowMechanism.RoundRobin when sequence.Length > 0:
                if (roundRobinIndex >= sequence.Length || roundRobinIndex < 0) roundRobinIndex = 0;
                var shown = TryEntry(kind, sceneIndex, sequence[roundRobinIndex], show);
                roundRobinIndex++;
                if (roundRobinIndex >= sequence.Length) roundRobinIndex = 0;
                if (shown) return;
                break;
        }
        // An empty round-robin sequence, or any other mechanism, goes straight to the failover.
        if (failover == null || !IsLoaded(failover, kind)) return;
        Say($"{Success}Showing failover {kind.Label} {Blue(failover.Name)} at scene index {sceneIndex}");
        TryShow(kind, failover, show);
    }

    /// <summary>One entry of the sequence: true when the request ends here (shown, or the show failed).</summary>
    private bool TryEntry(Kind kind, int sceneIndex, (string Enum, AdNetworkBase? Adapter) entry, Action<AdNetworkBase> show)
    {
        var adapter = entry.Adapter;
        if (adapter == null)
        {
            Say($"{Error}Couldn't find {kind.Label} network {Blue(entry.Enum)} at scene index {sceneIndex}");
            return false;
        }
        if (!IsLoaded(adapter, kind))
        {
            Say($"{Warning}Couldn't load {kind.Label} network {Blue(adapter.Name)} at scene index {sceneIndex}. Trying for another network");
            return false;
        }
        Say($"{Success}Showing {kind.Label} {Blue(adapter.Name)} at scene index {sceneIndex}");
        TryShow(kind, adapter, show);
        return true;
    }

    private void TryShow(Kind kind, AdNetworkBase adapter, Action<AdNetworkBase> show)
    {
        try { show(adapter); }
        catch (Exception e) { Say($"{Error}Exception Occured during showing {kind.ErrorLabel} {Blue(adapter.Name)}. Exeption: {e}"); }
    }

    public bool IsInterstitialLoaded(int sceneIndex) => AnyLoaded(nameof(IsInterstitialLoaded), sceneIndex, InterstitialKind,
        plan => (plan.interstitialAdSequence ?? Array.Empty<InterstitialAdNetwork>()).Select(FindInterstitialAdNetwork)
            .Append(FindInterstitialAdNetwork(plan.failOverInterstitialAd)));

    public bool IsRewardedVideoLoaded(int sceneIndex) => AnyLoaded(nameof(IsRewardedVideoLoaded), sceneIndex, RewardedKind,
        plan => (plan.rewardedVideoAdSequence ?? Array.Empty<RewardedVideoAdNetwork>()).Select(FindRewardedAdNetwork)
            .Append(FindRewardedAdNetwork(plan.failOverRewardedAd)));

    /// <summary>True as soon as an adapter of the plan (the sequence in order, then the failover) has one loaded.</summary>
    private bool AnyLoaded(string operation, int sceneIndex, Kind kind, Func<Scene, IEnumerable<AdNetworkBase?>> adapters)
    {
        Received(operation, sceneIndex);
        try
        {
            var plan = PlanAt(sceneIndex, operation);
            return plan != null && adapters(plan).Any(a => a != null && IsLoaded(a, kind));
        }
        catch (Exception e)
        {
            Engine.Log.Error($"VantorAds.{operation} failed: {e}");
            return false;
        }
    }

    // ---- switching ads off, and the app's description -------------------------------------------

    public void HideAllAds() => Guarded(nameof(HideAllAds), AdRequest.NoScene, () =>
    {
        stopShowingAds = true;
        for (var i = 0; i < scenes.Length; i++)
            if (scenes[i] != null && scenes[i].bannerAd != BannerAdNetwork.None) HideBannerAt(i);
        Engine.Preferences.SetInt(RemoveAdsKey, 1);
        Engine.Preferences.Save();
    });

    /// <summary>The facade's own configuration as the app-data JSON.</summary>
    public string GenerateAppDataJson() => SettingsJson.Write(new AppDescription(appName, bundleIdentifier, appleId, platform,
        adShowMechanism, stopShowingAds, useTestAds, scenes, settings, adIds));

    /// <summary>Sends the app-data JSON to the settings server; a failure is logged, never passed to the caller.</summary>
    public void SyncApp() => Guarded(nameof(SyncApp), AdRequest.NoScene, () =>
    {
        try
        {
            ServerCommunicator.SyncAppWithServer(Engine.Services.Http, Engine.Log, LINK_BASE, GenerateAppDataJson());
        }
        catch (HttpRequestException e)
        {
            Engine.Log.Warning($"VantorAds: {e.Message}");
        }
    });
}
