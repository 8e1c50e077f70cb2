using SugarLab.Platform;

namespace VantorStudio;

/// <summary>
/// The ad-mediation facade: the game's one way to ask for banners, interstitials and rewarded videos.
/// Every call returns at once; what is shown, and when, is the mediation's business, never the caller's.
/// </summary>
public class VantorAds : PersistentSingleton<VantorAds>
{
    private event Action? RewardedVideoComplete;

    /// <summary>Raised when a rewarded video requested without a callback earns its reward.</summary>
    public event Action OnRewardedVideoComplete
    {
        add => RewardedVideoComplete += value;
        remove => RewardedVideoComplete -= value;
    }

    public void ShowBanner(int sceneIndex) => Request($"ShowBanner({sceneIndex})");
    public void HideBanner(int sceneIndex) => Request($"HideBanner({sceneIndex})");
    public void DestroyBanner(int sceneIndex) => Request($"DestroyBanner({sceneIndex})");
    public void LoadInterstitial() => Request("LoadInterstitial()");
    public void ShowInterstitial(int sceneIndex) => Request($"ShowInterstitial({sceneIndex})");
    public bool IsInterstitialLoaded(int sceneIndex) { Request($"IsInterstitialLoaded({sceneIndex})"); return false; }
    public void LoadRewardedVideo() => Request("LoadRewardedVideo()");
    public void ShowRewardedVideo(int sceneIndex, Action? _onRewarded = null) => Request($"ShowRewardedVideo({sceneIndex})");
    public bool IsRewardedVideoLoaded(int sceneIndex) { Request($"IsRewardedVideoLoaded({sceneIndex})"); return false; }
    public void HideAllAds() => Request("HideAllAds()");
    public void SyncApp() => Request("SyncApp()");

    // Placement is not wired to any network yet: every request is logged and returns.
    private void Request(string what) => Engine.Log.Info($"VantorAds: {what} requested");
}
