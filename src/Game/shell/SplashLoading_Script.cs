using System.Collections;
using System.Numerics;
using SugarLab.Platform;
using VantorStudio;

namespace SugarLab.Game;

/// <summary>
/// Controller of the splash-loading scene: the title pulses, the bar is uncovered in six steps, a rewarded
/// video is preloaded 0.6 s in, and the main menu opens directly 5.5 s after the scene starts.
/// </summary>
[NeedsObject("title", typeof(Transform))]
[NeedsObject("DepthMask", typeof(SpriteMask))]
public sealed class SplashLoading_Script : Component
{
    // The cover's six stops (the loading scene's own) and the pause after each; every move takes 0.5 s.
    private static readonly (float X, float Wait)[] BarSteps =
    {
        (0.225705f, 1f), (0.3440657f, 1f), (0.5944443f, 0.1f), (0.8857939f, 0.7f), (1.173517f, 0.8f), (1.700106f, 0.9f),
    };

    protected override void Start() => StartCoroutine(routine());

    /// <summary>Kept for the scene's policy button wiring; it does nothing here.</summary>
    public void Policy() { }

    private IEnumerator routine()
    {
        var title = Engine.Require("title").Transform;
        var mask = Engine.Require("DepthMask").Transform;

        title.ScaleTo(new Vector3(1.2f, 1.2f, 0f), 1f).SetLoops(-1, LoopType.Yoyo);
        yield return Wait.Seconds(0.6f);
        PersistentSingleton<VantorAds>.Instance.LoadRewardedVideo();
        yield return Wait.Seconds(0.4f);
        foreach (var (x, wait) in BarSteps)
        {
            mask.LocalMoveXTo(x, 0.5f);
            yield return Wait.Seconds(wait);
        }
        Engine.Scenes.LoadScene("Main_Menu");
    }
}
