using System.Collections;
using SugarLab.Platform;
using VantorStudio;

namespace SugarLab.Game;

/// <summary>
/// Controller of the scene "Loading": plays the bar animation, asks the mediation for an interstitial for the
/// destination 4.1 s in, and loads the destination 0.2 s later whatever the mediation did. A key with no route (no
/// advertisement then), or whose scene is not in the build (the levels still to come), is logged and leads to the
/// level selection instead, at the same moment.
/// </summary>
[NeedsObject("title", typeof(Transform))]
[NeedsObject("DepthMask", typeof(Transform))]
public sealed class Loading_Scene : Component
{
    // The cover's six stops, how long each move takes and the pause after it.
    private static readonly BarStep[] BarSteps =
    {
        new(ProgressBar.Stop1, 0.3f, 0.25f), new(ProgressBar.Stop2, 0.3f, 0.25f), new(ProgressBar.Stop3, 0.4f, 0.4f),
        new(ProgressBar.Stop4, 0.5f, 0.6f), new(ProgressBar.Stop5, 0.5f, 0.5f), new(ProgressBar.Full, 0.5f, 0.9f),
    };

    protected override void Start() => StartCoroutine(wait1());

    protected override void Update() { }

    private IEnumerator wait1()
    {
        if (Routing.Find(GameManager.Instance.SceneChangeto) is { } ahead) Engine.Scenes.Preload(ahead.Destination);
        this.PulseTitle();
        yield return Wait.Seconds(1f);
        yield return this.RunBar(BarSteps);
        yield return Wait.Seconds(0.2f);

        var key = GameManager.Instance.SceneChangeto;
        var route = Routing.Find(key);
        if (route == null) Engine.Log.Warning($"Loading: no route for key '{key ?? "(null)"}'.");
        else PersistentSingleton<VantorAds>.Instance.ShowInterstitial(route.AdSceneIndex);
        yield return Wait.Seconds(0.2f);

        if (route != null && InBuild(route.Destination))
        {
            Engine.Scenes.LoadScene(route.Destination);
            yield break;
        }
        // A key that leads nowhere must not leave a child looking at the loading bar for ever: the level selection
        // is always there, and every built level can be reached from it.
        if (route != null) Engine.Log.Warning($"Loading: the scene '{route.Destination}' of key '{key}' is not in the build.");
        Engine.Log.Info($"Loading: going to '{Fallback}' instead.");
        Engine.Scenes.LoadScene(Fallback);
    }

    /// <summary>Where the loading screen goes when its key leads to no scene of the build.</summary>
    public const string Fallback = "Selection_Scene";

    // In the build list and with a scene file: a scene that the load would take.
    private bool InBuild(string scene) => Engine.Content.BuildList.Contains(scene) && Engine.Content.SceneExists(scene);
}

/// <summary>A component of the loading scene with no behaviour of its own.</summary>
public sealed class LoadingManager : Component
{
    protected override void Start() { }
    protected override void Update() { }
}
