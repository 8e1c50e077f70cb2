using System.Collections;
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
    private static readonly BarStep[] BarSteps =
    {
        new(ProgressBar.Stop1, 0.5f, 1f), new(ProgressBar.Stop2, 0.5f, 1f), new(ProgressBar.Stop3, 0.5f, 0.1f),
        new(ProgressBar.Stop4, 0.5f, 0.7f), new(ProgressBar.Stop5, 0.5f, 0.8f), new(ProgressBar.Full, 0.5f, 0.9f),
    };

    protected override void Start() => StartCoroutine(routine());

    /// <summary>Kept for the scene's policy button wiring; it does nothing here.</summary>
    public void Policy() { }

    private IEnumerator routine()
    {
        this.PulseTitle();
        yield return Wait.Seconds(0.6f);
        PersistentSingleton<VantorAds>.Instance.LoadRewardedVideo();
        yield return Wait.Seconds(0.4f);
        yield return this.RunBar(BarSteps);
        Engine.Scenes.LoadScene("Main_Menu");
    }
}
