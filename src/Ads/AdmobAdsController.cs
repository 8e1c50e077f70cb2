/*
 * Drives the Admob SDK for the facade, holding one interstitial, one rewarded ad and one banner
 * view at a time. Init sends the settings and starts the SDK, whose completion callback loads the
 * first interstitial; the first rewarded ad and banner load only when asked for. New ad objects
 * get their handlers before their load is requested, and SDK events drive the rest: a success
 * resets that kind's retry counter, a failure goes to the base class's LoadFailed, and closing an
 * interstitial or rewarded ad loads its successor.
 */
using SugarLab.AdNetworks;

namespace VantorStudio;

/// <summary>The Admob network: interstitials, rewarded ads and banner views through the Admob SDK.</summary>
public sealed class AdmobAdsController : AdNetworkBase
{
    public string? bannerId;
    public string? interstitialId;
    public string? rewardedVideoId;
    public bool isTestMode = true;

    public AdmobInterstitialAd? interstitial;
    public AdmobBannerView? bannerView;
    public AdmobRewardedAd? rewardBasedVideo;
    public AdmobAdSize adSize = AdmobAdSize.Banner;
    public AdmobAdPosition adPosition = AdmobAdPosition.Top;

    /// <summary>
    /// Retries used since the last successful load, counted per ad kind so that a failing banner
    /// does not use up the interstitial's tries. With retries on and maxRecheckCount at 3, three
    /// failures in a row raise the counter to 1, 2 and 3 and each schedules a reload; a fourth
    /// finds 3 and schedules nothing.
    /// </summary>
    public int bannerRecheckCounter;
    public int interRecheckCounter;
    public int rewardedRecheckCounter;

    private AdmobSdk Sdk => Sdks.Admob;

    public override void Init()
    {
        Log("AdmobAdsController Init() Called!");
        if (isTestMode)
        {
            // Test mode overwrites the configured identifiers, so values set before Init are lost
            // from these fields.
            bannerId = AdmobSdk.TestBannerAdUnit;
            interstitialId = AdmobSdk.TestInterstitialAdUnit;
            rewardedVideoId = AdmobSdk.TestRewardedAdUnit;
        }
        // Sugar Lab is for young children: the studio sends the child-directed-treatment tag as true (configurable).
        Sdk.SetRequestConfiguration(new AdmobRequestConfiguration
        {
            TagForChildDirectedTreatment = childDirected ? AdmobChildDirectedTag.True : AdmobChildDirectedTag.False,
        });
        Sdk.SetiOSAppPauseOnBackground(true);
        // The child-directed tag has to be set before this call, as the base class promises. The
        // first interstitial waits for the callback, so Init requests no ad from an SDK that is
        // still starting.
        Sdk.Initialize(() =>
        {
            Log("ADMOB INITIALIZATION SUCCESS...");
            LoadInterstitial();
        });
    }

    // ---- interstitial ---------------------------------------------------------------------------

    public override void LoadInterstitial()
    {
        if (interstitial != null)
        {
            // Handlers come off before the old ad is destroyed, so that none of its late events is
            // taken for the new ad's: a close would start one more load, and a loaded event would
            // reset the retry counter.
            interstitial.OnAdClosed -= HandleInterstitialClosed;
            interstitial.OnAdFailedToLoad -= HandleInterstitialFailedToLoad;
            interstitial.OnAdLoaded -= HandleInterstitialLoaded;
            interstitial.Destroy();
        }
        interstitial = Sdk.CreateInterstitialAd(interstitialId);
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.LoadAd(new AdmobAdRequest());
    }

    public override bool IsInterstitialLoaded() => interstitial != null && interstitial.IsLoaded();

    public override void ShowInterstitial()
    {
        // When nothing is ready this call displays nothing; the ad it starts loading waits for the
        // next show request.
        if (IsInterstitialLoaded()) interstitial!.Show();
        else LoadInterstitial();
    }

    private void HandleInterstitialClosed()
    {
        Log("Interstitial Closed event received.");
        LoadInterstitial();
    }

    private void HandleInterstitialFailedToLoad(AdmobAdError error)
    {
        Log("Interstitial Failed to load: " + error);
        // Readiness is checked again when the retry runs, because another request may have loaded
        // an ad during the wait, and loading again would destroy it.
        LoadFailed(ref interRecheckCounter, "interstitial", () => { if (!IsInterstitialLoaded()) LoadInterstitial(); });
    }

    private void HandleInterstitialLoaded() => LoadSucceeded(ref interRecheckCounter);

    // ---- rewarded -------------------------------------------------------------------------------

    public override void LoadRewardedVideo()
    {
        if (rewardBasedVideo != null)
        {
            rewardBasedVideo.OnUserEarnedReward -= HandleUserEarnedReward;
            rewardBasedVideo.OnAdClosed -= HandleRewardedClosed;
            rewardBasedVideo.OnAdFailedToLoad -= HandleRewardedFailedToLoad;
            rewardBasedVideo.OnAdLoaded -= HandleRewardedLoaded;
            // Destroyed too, so that the replaced object's load (if it is still under way) ends here and nothing
            // stays pending on its behalf.
            rewardBasedVideo.Destroy();
        }
        rewardBasedVideo = Sdk.CreateRewardedAd(rewardedVideoId);
        rewardBasedVideo.OnUserEarnedReward += HandleUserEarnedReward;
        rewardBasedVideo.OnAdClosed += HandleRewardedClosed;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardedFailedToLoad;
        rewardBasedVideo.OnAdLoaded += HandleRewardedLoaded;
        rewardBasedVideo.LoadAd(new AdmobAdRequest());
    }

    public override bool IsRewardedVideoLoaded() => rewardBasedVideo != null && rewardBasedVideo.IsLoaded();

    public override void ShowRewardedVideo()
    {
        if (IsRewardedVideoLoaded()) rewardBasedVideo!.Show();
        else LoadRewardedVideo();
    }

    public override void ShowRewardedVideo(Action onVideoComplete)
    {
        if (IsRewardedVideoLoaded())
        {
            // The callback is stored before Show so that the reward event finds it. If no ad is
            // ready it is not kept: only a load starts, and the caller has to ask again.
            OnRewarded = onVideoComplete;
            rewardBasedVideo!.Show();
        }
        else LoadRewardedVideo();
    }

    /// <summary>
    /// Payment follows the SDK's earned-reward event and not the close, which only loads the next
    /// ad.
    /// </summary>
    private void HandleUserEarnedReward(AdmobReward reward) => OnRewarded?.Invoke();

    private void HandleRewardedClosed() => LoadRewardedVideo();

    private void HandleRewardedFailedToLoad(AdmobAdError error)
    {
        Log("Rewarded Ad Failed to load: " + error);
        LoadFailed(ref rewardedRecheckCounter, "rewarded", () => { if (!IsRewardedVideoLoaded()) LoadRewardedVideo(); });
    }

    private void HandleRewardedLoaded() => LoadSucceeded(ref rewardedRecheckCounter);

    // ---- banner ---------------------------------------------------------------------------------

    public override void ShowBanner(BannerAdSize size, BannerAdPosition position)
    {
        // Sizes without a case of their own, the standard banner among them, become Banner, just
        // as unlisted positions become Top below. LargeBanner with BottomLeft, for example, gives
        // MediumRectangle at BottomLeft.
        adSize = size switch
        {
            BannerAdSize.LargeBanner => AdmobAdSize.MediumRectangle,
            BannerAdSize.SmartBanner => AdmobAdSize.SmartBanner,
            _ => AdmobAdSize.Banner,
        };
        adPosition = position switch
        {
            BannerAdPosition.TopLeft => AdmobAdPosition.TopLeft,
            BannerAdPosition.TopRight => AdmobAdPosition.TopRight,
            BannerAdPosition.Bottom => AdmobAdPosition.Bottom,
            BannerAdPosition.BottomLeft => AdmobAdPosition.BottomLeft,
            BannerAdPosition.BottomRight => AdmobAdPosition.BottomRight,
            _ => AdmobAdPosition.Top,
        };
        ShowBanner();
    }

    public override void ShowBanner()
    {
        // A banner view keeps the size and position it was made with; a new one takes the new values.
        if (bannerView != null) bannerView.Show();
        else LoadAndShowBanner();
    }

    public void LoadAndShowBanner()
    {
        // ShowBanner gets here only when there is no view, so this clean-up serves direct callers,
        // who replace a banner that may still be on screen.
        if (bannerView != null)
        {
            bannerView.OnAdLoaded -= HandleBannerLoaded;
            bannerView.OnAdFailedToLoad -= HandleBannerFailedToLoad;
            bannerView.OnAdClosed -= HandleBannerClosed;
            bannerView.Destroy();
        }
        bannerView = Sdk.CreateBannerView(bannerId, adSize, adPosition);
        bannerView.OnAdLoaded += HandleBannerLoaded;
        bannerView.OnAdFailedToLoad += HandleBannerFailedToLoad;
        bannerView.OnAdClosed += HandleBannerClosed;
        bannerView.LoadAd(new AdmobAdRequest());
    }

    private void HandleBannerLoaded()
    {
        Log("Banner Loaded event received.");
        LoadSucceeded(ref bannerRecheckCounter);
    }

    private void HandleBannerClosed() => Log("Banner Closed event received.");

    private void HandleBannerFailedToLoad(AdmobAdError error)
    {
        Log("Banner Failed to load: " + error);
        // The view is copied now because the retry runs recheckInterval seconds later, when the
        // field may hold another view or null.
        var failed = bannerView;
        // Only the banner view that failed is loaded again; one destroyed or replaced meanwhile is left alone.
        LoadFailed(ref bannerRecheckCounter, "banner", () => { if (bannerView == failed && failed is { Destroyed: false }) failed.LoadAd(new AdmobAdRequest()); });
    }

    /// <summary>
    /// The view is kept, so the next ShowBanner brings it back without a new load.
    /// </summary>
    public override void HideBanner() => bannerView?.Hide();

    public override void DestroyBanner()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        // Clearing the field makes the next ShowBanner create a view with the current size and
        // position, and makes a waiting banner retry do nothing.
        bannerView = null;
    }
}
