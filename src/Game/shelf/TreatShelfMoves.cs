using System.Numerics;
using SugarLab.Platform;
using static SugarLab.Game.ScriptedPlayer;

namespace SugarLab.Game;

/// <summary>
/// How the scripted player looks at the treat shelf, as a child would: the newest picture up close and back again,
/// then home to the main menu. An empty shelf's play button leads to the level selection instead.
/// </summary>
public sealed class TreatShelfMoves : ISceneMoves
{
    public IReadOnlyList<string> Scenes { get; } = new[] { "TreatShelf" };

    /// <summary>The shelf is no level: leaving it ends nothing.</summary>
    public SceneExit ExitOf(string scene) => SceneExit.InLevel;

    public IEnumerator<(Vector3 At, bool Down)>? Next(ScriptedPlayer p, Engine e)
    {
        if (e.FindComponent<TreatShelf>() is not { } shelf) return null;
        if (shelf.Count == 0) return p.TapIfReady(e, "play-btn");
        // Wait for the first board to fill, so the child sees pictures, not empty frames.
        if (!shelf.AllArrived) return null;
        if (shelf.CloseUp >= 0) return Then(p.Tap(e, "put the picture back", Centre(e.Find("close-frame")!)), 30);
        if (!shelf.LookedAt && shelf.Loaded > 0 && e.Find("frame-1") is { ActiveInHierarchy: true } first)
        {
            shelf.LookedAt = true;
            return Then(p.Tap(e, "look at the newest picture", Centre(first)), 60);
        }
        return p.TapIfReady(e, "home-btn");
    }
}
