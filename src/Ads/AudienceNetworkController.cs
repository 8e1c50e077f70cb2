using SugarLab.AdNetworks;
using SugarLab.Platform;

namespace VantorStudio;

/// <summary>
/// The Audience Network (Facebook): banner views, interstitials and rewarded videos, all registered with the kept
/// scene object "AudienceNetworkAdsEventListener". Its rewarded video pays out when it closes, watched or not.
/// </summary>
public sealed class AudienceNetworkController : AdNetworkBase
{
    public const string ListenerObjectName = "AudienceNetworkAdsEventListener";

    public string? bannerID;
    public string? interstitialID;
    public string? rewardedVideoID;

    public AudienceAdSize bannerSize = AudienceAdSize.BannerHeight50;
    public AudienceAdPosition bannerPosition = AudienceAdPosition.Top;
    public double defaultBannerAdWidth = 320;
    public double bannerAdWidth = 320;
    public AudienceAdView? bannerAdView;
    /// <summary>Recorded when a banner loads (the desktop is always landscape); nothing reads it.</summary>
    public string currentScreenOrientation = "";

    public AudienceInterstitialAd? interstitialAd;
    public bool isInterstitialLoaded;
    public AudienceRewardedVideoAd? rewardedVideoAd;
    public bool isRewardedAdLoaded;
    public Action? onRewardedVideoCompleted;
    public GameObject? listenerObj;

    // An advertisement on screen is not disposed by a new load: its close (and a rewarded video's reward) must still come.
    private AudienceInterstitialAd? _showingInterstitial;
    private AudienceRewardedVideoAd? _showingRewarded;

    public int bannerRecheckCounter;
    public int interRecheckCounter;
    public int rewardedRecheckCounter;

    public bool IsRewardedAdLoaded => isRewardedAdLoaded;

    private AudienceNetworkSdk Sdk => Sdks.AudienceNetwork;

    public override void Init()
    {
        listenerObj = Engine.CreateObject(ListenerObjectName);
        Engine.DontDestroyOnLoad(listenerObj);
        Sdk.SetMixedAudience(childDirected);
        Sdk.Initialize();
        LoadInterstitial();
    }

    // ---- interstitial ---------------------------------------------------------------------------

    /// <summary>
    /// A new interstitial replaces the one before it, which is disposed first (unless it is on screen): its load, if
    /// still under way, never reports, so the loaded flag always speaks of the object a show would use.
    /// </summary>
    public override void LoadInterstitial()
    {
        if (interstitialAd is { } previous && previous != _showingInterstitial) previous.Dispose();
        isInterstitialLoaded = false;
        var ad = Sdk.CreateInterstitialAd(interstitialID);
        interstitialAd = ad;
        ad.Register(listenerObj);
        ad.InterstitialAdDidLoad = () =>
        {
            if (ad != interstitialAd) return;
            Log("Interstitial ad loaded.");
            isInterstitialLoaded = true;
            LoadSucceeded(ref interRecheckCounter);
        };
        ad.InterstitialAdDidFailWithError = error =>
        {
            if (ad != interstitialAd) return;
            Log("Interstitial ad failed to load with error: " + error);
            LoadFailed(ref interRecheckCounter, "interstitial", () => { if (!isInterstitialLoaded && ad == interstitialAd) LoadInterstitial(); });
        };
        ad.InterstitialAdDidClose = () =>
        {
            Log("Interstitial ad did close.");
            if (_showingInterstitial == ad) _showingInterstitial = null;
            ad.Dispose();
            if (ad == interstitialAd) LoadInterstitial();
        };
        ad.LoadAd();
    }

    public override void ShowInterstitial()
    {
        if (isInterstitialLoaded && interstitialAd != null)
        {
            // The flag goes with the advertisement: one that could not show (another is on screen) stays loaded.
            if (!interstitialAd.Show()) return;
            _showingInterstitial = interstitialAd;
            isInterstitialLoaded = false;
        }
        else LoadInterstitial();
    }

    public override bool IsInterstitialLoaded() => isInterstitialLoaded;

    // ---- rewarded -------------------------------------------------------------------------------

    /// <summary>A new rewarded video replaces the one before it, as <see cref="LoadInterstitial"/> does.</summary>
    public override void LoadRewardedVideo()
    {
        if (rewardedVideoAd is { } previous && previous != _showingRewarded) previous.Dispose();
        isRewardedAdLoaded = false;
        var ad = Sdk.CreateRewardedVideoAd(rewardedVideoID);
        rewardedVideoAd = ad;
        ad.Register(listenerObj);
        ad.RewardedVideoAdDidLoad = () =>
        {
            if (ad != rewardedVideoAd) return;
            Log("RewardedVideo ad loaded.");
            isRewardedAdLoaded = true;
            LoadSucceeded(ref rewardedRecheckCounter);
        };
        ad.RewardedVideoAdDidFailWithError = error =>
        {
            if (ad != rewardedVideoAd) return;
            Log("RewardedVideo ad failed to load with error: " + error);
            LoadFailed(ref rewardedRecheckCounter, "rewarded", () => { if (!isRewardedAdLoaded && ad == rewardedVideoAd) LoadRewardedVideo(); });
        };
        ad.RewardedVideoAdDidClose = () =>
        {
            Log("Rewarded video ad did close.");
            onRewardedVideoCompleted?.Invoke();
            if (_showingRewarded == ad) _showingRewarded = null;
            ad.Dispose();
            if (ad == rewardedVideoAd) LoadRewardedVideo();
        };
        ad.LoadAd();
    }

    public override void ShowRewardedVideo(Action onVideoComplete) => ShowRewarded(onVideoComplete);

    public override void ShowRewardedVideo() => ShowRewarded(OnRewarded);

    private void ShowRewarded(Action? onClosed)
    {
        if (isRewardedAdLoaded && rewardedVideoAd != null)
        {
            if (!rewardedVideoAd.Show()) return;
            _showingRewarded = rewardedVideoAd;
            isRewardedAdLoaded = false;
            onRewardedVideoCompleted = onClosed;
        }
        else LoadRewardedVideo();
    }

    public override bool IsRewardedVideoLoaded() => isRewardedAdLoaded;

    // ---- banner ---------------------------------------------------------------------------------

    public override void HideBanner() => DisposeBanner();
    public override void DestroyBanner() => DisposeBanner();

    private void DisposeBanner()
    {
        if (bannerAdView == null) return;
        var view = bannerAdView;
        bannerAdView = null;
        view.Dispose();
    }

    public override void ShowBanner() => LoadBanner(view => view.Show(bannerPosition));

    /// <summary>Loads a banner and shows it with its top-left corner at (x, y); the width is always <see cref="bannerAdWidth"/>.</summary>
    public void ShowBanner(double x, double y, double width) => LoadBanner(view => view.Show(x, y, bannerAdWidth));

    public override void ShowBanner(BannerAdSize size, BannerAdPosition position)
    {
        var bottom = position is BannerAdPosition.Bottom or BannerAdPosition.BottomLeft or BannerAdPosition.BottomRight;
        bannerPosition = bottom ? AudienceAdPosition.Bottom : AudienceAdPosition.Top;
        if (size == BannerAdSize.StandardBanner)
        {
            bannerSize = AudienceAdSize.BannerHeight50;
            bannerAdWidth = defaultBannerAdWidth;
            double W = Sdk.ScreenWidth, H = Sdk.ScreenHeight, w = bannerAdWidth;
            (double X, double Y)? corner = position switch
            {
                BannerAdPosition.Top => ((W - w) * 0.5, 0),
                BannerAdPosition.TopLeft => (0, 0),
                BannerAdPosition.TopRight => (W - w, 0),
                BannerAdPosition.Bottom => ((W - w) * 0.5, H - 50),
                BannerAdPosition.BottomLeft => (0, H - 50),
                BannerAdPosition.BottomRight => (W - w, H - 50),
                _ => null,
            };
            if (corner is { } c) ShowBanner(c.X, c.Y, w);
            return;
        }
        bannerSize = size == BannerAdSize.LargeBanner ? AudienceAdSize.RectangleHeight250 : AudienceAdSize.BannerHeight50;
        ShowBanner();
    }

    private void LoadBanner(Action<AudienceAdView> show)
    {
        DisposeBanner();
        Log("Loading banner");
        var view = Sdk.CreateAdView(bannerID, bannerSize);
        bannerAdView = view;
        view.Register(listenerObj);
        view.AdViewDidLoad = () =>
        {
            currentScreenOrientation = "Landscape";
            Log("Banner loaded.");
            LoadSucceeded(ref bannerRecheckCounter);
            show(view);
        };
        view.AdViewDidFailWithError = error =>
        {
            Log("Banner failed to load with error: " + error);
            // Only the view that failed loads again, and only while it is still the banner we want.
            LoadFailed(ref bannerRecheckCounter, "banner", () => { if (bannerAdView == view && !view.Disposed) view.LoadAd(); });
        };
        view.LoadAd();
    }
}
