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

    public int bannerRecheckCounter;
    public int interRecheckCounter;
    public int rewardedRecheckCounter;

    public bool IsRewardedAdLoaded => isRewardedAdLoaded;

    private AudienceNetworkSdk Sdk => Sdks.AudienceNetwork;

    public override void Init()
    {
        listenerObj = Engine.CreateObject(ListenerObjectName);
        Engine.DontDestroyOnLoad(listenerObj);
        Sdk.Initialize();
        LoadInterstitial();
    }

    // ---- interstitial ---------------------------------------------------------------------------

    public override void LoadInterstitial()
    {
        var ad = Sdk.CreateInterstitialAd(interstitialID);
        interstitialAd = ad;
        ad.Register(listenerObj);
        ad.InterstitialAdDidLoad = () =>
        {
            Log("Interstitial ad loaded.");
            isInterstitialLoaded = true;
            LoadSucceeded(ref interRecheckCounter);
        };
        ad.InterstitialAdDidFailWithError = error =>
        {
            Log("Interstitial ad failed to load with error: " + error);
            LoadFailed(ref interRecheckCounter, "interstitial", () => { if (!isInterstitialLoaded) LoadInterstitial(); });
        };
        ad.InterstitialAdDidClose = () =>
        {
            Log("Interstitial ad did close.");
            ad.Dispose();
            LoadInterstitial();
        };
        ad.LoadAd();
    }

    public override void ShowInterstitial()
    {
        if (isInterstitialLoaded && interstitialAd != null)
        {
            interstitialAd.Show();
            isInterstitialLoaded = false;
        }
        else LoadInterstitial();
    }

    public override bool IsInterstitialLoaded() => isInterstitialLoaded;

    // ---- rewarded -------------------------------------------------------------------------------

    public override void LoadRewardedVideo()
    {
        var ad = Sdk.CreateRewardedVideoAd(rewardedVideoID);
        rewardedVideoAd = ad;
        ad.Register(listenerObj);
        ad.RewardedVideoAdDidLoad = () =>
        {
            Log("RewardedVideo ad loaded.");
            isRewardedAdLoaded = true;
            LoadSucceeded(ref rewardedRecheckCounter);
        };
        ad.RewardedVideoAdDidFailWithError = error =>
        {
            Log("RewardedVideo ad failed to load with error: " + error);
            LoadFailed(ref rewardedRecheckCounter, "rewarded", () => { if (!isRewardedAdLoaded) LoadRewardedVideo(); });
        };
        ad.RewardedVideoAdDidClose = () =>
        {
            Log("Rewarded video ad did close.");
            onRewardedVideoCompleted?.Invoke();
            ad.Dispose();
            LoadRewardedVideo();
        };
        ad.LoadAd();
    }

    public override void ShowRewardedVideo(Action onVideoComplete)
    {
        if (isRewardedAdLoaded && rewardedVideoAd != null)
        {
            rewardedVideoAd.Show();
            isRewardedAdLoaded = false;
            onRewardedVideoCompleted = onVideoComplete;
        }
        else LoadRewardedVideo();
    }

    public override void ShowRewardedVideo()
    {
        if (isRewardedAdLoaded && rewardedVideoAd != null)
        {
            rewardedVideoAd.Show();
            isRewardedAdLoaded = false;
            onRewardedVideoCompleted = OnRewarded;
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
