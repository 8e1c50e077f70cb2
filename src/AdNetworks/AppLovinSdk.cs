using SugarLab.Platform;

namespace SugarLab.AdNetworks;

/// <summary>
/// Takes the AppLovin SDK's event texts for the scene object it sits on. The SDK is told an object's name and
/// sends every event to that object; this component passes the text on to whoever listens.
/// </summary>
public sealed class AppLovinEventListener : Component
{
    public event Action<string>? EventReceived;

    internal void Deliver(string eventText) => EventReceived?.Invoke(eventText);
}

/// <summary>
/// The simulated AppLovin SDK: a key, one preloaded interstitial, one rewarded ("incentivised") interstitial and
/// one banner, with its events sent as texts ("LOADEDINTER", "LOADINTERFAILED", "DISPLAYEDINTER", "HIDDENINTER",
/// "LOADEDREWARDED", "LOADREWARDEDFAILED", "DISPLAYEDREWARDED", "REWARDAPPROVEDINFO", "HIDDENREWARDED") to the scene
/// object named by <see cref="SetUnityAdListener"/>.
/// </summary>
public sealed class AppLovinSdk : SimulatedSdk
{
    /// <summary>Banner position constants; any value at or above 0 is a pixel coordinate from the top left instead.</summary>
    public const float AdPositionCenter = -10f;
    public const float AdPositionLeft = -20f;
    public const float AdPositionRight = -30f;
    public const float AdPositionTop = -40f;
    public const float AdPositionBottom = -50f;

    public const float BannerWidth = 320f;
    public const float BannerHeight = 50f;

    private SimulatedAdState _interstitial = SimulatedAdState.Empty;
    private SimulatedAdState _rewarded = SimulatedAdState.Empty;
    private AdBannerStrip? _banner;
    private bool _bannerLoading;
    private bool _bannerWanted;
    private ScreenRect _bannerRect;

    internal AppLovinSdk(AdSimulation simulation) : base(simulation, "Applovin") { }

    public string? SdkKey { get; private set; }
    public string? ListenerObjectName { get; private set; }
    public AdBannerStrip? Banner => _banner;

    public void SetSdkKey(string? key) => SdkKey = key;

    /// <summary>Marks every player as a child whose age restricts what may be shown and collected (set before initialising).</summary>
    public void SetIsAgeRestrictedUser(bool ageRestricted) => ChildDirected = ageRestricted;

    public void InitializeSdk()
    {
        if (string.IsNullOrWhiteSpace(SdkKey)) Debug("initialising without an SDK key; loads will fail");
        BeginInitialize(static () => { }, null);
    }

    /// <summary>Test advertisements on or off, from the text "true" or "false".</summary>
    public void SetTestAdsEnabled(string? enabled) => TestMode = string.Equals(enabled, "true", StringComparison.OrdinalIgnoreCase);

    public void SetUnityAdListener(string? gameObjectName) => ListenerObjectName = gameObjectName;

    public void PreloadInterstitial()
    {
        if (_interstitial is SimulatedAdState.Loading or SimulatedAdState.Loaded) return;
        _interstitial = SimulatedAdState.Loading;
        BeginLoad("interstitial", SdkKey, () => { _interstitial = SimulatedAdState.Loaded; Send("LOADEDINTER"); },
            (_, _) => { _interstitial = SimulatedAdState.Empty; Send("LOADINTERFAILED"); });
    }

    public bool HasPreloadedInterstitial()
    {
        Throws("IsLoaded");
        return _interstitial == SimulatedAdState.Loaded;
    }

    public void ShowInterstitial()
    {
        Throws("Show");
        if (_interstitial != SimulatedAdState.Loaded) { Debug("no interstitial to show"); return; }
        var card = Screen.OpenCard("Applovin", false, TestMode, null, _ => { _interstitial = SimulatedAdState.Empty; Send("HIDDENINTER"); });
        if (card == null) return;
        _interstitial = SimulatedAdState.Showing;
        Send("DISPLAYEDINTER");
    }

    public void LoadIncentInterstitial()
    {
        if (_rewarded is SimulatedAdState.Loading or SimulatedAdState.Loaded) return;
        _rewarded = SimulatedAdState.Loading;
        BeginLoad("rewarded interstitial", SdkKey, () => { _rewarded = SimulatedAdState.Loaded; Send("LOADEDREWARDED"); },
            (_, _) => { _rewarded = SimulatedAdState.Empty; Send("LOADREWARDEDFAILED"); });
    }

    public bool IsIncentInterstitialReady()
    {
        Throws("IsLoaded");
        return _rewarded == SimulatedAdState.Loaded;
    }

    /// <summary>Shows the rewarded interstitial; with none ready, the SDK reports a failed load.</summary>
    public void ShowRewardedInterstitial()
    {
        Throws("Show");
        if (_rewarded != SimulatedAdState.Loaded) { Send("LOADREWARDEDFAILED"); return; }
        var card = Screen.OpenCard("Applovin", true, TestMode, () => Send("REWARDAPPROVEDINFO"),
            _ => { _rewarded = SimulatedAdState.Empty; Send("HIDDENREWARDED"); });
        if (card == null) return;
        _rewarded = SimulatedAdState.Showing;
        Send("DISPLAYEDREWARDED");
    }

    /// <summary>Shows the banner at two position constants (or pixels from the top left); it loads first if needed.</summary>
    public void ShowAd(float x, float y)
    {
        Throws("Banner");
        _bannerRect = Place(x, y);
        _bannerWanted = true;
        if (_banner != null)
        {
            _banner.Place(_bannerRect);
            _banner.Show();
            return;
        }
        if (_bannerLoading) return;
        _bannerLoading = true;
        BeginLoad("banner", SdkKey, () =>
        {
            _bannerLoading = false;
            _banner = Screen.AddBanner("Applovin", TestMode);
            _banner.Place(_bannerRect);
            if (_bannerWanted) _banner.Show();
        }, (_, _) => _bannerLoading = false);
    }

    public void HideAd()
    {
        Throws("Hide");
        _bannerWanted = false;
        _banner?.Hide();
    }

    private static ScreenRect Place(float x, float y)
    {
        var left = x switch
        {
            AdPositionLeft => 0f,
            AdPositionRight => AdScreen.Width - BannerWidth,
            < 0f => (AdScreen.Width - BannerWidth) * 0.5f,
            _ => x,
        };
        var fromTop = y switch
        {
            AdPositionBottom => AdScreen.Height - BannerHeight,
            < 0f => 0f,
            _ => y,
        };
        return AdScreen.FromTopLeft(left, fromTop, BannerWidth, BannerHeight);
    }

    /// <summary>Sends an event text to the listener object, as a later event.</summary>
    private void Send(string eventText) => Later(eventText, () =>
    {
        var target = ListenerObjectName == null ? null : Engine.Find(ListenerObjectName);
        var listener = target?.GetComponent<AppLovinEventListener>();
        if (listener == null)
        {
            Debug($"event {eventText} dropped: no listener object '{ListenerObjectName}'");
            return;
        }
        listener.Deliver(eventText);
    });
}
