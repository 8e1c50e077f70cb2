using System.Numerics;
using SugarLab.Platform;
using static SugarLab.Game.ScriptedPlayer;

namespace SugarLab.Game;

/// <summary>How the scripted player makes the cotton candy: tip the sugar in, switch on, hold the stick in, then
/// press the sponge into shape, decorate it, serve it and eat it.</summary>
public sealed class CottonCandyMoves : ISceneMoves
{
    /// <summary>Frames a child watches the sponge grow after each tap before tapping again.</summary>
    private const int WatchTheSponge = 60;

    public IReadOnlyList<string> Scenes { get; } = new[] { "cotton_candy", "cotton2" };

    public SceneExit ExitOf(string scene) => scene == "cotton2" ? SceneExit.EndsLevel : SceneExit.InLevel;

    public IEnumerator<(Vector3 At, bool Down)>? Next(ScriptedPlayer p, Engine e) => e.Scenes.ActiveSceneName switch
    {
        "cotton_candy" => Machine(p, e),
        _ => p.EatTheTreat(e, "back", "reset", static (p, e) => ShapeAndDecorate(p, e)),
    };

    private static IEnumerator<(Vector3, bool)>? Machine(ScriptedPlayer p, Engine e)
    {
        if (InPlay(e, "SugarC") is { } cup) return p.CarryToDrop(e, "tip the sugar into the machine", cup);
        // The knob keeps working after its first press; the hint hand at it says when it is wanted.
        if (Shows(e, "hand") && ButtonReady(e, "knob")) return p.TapIfReady(e, "knob");
        if (InPlay(e, "stickT") is { } stick) return p.CarryToDrop(e, "hold the stick in the machine", stick);
        return p.TapIfReady(e, "back");
    }

    private static IEnumerator<(Vector3, bool)>? ShapeAndDecorate(ScriptedPlayer p, Engine e)
    {
        if (InPlay(e, "sponge-stage-1") is { } sponge) // Straight down, as the scene's own hand shows it.
            return p.Carry(e, "put the sponge on its mat", sponge, Centre(sponge) - new Vector3(0, 1.6f, 0));
        var shaped = e.Find("sponge-stage-1");
        if (shaped != null && ButtonReady(e, "sponge-stage-1") && !e.Tweens.IsTweening(shaped.Transform))
            return Then(p.Tap(e, "tap the sponge", Centre(shaped)), WatchTheSponge);
        if (!Shows(e, "deco-3"))
        {
            var deco = FirstUiButton(e, "cotton_btn");
            return deco == null ? null : p.Tap(e, "choose a decoration", Centre(deco));
        }
        return p.TapIfReady(e, "back");
    }
}
