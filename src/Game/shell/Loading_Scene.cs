using System.Collections;
using System.Numerics;
using SugarLab.Platform;
using VantorStudio;

namespace SugarLab.Game;

/// <summary>
/// Controller of the scene "Loading": plays the bar animation, asks the mediation for an interstitial for the
/// destination 4.1 s in, and loads the destination 0.2 s later whatever the mediation did.
/// </summary>
[NeedsObject("title", typeof(Transform))]
[NeedsObject("DepthMask", typeof(Transform))]
public sealed class Loading_Scene : Component
{
    // The cover's six stops, how long each move takes and the pause after it.
    private static readonly (float X, float Move, float Wait)[] BarSteps =
    {
        (0.225705f, 0.3f, 0.25f), (0.3440657f, 0.3f, 0.25f), (0.5944443f, 0.4f, 0.4f),
        (0.8857939f, 0.5f, 0.6f), (1.173517f, 0.5f, 0.5f), (1.700106f, 0.5f, 0.9f),
    };

    protected override void Start() => StartCoroutine(wait1());

    protected override void Update() { }

    private IEnumerator wait1()
    {
        var title = Engine.Require("title").Transform;
        var mask = Engine.Require("DepthMask").Transform;
        if (Routing.Find(GameManager.Instance.SceneChangeto) is { } ahead) Engine.Scenes.Preload(ahead.Destination);

        title.ScaleTo(new Vector3(1.2f, 1.2f, 0f), 1f).SetLoops(-1, LoopType.Yoyo);
        yield return Wait.Seconds(1f);
        foreach (var (x, move, wait) in BarSteps)
        {
            mask.LocalMoveXTo(x, move);
            yield return Wait.Seconds(wait);
        }
        yield return Wait.Seconds(0.2f);

        var route = Routing.Find(GameManager.Instance.SceneChangeto);
        if (route == null)
        {
            // An unknown key leaves the player on the loading screen; say so for whoever reads the log.
            Engine.Log.Warning($"Loading: no route for key '{GameManager.Instance.SceneChangeto ?? "(null)"}'.");
            yield break;
        }
        PersistentSingleton<VantorAds>.Instance.ShowInterstitial(route.AdSceneIndex);
        yield return Wait.Seconds(0.2f);
        Engine.Scenes.LoadScene(route.Destination);
    }
}

/// <summary>A component of the loading scene with no behaviour of its own.</summary>
public sealed class LoadingManager : Component
{
    protected override void Start() { }
    protected override void Update() { }
}
