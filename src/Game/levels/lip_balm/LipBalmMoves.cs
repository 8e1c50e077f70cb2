using System.Numerics;
using SugarLab.Platform;
using static SugarLab.Game.ScriptedPlayer;

namespace SugarLab.Game;

/// <summary>
/// How the scripted player makes the candy lip balm: pour the sugar, turn the knob when the hand points at it, drip
/// the colour, stir; then pour into the tin, put the lid on, shake, decorate, serve and eat.
/// </summary>
public sealed class LipBalmMoves : ISceneMoves
{
    public IReadOnlyList<string> Scenes { get; } = new[] { "CandyLBScene1", "Scene_2nd" };

    public SceneExit ExitOf(string scene) => scene == "Scene_2nd" ? SceneExit.EndsLevel : SceneExit.InLevel;

    public IEnumerator<(Vector3 At, bool Down)>? Next(ScriptedPlayer p, Engine e) => e.Scenes.ActiveSceneName switch
    {
        "CandyLBScene1" => Cooking(p, e),
        _ => Finishing(p, e),
    };

    private static IEnumerator<(Vector3, bool)>? Cooking(ScriptedPlayer p, Engine e)
    {
        if (InPlay(e, "SugarSmall_1") is { } cup) return p.Carry(e, "pour the sugar into the pan", cup, new Vector3(-0.8f, -0.8f, 0));
        // A child waits for the hand to point at the knob before turning it.
        if (ButtonReady(e, "knob") && Shows(e, "hand") && e.Find("knob") is { } knob) return p.Tap(e, "turn the stove on", Centre(knob));
        if (InPlay(e, "dropper-lid (1)") is { } lid) return p.Carry(e, "drip the colour into the pan", lid, new Vector3(0.4f, -1.6f, 0));
        if (InPlay(e, "SpoonT") is { } spoon)
            return p.Scrub(e, "stir the balm", spoon, horizontal: true, -1.0f, 0.35f);
        return p.TapIfReady(e, "back");
    }

    private static IEnumerator<(Vector3, bool)>? Finishing(ScriptedPlayer p, Engine e)
    {
        // The balm is still sliding onto the plate: bite it once it has landed.
        if (e.Find("balm-open") is { } balm && e.Tweens.IsTweening(balm.Transform)) return null;
        return p.EatTheTreat(e, "back", "reset", static (p, e) => Preparing(p, e));
    }

    private static IEnumerator<(Vector3, bool)>? Preparing(ScriptedPlayer p, Engine e)
    {
        if (InPlay(e, "pan1") is { } pan) return p.Carry(e, "pour the balm into the tin", pan, new Vector3(-0.3f, 0.6f, 0));
        if (InPlay(e, "emptt-case") is { } lid) return p.Carry(e, "put the lid on the tin", lid, new Vector3(0.55f, 1.5f, 0));
        if (InPlay(e, "closed") is { } tin)
        {
            var y = Centre(tin).Y;
            return p.Scrub(e, "shake the tin", tin, horizontal: false, y - 0.6f, y + 0.6f);
        }
        if (ButtonReady(e, "back")) return p.TapIfReady(e, "back");
        var deco = FirstUiButton(e, "Fruit_Btn");
        return deco == null ? null : p.Tap(e, "choose a decoration", Centre(deco));
    }
}
