using System.Globalization;
using SugarLab.AdNetworks;
using SugarLab.Platform;
using SugarLab.Platform.Services;
using SugarLab.Testing;
using VantorStudio;

// The facade is a process-wide singleton: games in these tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace SugarLab.Ads.Tests;

/// <summary>One ad scene's plan as a line of the configuration.</summary>
public sealed record Plan(string Interstitials = "", string Failover = "None", string Rewarded = "", string RewardedFailover = "None",
    string Banner = "None", string Size = "StandardBanner", string Position = "Bottom")
{
    public string Yaml() =>
        $"  - {{ bannerAd: {Banner}, bannerAdSize: {Size}, bannerAdPosition: {Position}, interstitialAdSequence: [{Interstitials}], " +
        $"failOverInterstitialAd: {Failover}, rewardedVideoAdSequence: [{Rewarded}], failOverRewardedAd: {RewardedFailover} }}\n";
}

/// <summary>
/// A headless game whose first scene holds the mediation facade, over a fixture content folder with its own ad
/// configuration: fixed SDK timings (initialised in 0.1 s, loads in 0.5 s), full fill unless a network is named
/// as unfilled, no retries unless asked for, and SDK calls made to throw on request.
/// </summary>
public sealed class AdsGame : IDisposable
{
    public const string Admob = "VantorStudio.AdmobAdsController";
    public const string Unity = "VantorStudio.UnityAdsController";
    public const string Applovin = "VantorStudio.ApplovinAdsController";
    public const string Audience = "VantorStudio.AudienceNetworkController";

    private readonly FixtureContent _content;

    private AdsGame(FixtureContent content, Harness harness)
    {
        _content = content;
        H = harness;
    }

    public Harness H { get; }

    /// <summary>The fixture's content/config/ads.yaml, for a test that writes its own before the facade awakens.</summary>
    public string ConfigPath => Path.Combine(_content.Root, "config", "ads.yaml");
    public VantorAds Ads => H.Engine.FindComponent<VantorAds>(includeInactive: true) ?? throw new InvalidOperationException("no facade");
    /// <summary>The simulated networks made for this game's engine, as the game's set-up makes them.</summary>
    public AdSimulation Networks => SingletonHost.AdNetworks is { } n && n.Engine == H.Engine ? n : throw new InvalidOperationException("no ad networks for this engine");
    public AdScreen Screen => Networks.Screen;

    /// <summary>The network named on the card showing now, or null.</summary>
    public string? CardNetwork => Screen.Card?.Network;

    /// <summary>
    /// Starts a game on a scene with the facade. <paramref name="unfilled"/> lists simulated networks ("Admob",
    /// "Unity", "Applovin", "AudienceNetwork") whose loads never fill; <paramref name="throwOn"/> gives "Network:Operation";
    /// <paramref name="loadSeconds"/> is how long every load takes; <paramref name="extra"/> is more configuration, as YAML lines.
    /// </summary>
    public static AdsGame Start(IEnumerable<Plan> plans, string mechanism = "Priority", string[]? unfilled = null, string[]? throwOn = null,
        IHttp? http = null, IPreferences? prefs = null, bool start = true, string linkBase = "http://127.0.0.1:9/",
        string retries = "{ retryAfterFailingToLoadAd: false, maxRetryCount: 3, retryInterval: 1 }", float loadSeconds = 0.5f, string extra = "")
    {
        var content = new FixtureContent();
        var game = new AdsGame(content, Create(content, plans, mechanism, unfilled ?? Array.Empty<string>(), throwOn ?? Array.Empty<string>(), http, prefs,
            linkBase, retries, loadSeconds, extra));
        if (start) game.H.Load("Start").Step();
        return game;
    }

    private static Harness Create(FixtureContent content, IEnumerable<Plan> plans, string mechanism, string[] unfilled, string[] throwOn,
        IHttp? http, IPreferences? prefs, string linkBase, string retries, float loadSeconds, string extra)
    {
        content.Scene("Start", "objects:\n  - name: VantorAds\n    components:\n      - type: VantorAds\n");
        var networks = string.Concat(new[] { "Admob", "Unity", "Applovin", "AudienceNetwork" }.Select(n =>
        {
            var fill = unfilled.Contains(n) ? "0" : "1";
            var throws = string.Join(", ", throwOn.Where(t => t.StartsWith(n + ":", StringComparison.Ordinal)).Select(t => t[(n.Length + 1)..]));
            var load = loadSeconds.ToString(CultureInfo.InvariantCulture);
            return $"    - {{ name: {n}, initSeconds: 0.1, minLoadSeconds: {load}, maxLoadSeconds: {load}, fill: {fill}, throwOn: [{throws}] }}\n";
        }));
        File.WriteAllText(Path.Combine(content.Root, "config", "ads.yaml"),
            $"LINK_BASE: {linkBase}\nappName: Fixture\nbundleIdentifier: com.example.fixture\nplatform: Google\n" +
            $"adShowMechanism: {mechanism}\nstopShowingAds: false\nuseTestAds: true\n" +
            "scenes:\n" + string.Concat(plans.Select(p => p.Yaml())) +
            $"settings: {retries}\n" +
            "adIds: { admobBannerId: b, admobInterstitialId: i, admobRewardedVideoId: r, unityAdsGameId: '1', " +
            "unityAdsInterstitialPlacementId: Interstitial_Android, unityAdsRewardedPlacementId: Rewarded_Android, applovinSdkKey: key, " +
            "facebookBannerId: fb, facebookInterstitialId: fi, facebookRewardedVideoId: fr }\n" +
            extra + (extra.Length > 0 && !extra.EndsWith('\n') ? "\n" : "") +
            "simulation:\n  closeButtonSeconds: 2\n  rewardedSeconds: 5\n  networks:\n" + networks);
        return Harness.Create(content.Root, http: http, prefs: prefs, factory: (services, library) =>
        {
            var engine = new Engine(services, library);
            SingletonHost.Bind(engine, new AdSimulation(engine));
            return engine;
        }, assemblies: typeof(VantorAds).Assembly);
    }

    /// <summary>
    /// For a game that talks to a real server: waits (on the wall clock, bounded by the fetch's own deadline) until the
    /// start-up's settings fetch has ended, then steps the frame in which the start-up goes on.
    /// </summary>
    public AdsGame AwaitSettings()
    {
        var fetch = Ads.SettingsFetch ?? throw new InvalidOperationException("the start-up has not begun its fetch");
        Assert.True(fetch.Wait(TimeSpan.FromSeconds(ServerCommunicator.SERVER_REQUEST_TIME_OUT + 5)), "the fetch ended by its deadline");
        H.Step();
        return this;
    }

    /// <summary>Lets every adapter initialise and load (four adapters: 0 s to 3 s, then a load of 0.5 s).</summary>
    public AdsGame Settle(float seconds = 5f)
    {
        H.StepSeconds(seconds);
        return this;
    }

    /// <summary>The facade's own log lines (those with colour mark-up) written while the action ran.</summary>
    public List<string> MarkedLinesOf(Action action)
    {
        var before = H.Log.Lines.Count;
        action();
        return H.Log.Lines.Skip(before).Select(l => l.Text).Where(t => t.StartsWith("<color=", StringComparison.Ordinal)).ToList();
    }

    /// <summary>Closes the card showing now (as its close button would) and lets the next advertisement load.</summary>
    public void CloseCard()
    {
        Screen.Card?.Close();
        H.StepSeconds(1.5f);
    }

    public static string Shown(string name, int index, string kind = "interstitial ad") =>
        $"<color=green><b>SUCCESS:</b></color> Showing {kind} <color=blue>{name}</color> at scene index {index.ToString(CultureInfo.InvariantCulture)}";

    public static string NotLoaded(string name, int index, string kind = "interstitial ad") =>
        $"<color=yellow><b>WARNING:</b></color> Couldn't load {kind} network <color=blue>{name}</color> at scene index {index}. Trying for another network";

    public static string NotFound(string enumName, int index, string kind = "interstitial ad") =>
        $"<color=red><b>ERROR:</b></color> Couldn't find {kind} network <color=blue>{enumName}</color> at scene index {index}";

    public void Dispose()
    {
        H.Dispose();
        _content.Dispose();
    }
}
