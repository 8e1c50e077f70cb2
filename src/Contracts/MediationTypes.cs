namespace VantorStudio;

/// <summary>The store platform the settings server is asked about.</summary>
public enum Platform { Google = 0, Apple = 1 }

/// <summary>How a network is picked from a scene's sequence.</summary>
public enum AdShowMechanism { Priority = 0, RoundRobin = 1 }

/// <summary>The ad-scene indices: the plan for value k stands at position k of the facade's scenes.</summary>
public enum SceneName
{
    MainMenu = 0, LevelSelection = 1, Level1 = 2, Level2 = 3, Level3 = 4, Level4 = 5, IceCream3 = 6, PlayerSelection = 7,
    Gameplay = 8, Loading = 9, ExtraScene1 = 10, ExtraScene2 = 11, ExtraScene3 = 12,
}

public enum BannerAdNetwork { None = 0, Admob = 1, Applovin = 2, Facebook = 3 }
public enum BannerAdSize { StandardBanner = 0, LargeBanner = 1, SmartBanner = 2 }
public enum BannerAdPosition { Top = 0, TopLeft = 1, TopRight = 2, Bottom = 3, BottomLeft = 4, BottomRight = 5 }
public enum InterstitialAdNetwork { None = 0, Admob = 1, Unity = 2, Chartboost = 3, Applovin = 4, Facebook = 5 }
public enum RewardedVideoAdNetwork { None = 0, Admob = 1, Unity = 2, Chartboost = 3, Applovin = 4, Facebook = 5 }

/// <summary>The placement plan of one ad scene. Its name is informative only: the position in the plan list selects it.</summary>
public sealed class Scene
{
    public SceneName name;
    public BannerAdNetwork bannerAd;
    public BannerAdSize bannerAdSize;
    public BannerAdPosition bannerAdPosition;
    public InterstitialAdNetwork[] interstitialAdSequence = Array.Empty<InterstitialAdNetwork>();
    public InterstitialAdNetwork failOverInterstitialAd;
    public RewardedVideoAdNetwork[] rewardedVideoAdSequence = Array.Empty<RewardedVideoAdNetwork>();
    public RewardedVideoAdNetwork failOverRewardedAd;
}

/// <summary>The ad networks' identifiers; any may be absent.</summary>
public sealed class AdIds
{
    public string? admobPublisherId;
    public string? admobAppId;
    public string? admobBannerId;
    public string? admobInterstitialId;
    public string? admobRewardedVideoId;
    public string? unityAdsGameId;
    public string? unityAdsInterstitialPlacementId;
    public string? unityAdsRewardedPlacementId;
    public string? chartboostAppId;
    public string? chartboostAppSignature;
    public string? applovinSdkKey;
    public string? facebookAppId;
    public string? facebookBannerId;
    public string? facebookInterstitialId;
    public string? facebookRewardedVideoId;
}

/// <summary>The load-retry settings handed to every adapter.</summary>
public sealed class Settings
{
    public bool retryAfterFailingToLoadAd;
    public int maxRetryCount;
    public float retryInterval;
}
