/*
 * Simulates an Admob-style SDK on the shared simulated base, which supplies initialisation,
 * delayed loads and the screen. A caller initialises the SDK, creates ad objects from it,
 * subscribes to their events and calls LoadAd; the outcome arrives later through callbacks that
 * move the object's state before raising its event. Full-screen ads then need an explicit Show,
 * while a banner appears as soon as it loads unless it was hidden. The ad objects hold no screen
 * access of their own: loading, opening cards, adding strips and simulated exceptions pass through
 * internal methods of the SDK that made them.
 */
using SugarLab.Platform;

namespace SugarLab.AdNetworks;

/// <summary>The child-directed-treatment tag of an Admob request configuration.</summary>
public enum AdmobChildDirectedTag { Unspecified = -1, False = 0, True = 1 }

/// <summary>Settings applied to every Admob request.</summary>
public sealed class AdmobRequestConfiguration
{
    public AdmobChildDirectedTag TagForChildDirectedTreatment { get; init; } = AdmobChildDirectedTag.Unspecified;
}

/// <summary>An ad request (the simulation needs no targeting).</summary>
public sealed class AdmobAdRequest { }

/// <summary>An Admob load error.</summary>
public sealed class AdmobAdError
{
    public AdmobAdError(string message) => Message = message;
    public string Message { get; }
    public override string ToString() => Message;
}

/// <summary>The reward an Admob rewarded ad grants.</summary>
public sealed record AdmobReward(string Type, double Amount);

/// <summary>An Admob banner size in pixels; a width of -1 spans the screen.</summary>
public sealed record AdmobAdSize(float Width, float Height)
{
    public static readonly AdmobAdSize Banner = new(320, 50);
    public static readonly AdmobAdSize MediumRectangle = new(300, 250);
    public static readonly AdmobAdSize SmartBanner = new(-1, 50);
}

/// <summary>Where an Admob banner sits.</summary>
public enum AdmobAdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>The simulated Admob SDK: initialise with a completion callback, then interstitial, rewarded and banner objects.</summary>
public sealed class AdmobSdk : SimulatedSdk
{
    /// <summary>Admob's published test ad units, which always serve test advertisements.</summary>
    public const string TestBannerAdUnit = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialAdUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedAdUnit = "ca-app-pub-3940256099942544/5224354917";

    internal AdmobSdk(AdSimulation simulation) : base(simulation, "Admob") { }

    public AdmobRequestConfiguration RequestConfiguration { get; private set; } = new();
    public bool PauseOnBackground { get; private set; }

    /// <summary>
    /// Stores the configuration and translates its tag into the base class's three-valued
    /// ChildDirected: True gives true, False gives false, and Unspecified gives null, which means
    /// the app has not said. Setting an unspecified tag later therefore clears an earlier answer.
    /// </summary>
    public void SetRequestConfiguration(AdmobRequestConfiguration configuration)
    {
        RequestConfiguration = configuration;
        ChildDirected = configuration.TagForChildDirectedTreatment switch
        {
            AdmobChildDirectedTag.True => true,
            AdmobChildDirectedTag.False => false,
            _ => null,
        };
    }
    public void SetiOSAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    /// <summary>Initialises the SDK; the callback runs on the game thread once it completes.</summary>
    public void Initialize(Action onComplete) => BeginInitialize(onComplete, null);

    /// <summary>
    /// A null or blank ad unit is accepted here; once the SDK is initialised, it surfaces as a
    /// failed load.
    /// </summary>
    public AdmobInterstitialAd CreateInterstitialAd(string? adUnitId) => new(this, adUnitId);
    public AdmobRewardedAd CreateRewardedAd(string? adUnitId) => new(this, adUnitId);

    public AdmobBannerView CreateBannerView(string? adUnitId, AdmobAdSize size, AdmobAdPosition position)
    {
        // Gives the simulation its chance to throw before any view exists, so a caller must be
        // ready for creation itself to fail.
        Throws("Banner");
        return new AdmobBannerView(this, adUnitId, size, position);
    }

    /// <summary>
    /// An exact, case-sensitive match against the three constants; null gives false. The result
    /// decides whether cards and strips are opened as test advertisements, and TestMode plays no
    /// part in it.
    /// </summary>
    internal bool IsTestUnit(string? adUnit) => adUnit is TestBannerAdUnit or TestInterstitialAdUnit or TestRewardedAdUnit;

    /// <summary>
    /// Drops the failure kind and keeps only its message. The returned event is the handle the ad
    /// object needs to cancel the load.
    /// </summary>
    internal ScheduledEvent Load(string what, string? adUnit, Action loaded, Action<AdmobAdError> failed) =>
        BeginLoad(what, adUnit, loaded, (_, message) => failed(new AdmobAdError(message)));

    internal AdCard? Open(bool rewarded, string? adUnit, Action? onReward, Action<bool> onClosed) =>
        Screen.OpenCard("Admob", rewarded, IsTestUnit(adUnit), onReward, onClosed);

    /// <summary>
    /// Opens the protected Throws to the ad objects, which do not derive from the SDK.
    /// </summary>
    internal void ThrowIfBroken(string operation) => Throws(operation);

    internal AdBannerStrip AddStrip(string? adUnit) => Screen.AddBanner("Admob", IsTestUnit(adUnit));

    /// <summary>
    /// Turns a size and position into a rectangle whose y grows upwards from the bottom edge. A
    /// negative width becomes the full screen width, so SmartBanner at Top gets x = 0 and y =
    /// screen height - 50, while MediumRectangle at BottomRight gets x = screen width - 300 and y =
    /// 0. Center and undefined positions are centred on both axes.
    /// </summary>
    internal static ScreenRect Place(AdmobAdSize size, AdmobAdPosition position)
    {
        var w = size.Width < 0 ? AdScreen.Width : size.Width;
        var h = size.Height;
        return position switch
        {
            AdmobAdPosition.Top => Anchored(w, h, 0, true),
            AdmobAdPosition.TopLeft => Anchored(w, h, -1, true),
            AdmobAdPosition.TopRight => Anchored(w, h, 1, true),
            AdmobAdPosition.Bottom => Anchored(w, h, 0, false),
            AdmobAdPosition.BottomLeft => Anchored(w, h, -1, false),
            AdmobAdPosition.BottomRight => Anchored(w, h, 1, false),
            _ => new ScreenRect((AdScreen.Width - w) * 0.5f, (AdScreen.Height - h) * 0.5f, w, h),
        };
    }
}

/// <summary>What Admob's interstitial and rewarded objects share: one load, then one show.</summary>
public abstract class AdmobFullScreenAd
{
    private protected AdmobFullScreenAd(AdmobSdk sdk, string? adUnitId)
    {
        Sdk = sdk;
        AdUnitId = adUnitId;
    }

    private protected AdmobSdk Sdk { get; }
    private ScheduledEvent? _load;
    public string? AdUnitId { get; }
    public SimulatedAdState State { get; private protected set; } = SimulatedAdState.Empty;

    public event Action? OnAdLoaded;
    public event Action<AdmobAdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    private protected abstract string Kind { get; }

    public void LoadAd(AdmobAdRequest request)
    {
        // A load may start only from Empty or Loaded. Reloading a loaded ad makes it unavailable
        // until the new outcome arrives, and a failure then leaves it Empty.
        if (State is SimulatedAdState.Destroyed or SimulatedAdState.Loading or SimulatedAdState.Showing) return;
        State = SimulatedAdState.Loading;
        _load = Sdk.Load(Kind, AdUnitId, () =>
        {
            // An outcome counts only while the object is still Loading, so one arriving after
            // Destroy cannot revive it.
            if (State != SimulatedAdState.Loading) return;
            // The state changes before the event, so a handler can call Show straight away;
            // likewise a failure handler can call LoadAd again.
            State = SimulatedAdState.Loaded;
            OnAdLoaded?.Invoke();
        }, error =>
        {
            if (State != SimulatedAdState.Loading) return;
            State = SimulatedAdState.Empty;
            OnAdFailedToLoad?.Invoke(error);
        });
    }

    public bool IsLoaded()
    {
        Sdk.ThrowIfBroken("IsLoaded");
        return State == SimulatedAdState.Loaded;
    }

    /// <summary>Shows the loaded advertisement; without one, nothing happens.</summary>
    public void Show()
    {
        Sdk.ThrowIfBroken("Show");
        if (State != SimulatedAdState.Loaded) return;
        // The reward callback is passed for both kinds of ad, but the base Rewarded does nothing,
        // so only a rewarded ad reacts. The closing flag is ignored.
        var card = Sdk.Open(this is AdmobRewardedAd, AdUnitId, Rewarded, _ =>
        {
            // Destroyed must stay final, so only a showing ad returns to Empty. That happens
            // before OnAdClosed, which lets a handler load the next ad at once; the event is
            // raised even if the object was destroyed meanwhile.
            if (State == SimulatedAdState.Showing) State = SimulatedAdState.Empty;
            OnAdClosed?.Invoke();
        });
        // No card was opened, so the ad stays Loaded and can be shown later.
        if (card == null) return;
        State = SimulatedAdState.Showing;
        OnAdOpening?.Invoke();
    }

    private protected virtual void Rewarded() { }

    /// <summary>Destroys the object: a load under way is dropped and reports nothing.</summary>
    public void Destroy()
    {
        State = SimulatedAdState.Destroyed;
        Sdk.CancelLoad(_load);
        _load = null;
    }
}

/// <summary>An Admob interstitial for one ad unit.</summary>
public sealed class AdmobInterstitialAd : AdmobFullScreenAd
{
    internal AdmobInterstitialAd(AdmobSdk sdk, string? adUnitId) : base(sdk, adUnitId) { }
    private protected override string Kind => "interstitial";
}

/// <summary>An Admob rewarded ad for one ad unit; the reward comes at the end of the video.</summary>
public sealed class AdmobRewardedAd : AdmobFullScreenAd
{
    internal AdmobRewardedAd(AdmobSdk sdk, string? adUnitId) : base(sdk, adUnitId) { }
    private protected override string Kind => "rewarded ad";

    public event Action<AdmobReward>? OnUserEarnedReward;

    private protected override void Rewarded() => OnUserEarnedReward?.Invoke(new AdmobReward("coins", 1));
}

/// <summary>An Admob banner view: it shows itself once loaded, unless hidden.</summary>
public sealed class AdmobBannerView
{
    private readonly AdmobSdk _sdk;
    private AdBannerStrip? _strip;
    private ScheduledEvent? _load;
    /// <summary>
    /// Remembers the caller's wish apart from the strip, so a Hide made before the load finishes
    /// still holds when the strip is created.
    /// </summary>
    private bool _hidden;
    private bool _loading;

    internal AdmobBannerView(AdmobSdk sdk, string? adUnitId, AdmobAdSize size, AdmobAdPosition position)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string? AdUnitId { get; }
    public AdmobAdSize Size { get; }
    public AdmobAdPosition Position { get; }
    public bool Destroyed { get; private set; }
    public bool IsShowing => _strip is { Shown: true };

    /// <summary>The strip on screen once loaded.</summary>
    public AdBannerStrip? Strip => _strip;

    public event Action? OnAdLoaded;
    public event Action<AdmobAdError>? OnAdFailedToLoad;
#pragma warning disable CS0067 // raised when the player returns from a banner's page; the simulation opens no page
    public event Action? OnAdClosed;
#pragma warning restore CS0067

    public void LoadAd(AdmobAdRequest request)
    {
        // One load at a time; a view that has already loaded may load again.
        if (Destroyed || _loading) return;
        _loading = true;
        _load = _sdk.Load("banner", AdUnitId, () =>
        {
            _loading = false;
            if (Destroyed) return;
            // A repeated load reuses the existing strip, so one view never puts two on screen.
            _strip ??= _sdk.AddStrip(AdUnitId);
            _strip.Place(AdmobSdk.Place(Size, Position));
            if (!_hidden) _strip.Show();
            OnAdLoaded?.Invoke();
        }, error =>
        {
            _loading = false;
            if (!Destroyed) OnAdFailedToLoad?.Invoke(error);
        });
    }

    public void Show()
    {
        _sdk.ThrowIfBroken("Banner");
        // Cleared even when there is no strip yet, so a load still under way will show the banner
        // when it succeeds.
        _hidden = false;
        if (!Destroyed) _strip?.Show();
    }

    public void Hide()
    {
        _sdk.ThrowIfBroken("Hide");
        _hidden = true;
        _strip?.Hide();
    }

    public void Destroy()
    {
        // Comes before any change: if the simulation throws here, the view, its load and its strip
        // stay as they were. It shares the operation name "Hide" with the method above.
        _sdk.ThrowIfBroken("Hide");
        Destroyed = true;
        _sdk.CancelLoad(_load);
        _load = null;
        _loading = false;
        _strip?.Remove();
        _strip = null;
    }
}
