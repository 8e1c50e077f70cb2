using System.Collections;
using SugarLab.AdNetworks;
using SugarLab.Platform;

namespace VantorStudio;

/// <summary>
/// One ad network as the facade drives it. The facade creates at most one adapter per class, hands it its
/// identifiers and retry settings, calls <see cref="Init"/> once, then asks it to load and show. The loaded-queries
/// answer at once; loads and shows return at once and their outcome arrives later as SDK events on the game thread.
/// </summary>
public abstract class AdNetworkBase
{
    public bool recheckAfterLoadFailed = false;
    public int maxRecheckCount = 3;
    public float recheckInterval = 1.0f;

    /// <summary>
    /// Whether the network is told that the app is for children, through its SDK's own call, before it initialises.
    /// Sugar Lab is a game for young children, so this is on unless the configuration says otherwise.
    /// </summary>
    public bool childDirected = true;

    /// <summary>Called when a rewarded video earns its reward, for shows requested without a callback.</summary>
    public Action? OnRewarded;

    private Component? _host;
    private AdSimulation? _sdks;

    /// <summary>The component whose engine and step sequences the adapter uses (the facade).</summary>
    protected Component Host => _host is { IsAlive: true } h ? h : throw new InvalidOperationException($"{GetType().Name} is not attached to a live host.");
    protected Engine Engine => Host.Engine;

    /// <summary>The networks' SDKs this adapter drives.</summary>
    protected AdSimulation Sdks => _sdks ?? throw new InvalidOperationException($"{GetType().Name} was given no ad networks.");

    /// <summary>The class name with its namespace, as the mediation's log lines name an adapter.</summary>
    public string Name => GetType().FullName ?? GetType().Name;

    /// <summary>Binds the adapter to the component that owns it and to the SDKs it drives.</summary>
    public void Attach(Component host, AdSimulation sdks)
    {
        _host = host;
        _sdks = sdks;
    }

    public abstract void Init();
    public abstract void ShowBanner();
    public abstract void ShowBanner(BannerAdSize size, BannerAdPosition position);
    public abstract void HideBanner();
    public abstract void DestroyBanner();
    public abstract void LoadInterstitial();
    public abstract void ShowInterstitial();
    public abstract bool IsInterstitialLoaded();
    public abstract void LoadRewardedVideo();
    public abstract void ShowRewardedVideo();
    public abstract void ShowRewardedVideo(Action onVideoComplete);
    public abstract bool IsRewardedVideoLoaded();

    public virtual void RecordImpression() => Log("Recording ad impression for " + Name);

    protected void Log(string text) => Engine.Log.Info(text);

    /// <summary>
    /// After a failed load: while retries are on and the kind's counter is below the maximum, count one more and
    /// load again after <see cref="recheckInterval"/> seconds of game time, as a step sequence on the host, so the
    /// game never waits for it. A successful load resets the counter (see <see cref="LoadSucceeded"/>).
    /// </summary>
    protected void LoadFailed(ref int counter, string kind, Action reload)
    {
        if (!recheckAfterLoadFailed || counter >= maxRecheckCount) return;
        counter++;
        if (_host is not { IsAlive: true } host) return;
        host.StartCoroutine(RetryLater(kind, counter, reload));
    }

    protected static void LoadSucceeded(ref int counter) => counter = 0;

    private IEnumerator RetryLater(string kind, int attempt, Action reload)
    {
        yield return Wait.Seconds(Math.Max(0f, recheckInterval));
        Log($"Retrying {kind} load on {Name} ({attempt} of {maxRecheckCount})");
        try
        {
            reload();
        }
        catch (Exception e)
        {
            Log($"<color=red><b>ERROR:</b></color> Exception Occured during retrying {kind} ad network <color=blue>{Name}</color>. Exeption: {e}");
        }
    }
}
