using SugarLab.Platform;

namespace SugarLab.AdNetworks;

/// <summary>Audience Network banner sizes, by height.</summary>
public enum AudienceAdSize { BannerHeight50, BannerHeight90, RectangleHeight250 }

/// <summary>Where an Audience Network banner is shown when no pixel position is given.</summary>
public enum AudienceAdPosition { Top, Bottom }

/// <summary>
/// The simulated Audience Network SDK: initialise, then banner views, interstitials and rewarded videos, each
/// registered with a scene object and reporting through callbacks. Positions are pixels from the top left of a
/// screen of <see cref="ScreenWidth"/> by <see cref="ScreenHeight"/>.
/// </summary>
public sealed class AudienceNetworkSdk : SimulatedSdk
{
    internal AudienceNetworkSdk(AdSimulation simulation) : base(simulation, "AudienceNetwork") { }

    public double ScreenWidth => AdScreen.Width;
    public double ScreenHeight => AdScreen.Height;

    public void Initialize() => BeginInitialize(static () => { }, null);

    /// <summary>
    /// Tells the SDK whether the app is for children (a "mixed audience" app that must treat its players as
    /// children); set before the first load, as the real SDK wants it.
    /// </summary>
    public void SetMixedAudience(bool mixedAudience) => ChildDirected = mixedAudience;

    public AudienceAdView CreateAdView(string? placementId, AudienceAdSize size)
    {
        Throws("Banner");
        return new AudienceAdView(this, placementId, size);
    }

    public AudienceInterstitialAd CreateInterstitialAd(string? placementId) => new(this, placementId);
    public AudienceRewardedVideoAd CreateRewardedVideoAd(string? placementId) => new(this, placementId);

    internal ScheduledEvent Load(string what, string? placement, Action loaded, Action<string> failed) =>
        BeginLoad(what, placement, loaded, (_, message) => failed(message));

    internal void ThrowIfBroken(string operation) => Throws(operation);
    internal AdCard? Open(bool rewarded, Action? onReward, Action<bool> onClosed) => Screen.OpenCard("Audience Network", rewarded, TestMode, onReward, onClosed);
    internal AdBannerStrip AddStrip() => Screen.AddBanner("Audience Network", TestMode);
}

/// <summary>What Audience Network's ad objects share: a placement, a registration and disposal.</summary>
public abstract class AudienceAd
{
    private protected AudienceAd(AudienceNetworkSdk sdk, string? placementId)
    {
        Sdk = sdk;
        PlacementId = placementId;
    }

    private protected AudienceNetworkSdk Sdk { get; }
    public string? PlacementId { get; }
    public GameObject? RegisteredWith { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>The load under way, dropped (it reports nothing) when the object is disposed.</summary>
    private protected ScheduledEvent? PendingLoad { get; set; }

    public void Register(GameObject? owner) => RegisteredWith = owner;

    public virtual void Dispose()
    {
        Disposed = true;
        Sdk.CancelLoad(PendingLoad);
        PendingLoad = null;
    }
}

/// <summary>An Audience Network banner view.</summary>
public sealed class AudienceAdView : AudienceAd
{
    private AdBannerStrip? _strip;
    private bool _loaded;

    internal AudienceAdView(AudienceNetworkSdk sdk, string? placementId, AudienceAdSize size) : base(sdk, placementId) => Size = size;

    public AudienceAdSize Size { get; }
    public Action? AdViewDidLoad { get; set; }
    public Action<string>? AdViewDidFailWithError { get; set; }
    public AdBannerStrip? Strip => _strip;

    public float Height => Size switch { AudienceAdSize.BannerHeight90 => 90f, AudienceAdSize.RectangleHeight250 => 250f, _ => 50f };

    public void LoadAd()
    {
        if (Disposed) return;
        Sdk.CancelLoad(PendingLoad);
        PendingLoad = Sdk.Load("banner", PlacementId, () =>
        {
            if (Disposed) return;
            _loaded = true;
            AdViewDidLoad?.Invoke();
        }, error =>
        {
            if (!Disposed) AdViewDidFailWithError?.Invoke(error);
        });
    }

    /// <summary>Shows the loaded banner across the top or the bottom of the screen (a rectangle is 300 wide, centred).</summary>
    public bool Show(AudienceAdPosition position)
    {
        var width = Size == AudienceAdSize.RectangleHeight250 ? 300f : AdScreen.Width;
        var x = (AdScreen.Width - width) * 0.5f;
        var y = position == AudienceAdPosition.Bottom ? AdScreen.Height - Height : 0f;
        return ShowAt(x, y, width);
    }

    /// <summary>Shows the loaded banner with its top-left corner at (x, y) pixels from the top left.</summary>
    public bool Show(double x, double y, double width) => ShowAt((float)x, (float)y, (float)width);

    private bool ShowAt(float x, float y, float width)
    {
        Sdk.ThrowIfBroken("Banner");
        if (Disposed || !_loaded) return false;
        _strip ??= Sdk.AddStrip();
        _strip.Place(AdScreen.FromTopLeft(x, y, width, Height));
        _strip.Show();
        return true;
    }

    public override void Dispose()
    {
        Sdk.ThrowIfBroken("Hide");
        base.Dispose();
        _strip?.Remove();
        _strip = null;
    }
}

/// <summary>What the interstitial and the rewarded video share: one load, then one show, then closed.</summary>
public abstract class AudienceFullScreenAd : AudienceAd
{
    private SimulatedAdState _state = SimulatedAdState.Empty;

    private protected AudienceFullScreenAd(AudienceNetworkSdk sdk, string? placementId) : base(sdk, placementId) { }

    private protected abstract string Kind { get; }
    private protected abstract bool IsRewarded { get; }
    private protected abstract void Loaded();
    private protected abstract void Failed(string error);
    private protected abstract void Closed();
    private protected virtual void Completed() { }

    public bool IsValid() => !Disposed && _state == SimulatedAdState.Loaded;

    public void LoadAd()
    {
        if (Disposed || _state is SimulatedAdState.Loading or SimulatedAdState.Loaded or SimulatedAdState.Showing) return;
        _state = SimulatedAdState.Loading;
        PendingLoad = Sdk.Load(Kind, PlacementId, () =>
        {
            if (Disposed) return;
            _state = SimulatedAdState.Loaded;
            Loaded();
        }, error =>
        {
            if (Disposed) return;
            _state = SimulatedAdState.Empty;
            Failed(error);
        });
    }

    /// <summary>Shows the loaded advertisement; false when there is none (or another is showing).</summary>
    public bool Show()
    {
        Sdk.ThrowIfBroken("Show");
        if (!IsValid()) return false;
        var card = Sdk.Open(IsRewarded, IsRewarded ? Completed : null, _ =>
        {
            _state = SimulatedAdState.Empty;
            if (!Disposed) Closed();
        });
        if (card == null) return false;
        _state = SimulatedAdState.Showing;
        return true;
    }
}

/// <summary>An Audience Network interstitial.</summary>
public sealed class AudienceInterstitialAd : AudienceFullScreenAd
{
    internal AudienceInterstitialAd(AudienceNetworkSdk sdk, string? placementId) : base(sdk, placementId) { }

    public Action? InterstitialAdDidLoad { get; set; }
    public Action<string>? InterstitialAdDidFailWithError { get; set; }
    public Action? InterstitialAdDidClose { get; set; }

    private protected override string Kind => "interstitial";
    private protected override bool IsRewarded => false;
    private protected override void Loaded() => InterstitialAdDidLoad?.Invoke();
    private protected override void Failed(string error) => InterstitialAdDidFailWithError?.Invoke(error);
    private protected override void Closed() => InterstitialAdDidClose?.Invoke();
}

/// <summary>An Audience Network rewarded video; it reports completion when watched to the end, and closing always.</summary>
public sealed class AudienceRewardedVideoAd : AudienceFullScreenAd
{
    internal AudienceRewardedVideoAd(AudienceNetworkSdk sdk, string? placementId) : base(sdk, placementId) { }

    public Action? RewardedVideoAdDidLoad { get; set; }
    public Action<string>? RewardedVideoAdDidFailWithError { get; set; }
    public Action? RewardedVideoAdDidClose { get; set; }
    public Action? RewardedVideoAdComplete { get; set; }

    private protected override string Kind => "rewarded video";
    private protected override bool IsRewarded => true;
    private protected override void Loaded() => RewardedVideoAdDidLoad?.Invoke();
    private protected override void Failed(string error) => RewardedVideoAdDidFailWithError?.Invoke(error);
    private protected override void Closed() => RewardedVideoAdDidClose?.Invoke();
    private protected override void Completed() => RewardedVideoAdComplete?.Invoke();
}
