using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>What leaving a scene through its next button means to the scripted player.</summary>
public enum SceneExit
{
    /// <summary>On to the next scene of the same level.</summary>
    InLevel,
    /// <summary>The level is made and eaten: on to the next level.</summary>
    EndsLevel,
    /// <summary>The last level is done: the game has been played through (this also ends the level).</summary>
    EndsGame,
}

/// <summary>
/// What the scripted player does in a level's scenes, kept in the level's own folder. The player finds every
/// implementation in the game's code (a public parameterless constructor is all it needs) and asks the one that
/// names the current scene for its next action whenever it is free to act.
/// </summary>
public interface ISceneMoves
{
    /// <summary>The exact names of the scenes these moves play.</summary>
    IReadOnlyList<string> Scenes { get; }

    /// <summary>What leaving <paramref name="scene"/> (one of <see cref="Scenes"/>) through its next button ends.</summary>
    SceneExit ExitOf(string scene);

    /// <summary>
    /// The next action in the current scene, one pointer state per frame, built from the player's moves (tap,
    /// carry, scrub, eat); null to wait and look again on the next frame.
    /// </summary>
    IEnumerator<(Vector3 At, bool Down)>? Next(ScriptedPlayer player, Engine engine);
}
