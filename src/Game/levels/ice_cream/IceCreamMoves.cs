/*
 * Chooses the scripted player's next pointer move in three ice-cream scenes. Next picks a method
 * by the active scene, and that method tests the scene's objects in recipe order, returning the
 * move for the first one that is ready. No progress is stored here: what can be dragged or pressed
 * at that moment tells which step has been reached, so the order of the tests matters.
 */
using System.Numerics;
using SugarLab.Platform;
using static SugarLab.Game.ScriptedPlayer;

namespace SugarLab.Game;

/// <summary>
/// How the scripted player makes the ice cream: tip the plates, press the knob and stir; pour, whip and freeze;
/// scoop, smooth, turn out, put on the cone, decorate and eat. The candy-slab scene between them teaches itself.
/// </summary>
public sealed class IceCreamMoves : ISceneMoves
{
    public IReadOnlyList<string> Scenes { get; } = new[] { "IceCream", "IceCream3", "IceCream_Last" };

    // The ice cream eaten, "back (1)" goes back to the level selection: the whole game is played.
    public SceneExit ExitOf(string scene) => scene == "IceCream_Last" ? SceneExit.EndsGame : SceneExit.InLevel;

    /// <summary>
    /// A null result means there is no move to make at the moment. The last arm serves
    /// "IceCream_Last", the remaining entry of Scenes, and hands its own steps to EatTheTreat as a
    /// callback.
    /// </summary>
    public IEnumerator<(Vector3 At, bool Down)>? Next(ScriptedPlayer p, Engine e) => e.Scenes.ActiveSceneName switch
    {
        "IceCream" => Mixing(p, e),
        "IceCream3" => Freezing(p, e),
        _ => p.EatTheTreat(e, "back (1)", "reset", static (p, e) => ConeAndCandies(p, e)),
    };

    private static IEnumerator<(Vector3, bool)>? Mixing(ScriptedPlayer p, Engine e)
    {
        if (InPlay(e, "plateM") is { } marshmallows) return p.CarryToDrop(e, "tip the marshmallows into the bowl", marshmallows);
        if (InPlay(e, "plateB") is { } berries) return p.CarryToDrop(e, "tip the berries into the bowl", berries);
        if (ButtonReady(e, "knob") && !Tweening(e, "hand")) return p.TapIfReady(e, "knob");
        // The stroke from -1.7 to 0.2 stays within the spoon's confining box (x from -1.77 to
        // 0.26) and is far longer than the 0.5 that counts as one stir step.
        if (InPlay(e, "spoon-on-table") is { } spoon)
            return p.Scrub(e, "stir the bowl", spoon, horizontal: true, -1.7f, 0.2f);
        return p.TapIfReady(e, "back");
    }

    private static IEnumerator<(Vector3, bool)>? Freezing(ScriptedPlayer p, Engine e)
    {
        if (InPlay(e, "milk-pour") is { } milk) return p.CarryToDrop(e, "pour the milk", milk);
        if (InPlay(e, "CreamBowl") is { } cream) return p.CarryToDrop(e, "pour the cream", cream);
        if (InPlay(e, "VanillaBowl") is { } vanilla) return p.CarryToDrop(e, "pour the vanilla", vanilla);
        if (InPlay(e, "beater") is { } beater)
            return p.Scrub(e, "whip the mixture", beater, horizontal: true, -2.0f, -0.1f);
        if (InPlay(e, "bowl") is { } bowl) return p.CarryToDrop(e, "put the bowl in the freezer", bowl);
        // Freezing_Process1 switches the knob on in the same step that sends the hand towards it,
        // so the tween test holds the tap back until the hand has arrived.
        if (ButtonReady(e, "freezer-knob") && Shows(e, "freezer-knob") && !Tweening(e, "hand")) return p.TapIfReady(e, "freezer-knob");
        return p.TapIfReady(e, "back");
    }

    private static IEnumerator<(Vector3, bool)>? ConeAndCandies(ScriptedPlayer p, Engine e)
    {
        if (InPlay(e, "scoop") is { } scoop)
        {
            // The scoop's live target moves on with the scene: the tub first, then the mould.
            var full = e.FindComponent<IceCream_Last>()?.b == 1;
            // Stage 1 is used only when b is 1; a missing controller falls back to stage 0.
            var a = ForScoop.Stages[full ? 1 : 0].Area;
            var middle = new Vector3((a.LowX + a.HighX) / 2, (a.LowY + a.HighY) / 2, 0);
            // Offset from the scoop's position to its centre. With the position at (1, 2) and the
            // centre at (1.5, 2.5) it is (0.5, 0.5), so the carry aims that far from the area's
            // middle.
            var grab = Centre(scoop) - (scoop.Transform.Position with { Z = 0 });
            return p.Carry(e, full ? "drop the ice cream into the mould" : "scoop the ice cream", scoop, middle + grab);
        }
        if (InPlay(e, "spoon") is { } spoon)
            return p.Scrub(e, "smooth the ice cream", spoon, horizontal: true, -0.2f, 1.3f);
        if (ButtonReady(e, "icecream-brush") && !Tweening(e, "hand")) return p.TapIfReady(e, "icecream-brush");
        if (InPlay(e, "brush") is { } brush) return p.CarryToDrop(e, "put the ice cream on the cone", brush);
        if (ButtonReady(e, "back (1)") && Shows(e, "back (1)")) return p.TapIfReady(e, "back (1)");
        if (ButtonReady(e, "back") && Shows(e, "back")) return p.TapIfReady(e, "back");
        // Sprinkles come before candies; with neither button found, the result is null.
        var sprinkles = FirstUiButton(e, "B_Btn");
        if (sprinkles != null) return p.Tap(e, "choose the sprinkles", Centre(sprinkles));
        var candy = FirstUiButton(e, "C_Btn");
        return candy == null ? null : p.Tap(e, "choose a candy", Centre(candy));
    }

    /// <summary>
    /// A missing object counts as not moving, so it doesn't hold up a tap.
    /// </summary>
    private static bool Tweening(Engine e, string name) => e.Find(name) is { } o && e.Tweens.IsTweening(o.Transform);
}
