using System.Collections;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The progress bar the loading scenes and the levels share: a mask "DepthMask" that slides along local X over
/// the bar's fill. Its stops are fixed: the mask covers the whole fill at <see cref="Empty"/> and has slid clear
/// of it at <see cref="Full"/>; the scenes move it between the stops below as the work goes on.
/// </summary>
public static class ProgressBar
{
    /// <summary>The sliding mask's object name in every scene that has a bar.</summary>
    public const string Mask = "DepthMask";

    public const float Empty = 0f;
    public const float Stop1 = 0.225705f;
    public const float Stop2 = 0.3440657f;
    public const float Stop3 = 0.5944443f;
    public const float Stop4 = 0.8857939f;
    public const float Stop5 = 1.173517f;
    public const float Full = 1.700106f;

    /// <summary>The stops from the first mark to full, in order.</summary>
    public static IReadOnlyList<float> Stops { get; } = new[] { Stop1, Stop2, Stop3, Stop4, Stop5, Full };

    /// <summary>Slides the scene's bar mask to local X <paramref name="x"/>.</summary>
    public static Tween? MoveBar(this Component c, float x, float duration = 0.5f) => c.MoveLocalX(Mask, x, duration);

    /// <summary>
    /// The loading screens' bar animation, run inside their step sequence (<c>yield return this.RunBar(steps)</c>):
    /// each step slides the mask to its stop and pauses before the next. Nested this way it adds no frame of its
    /// own, so the screen's timings are exactly the sum of its steps.
    /// </summary>
    public static IEnumerator RunBar(this Component c, IReadOnlyList<BarStep> steps)
    {
        for (var i = 0; i < steps.Count; i++)
        {
            c.MoveBar(steps[i].X, steps[i].Move);
            yield return Wait.Seconds(steps[i].Pause);
        }
    }

    /// <summary>The loading screens' title, pulsing for as long as the screen stays.</summary>
    public static void PulseTitle(this Component c) => c.Scale("title", 1.2f, 1.2f, 1f)?.SetLoops(-1, LoopType.Yoyo);
}

/// <summary>One move of a loading bar: to the stop <see cref="X"/> over <see cref="Move"/> seconds, then a pause.</summary>
public readonly record struct BarStep(float X, float Move, float Pause);
