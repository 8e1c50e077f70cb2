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
    protected override void Start() => StartCoroutine(wait1());

    protected override void Update() { }

    private IEnumerator wait1()
    {
        var title = Engine.Require("title").Transform;
        var mask = Engine.Require("DepthMask").Transform;

        title.ScaleTo(new Vector3(1.2f, 1.2f, 0f), 1f).SetLoops(-1, LoopType.Yoyo);
        yield return Wait.Seconds(1f);
        mask.LocalMoveXTo(0.225705f, 0.3f);
        yield return Wait.Seconds(0.25f);
        mask.LocalMoveXTo(0.3440657f, 0.3f);
        yield return Wait.Seconds(0.25f);
        mask.LocalMoveXTo(0.5944443f, 0.4f);
        yield return Wait.Seconds(0.4f);
        mask.LocalMoveXTo(0.8857939f, 0.5f);
        yield return Wait.Seconds(0.6f);
        mask.LocalMoveXTo(1.173517f, 0.5f);
        yield return Wait.Seconds(0.5f);
        mask.LocalMoveXTo(1.700106f, 0.5f);
        yield return Wait.Seconds(0.9f);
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
