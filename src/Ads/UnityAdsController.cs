/*
 * Drives Unity Ads interstitial and rewarded placements for the mediation, passing itself to the
 * SDK as listener so that results come back as callbacks. Init leads to OnInitializationComplete,
 * which requests the first interstitial; a rewarded video is first requested when
 * LoadRewardedVideo is called. Load callbacks set or clear a loaded flag per format, and the show
 * methods check that flag and then clear it. A completed show requests the next ad of the same
 * format, so the cycle continues without the caller.
 */
using SugarLab.AdNetworks;

namespace VantorStudio;

/// <summary>
/// The Unity Ads network: interstitial and rewarded placements. The adapter is itself the SDK's initialisation,
/// load and show listener. Unity serves no banners in this mediation.
/// </summary>
public sealed class UnityAdsController : AdNetworkBase, IUnityAdsInitializationListener, IUnityAdsLoadListener, IUnityAdsShowListener
{
    public string? gameId = "";
    /// <summary>
    /// Both placement ids are used to load and show, and the callbacks compare against them to tell
    /// the formats apart; changing one while a load or show is pending makes its callback match
    /// neither branch.
    /// </summary>
    public string? interstitialPlacementId = "Interstitial_Android";
    public string? rewardedVideoPlacementId = "Rewarded_Android";
    public bool isTestMode = true;

    public bool isInterstitialLoaded;
    public bool isRewardedLoaded;

    /// <summary>
    /// One counter per format, passed by reference to the base class's load bookkeeping, so
    /// failures of one format do not count against the other.
    /// </summary>
    public int interRecheckCounter;
    public int rewardedRecheckCounter;

    private UnityAdsSdk Sdk => Sdks.UnityAds;

    public override void Init()
    {
        Log("UnityAdsController Init() Called!");
        // Set before Initialize, so the mode is already in place when the SDK starts.
        Sdk.SetPrivacyMode(childDirected ? "app" : "mixed");
        Sdk.Initialize(gameId, isTestMode, this);
    }

    public void OnInitializationComplete()
    {
        Log("UnityAds Initialization Completed!");
        LoadInterstitial();
    }

    public void OnInitializationFailed(UnityAdsInitializationError error, string message) => Log("UnityAds Initialization Failed!");

    public override void LoadInterstitial()
    {
        // An ad that is ready and not yet shown is kept, so repeated calls send no second request.
        if (isInterstitialLoaded) return;
        Sdk.Load(interstitialPlacementId, this);
    }

    public override void LoadRewardedVideo()
    {
        Log("Loading Unity Rewarded Ad ");
        if (isRewardedLoaded) return;
        Sdk.Load(rewardedVideoPlacementId, this);
    }

    public void OnUnityAdsAdLoaded(string placementId)
    {
        if (placementId == interstitialPlacementId)
        {
            isInterstitialLoaded = true;
            LoadSucceeded(ref interRecheckCounter);
            Log("UnityAds interstitial loaded!");
        }
        else if (placementId == rewardedVideoPlacementId)
        {
            isRewardedLoaded = true;
            LoadSucceeded(ref rewardedRecheckCounter);
            Log("UnityAds Rewarded loaded!");
        }
    }

    public void OnUnityAdsFailedToLoad(string placementId, UnityAdsLoadError error, string message)
    {
        if (placementId == interstitialPlacementId)
        {
            isInterstitialLoaded = false;
            Log("UnityAds Interstitial Failed to Load! Error: " + error);
            // The flag is already false here, so LoadInterstitial gets past its early return when
            // the base invokes it.
            LoadFailed(ref interRecheckCounter, "interstitial", LoadInterstitial);
        }
        else if (placementId == rewardedVideoPlacementId)
        {
            isRewardedLoaded = false;
            Log("UnityAds Rewarded Failed to Load! Error: " + error);
            LoadFailed(ref rewardedRecheckCounter, "rewarded", LoadRewardedVideo);
        }
    }

    public override bool IsInterstitialLoaded() => isInterstitialLoaded;
    public override bool IsRewardedVideoLoaded() => isRewardedLoaded;

    public override void ShowInterstitial()
    {
        if (isInterstitialLoaded)
        {
            Sdk.Show(interstitialPlacementId, this);
            // Clearing the flag lets the reload in OnUnityAdsShowComplete through; left true,
            // LoadInterstitial would return at once.
            isInterstitialLoaded = false;
        }
        else Sdk.Load(interstitialPlacementId, this);
    }

    public override void ShowRewardedVideo()
    {
        if (!isRewardedLoaded) return;
        Sdk.Show(rewardedVideoPlacementId, this);
        isRewardedLoaded = false;
    }

    public override void ShowRewardedVideo(Action onVideoComplete)
    {
        // With no ad ready the callback is not stored, so this call's onVideoComplete will not run
        // later.
        if (!isRewardedLoaded) return;
        OnRewarded = onVideoComplete;
        Sdk.Show(rewardedVideoPlacementId, this);
        isRewardedLoaded = false;
    }

    public void OnUnityAdsShowFailure(string placementId, UnityAdsShowError error, string message) =>
        Log("UnityAds Show Failure. error=" + error + " message= " + message);

    public void OnUnityAdsShowStart(string placementId) { }
    public void OnUnityAdsShowClick(string placementId) { }

    public void OnUnityAdsShowComplete(string placementId, UnityAdsShowCompletionState state)
    {
        // Only a Completed state earns the reward; a skipped video falls through to the reload
        // below without one.
        if (placementId == rewardedVideoPlacementId && state == UnityAdsShowCompletionState.Completed)
        {
            Log("UnityAds RewardedAd Finished Successfully");
            OnRewarded?.Invoke();
        }
        if (placementId == interstitialPlacementId) LoadInterstitial();
        else if (placementId == rewardedVideoPlacementId) LoadRewardedVideo();
    }

    public override void ShowBanner() => throw NoBanners();
    public override void ShowBanner(BannerAdSize size, BannerAdPosition position) => throw NoBanners();
    public override void HideBanner() => throw NoBanners();
    public override void DestroyBanner() => throw NoBanners();

    /// <summary>
    /// Builds the exception and leaves throwing to the callers, which lets each banner override be
    /// a single throw expression.
    /// </summary>
    private static NotImplementedException NoBanners() => new("Unity is not a banner network of this mediation.");
}
