/*
 * Picks the scripted player's next gesture in the three lipstick scenes. Next hands the active
 * scene to one chooser, which tests the tools in recipe order and returns the gesture for the
 * first one in play. No progress is stored here, so each call decides afresh from the engine's
 * state.
 */
using System.Numerics;
using SugarLab.Platform;
using static SugarLab.Game.ScriptedPlayer;

namespace SugarLab.Game;

/// <summary>How the scripted player makes the candy lipstick: pour, stir, pour into the tube, dry, shake, case, eat.</summary>
public sealed class LipstickMoves : ISceneMoves
{
    public IReadOnlyList<string> Scenes { get; } = new[] { "SampleScene", "Scene_2", "LastScene" };

    public SceneExit ExitOf(string scene) => scene == "LastScene" ? SceneExit.EndsLevel : SceneExit.InLevel;

    /// <summary>
    /// The default arm takes every scene name but the first two, not just "LastScene".
    /// </summary>
    public IEnumerator<(Vector3 At, bool Down)>? Next(ScriptedPlayer p, Engine e) => e.Scenes.ActiveSceneName switch
    {
        "SampleScene" => Mixing(p, e),
        "Scene_2" => Moulding(p, e),
        _ => p.EatTheTreat(e, "back", "reset", static (p, e) => ChooseFruitOrServe(p, e)),
    };

    private static IEnumerator<(Vector3, bool)>? Mixing(ScriptedPlayer p, Engine e)
    {
        if (InPlay(e, "Water_Jug") is { } jug) return p.CarryToDrop(e, "pour the jug into the bowl", jug);
        if (InPlay(e, "jelly_box") is { } box) return p.CarryToDrop(e, "pour the jelly into the bowl", box);
        // The sweep, -0.9 to 1.9, stays inside the spoon's confining box (-1.02 to 1.99).
        if (InPlay(e, "Spoon") is { } spoon)
            return p.Scrub(e, "stir the bowl", spoon, horizontal: true, -0.9f, 1.9f);
        return p.TapIfReady(e, "back");
    }

    private static IEnumerator<(Vector3, bool)>? Moulding(ScriptedPlayer p, Engine e)
    {
        if (InPlay(e, "bowl-pour") is { } bowl) return p.CarryToDrop(e, "pour the bowl into the tube", bowl);
        // Vertical, because Scene2 counts dryer strokes along Y; sideways movement would add none.
        if (InPlay(e, "dryer") is { } dryer)
            return p.Scrub(e, "dry with the dryer", dryer, horizontal: false, 0.6f, 2.25f);
        if (InPlay(e, "test-tube-front") is { } tube)
            return p.Scrub(e, "shake the tube", tube, horizontal: true, -1.25f, 0.3f);
        if (InPlay(e, "lipstick") is { } lipstick) return p.CarryToDrop(e, "put the lipstick in its case", lipstick);
        return p.TapIfReady(e, "back");
    }

    private static IEnumerator<(Vector3, bool)>? ChooseFruitOrServe(ScriptedPlayer p, Engine e)
    {
        // Tested first: otherwise a fruit button still found would be tapped again instead of
        // serving.
        if (ButtonReady(e, "back")) return p.TapIfReady(e, "back");
        var fruit = FirstUiButton(e, "Fruit_Btn");
        return fruit == null ? null : p.Tap(e, "choose a fruit", Centre(fruit));
    }
}
