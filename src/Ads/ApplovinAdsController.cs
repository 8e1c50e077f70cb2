/*
 * Drives the AppLovin SDK for the facade without holding ad objects: readiness is asked of the SDK
 * each time. Init creates a listener object that survives scene changes, configures and starts the
 * SDK, then preloads an interstitial. Outcomes come back as event texts through that object to
 * onAppLovinEventReceived, which schedules reloads, resets the retry counters or pays the reward.
 */
using SugarLab.AdNetworks;
using SugarLab.Platform;

namespace VantorStudio;

/// <summary>
/// The AppLovin network: one preloaded interstitial, a rewarded interstitial and a banner. The SDK reports by
/// event texts sent to the kept scene object "ApplovinAdsEventListener".
/// </summary>
public sealed class ApplovinAdsController : AdNetworkBase
{
    /// <summary>
    /// Names both the scene object and the listener given to the SDK; the two must match or no
    /// event arrives.
    /// </summary>
    public const string ListenerObjectName = "ApplovinAdsEventListener";

    public string? SDK_KEY = "YOUR_SDK_KEY_HERE";
    public bool isTestMode = true;
    /// <summary>
    /// Used only by ShowBanner without arguments; the overload with a position works out its own
    /// and leaves these unchanged.
    /// </summary>
    public float bannerPosX = AppLovinSdk.AdPositionCenter;
    public float bannerPosY = AppLovinSdk.AdPositionTop;

    public int interRecheckCounter;
    public int rewardedRecheckCounter;

    private GameObject? _listenerObject;

    private AppLovinSdk Sdk => Sdks.AppLovin;

    public override void Init()
    {
        Log("ApplovinAdsController Init() Called!");
        _listenerObject = Engine.CreateObject(ListenerObjectName);
        Engine.DontDestroyOnLoad(_listenerObject);
        // The SDK addresses its events to the object by name; this component hands each event text to us.
        _listenerObject.AddComponent<AppLovinEventListener>().EventReceived += onAppLovinEventReceived;
        Sdk.SetSdkKey(SDK_KEY);
        // Has to precede InitializeSdk, since the base class promises that the network knows about
        // children before it initialises.
        Sdk.SetIsAgeRestrictedUser(childDirected);
        Sdk.InitializeSdk();
        Sdk.SetTestAdsEnabled(isTestMode ? "true" : "false");
        // Set before the first preload, so that its outcome already has a receiver.
        Sdk.SetUnityAdListener(ListenerObjectName);
        Sdk.PreloadInterstitial();
    }

    public override void LoadInterstitial() => Sdk.PreloadInterstitial();
    public override bool IsInterstitialLoaded() => Sdk.HasPreloadedInterstitial();

    public override void ShowInterstitial()
    {
        // With nothing preloaded this does nothing and starts no load; the caller uses
        // LoadInterstitial for that.
        if (Sdk.HasPreloadedInterstitial()) Sdk.ShowInterstitial();
    }

    public override void LoadRewardedVideo() => Sdk.LoadIncentInterstitial();
    public override bool IsRewardedVideoLoaded() => Sdk.IsIncentInterstitialReady();

    public override void ShowRewardedVideo()
    {
        Log("Dont use applovin rewarded Video. It produces exceptions. SDK need to be Updated");
        if (Sdk.IsIncentInterstitialReady()) Sdk.ShowRewardedInterstitial();
    }

    public override void ShowRewardedVideo(Action onVideoComplete)
    {
        OnRewarded = onVideoComplete;
        Sdk.ShowRewardedInterstitial();
    }

    public override void ShowBanner() => Sdk.ShowAd(bannerPosX, bannerPosY);

    public override void ShowBanner(BannerAdSize size, BannerAdPosition position)
    {
        // Only the position counts here, not the size: BottomRight gives AdPositionRight and
        // AdPositionBottom.
        var x = position switch
        {
            BannerAdPosition.Top or BannerAdPosition.Bottom => AppLovinSdk.AdPositionCenter,
            BannerAdPosition.TopLeft or BannerAdPosition.BottomLeft => AppLovinSdk.AdPositionLeft,
            BannerAdPosition.TopRight or BannerAdPosition.BottomRight => AppLovinSdk.AdPositionRight,
            _ => AppLovinSdk.AdPositionCenter,
        };
        var y = position is BannerAdPosition.Bottom or BannerAdPosition.BottomLeft or BannerAdPosition.BottomRight
            ? AppLovinSdk.AdPositionBottom
            : AppLovinSdk.AdPositionTop;
        Sdk.ShowAd(x, y);
    }

    public override void HideBanner() => Sdk.HideAd();
    /// <summary>
    /// There is no banner object to release, so destroying comes down to hiding.
    /// </summary>
    public override void DestroyBanner() => Sdk.HideAd();

    /// <summary>An SDK event text: load failures and closes load again (within the retry settings); an approved reward pays out.</summary>
    public void onAppLovinEventReceived(string eventText)
    {
        // Texts are matched by case-sensitive substring, the first match wins and unknown texts
        // are ignored. A close takes the failure path, so its reload also waits recheckInterval,
        // counts as a retry and does not happen while retries are off. With retries on,
        // HIDDENINTER moves the counter from 0 to 1 and a later LOADEDINTER returns it to 0.
        if (eventText.Contains("LOADINTERFAILED") || eventText.Contains("HIDDENINTER"))
            LoadFailed(ref interRecheckCounter, "interstitial", LoadInterstitial);
        else if (eventText.Contains("LOADREWARDEDFAILED") || eventText.Contains("HIDDENREWARDED"))
            LoadFailed(ref rewardedRecheckCounter, "rewarded", LoadRewardedVideo);
        else if (eventText.Contains("REWARDAPPROVED"))
            OnRewarded?.Invoke();
        else if (eventText.Contains("LOADEDINTER"))
            LoadSucceeded(ref interRecheckCounter);
        else if (eventText.Contains("LOADEDREWARDED"))
            LoadSucceeded(ref rewardedRecheckCounter);
    }
}
