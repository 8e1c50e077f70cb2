using SugarLab.Testing;

namespace SugarLab.Game.Tests.Kit;

/// <summary>One scene played on its own by the scripted player, from a direct load until it is left.</summary>
public static class ScenePlay
{
    /// <summary>
    /// Loads <paramref name="scene"/> as a direct load from the scene before it and lets a scripted player act before
    /// every frame until the scene is left, <paramref name="look"/> says it has seen enough (returns false), or
    /// <paramref name="maxSeconds"/> of game time pass. <paramref name="look"/> runs before each frame and may take
    /// the pointer itself; it returns a fresh player to hand the scene back to, or the one it was given. True when the
    /// scene was left: played to its end.
    /// </summary>
    public static bool Through(string scene, Func<Harness, ScriptedPlayer, (bool Go, ScriptedPlayer Player)> look, float maxSeconds = 20 * 60)
    {
        using var h = GameHarness.Create();
        h.Engine.Scenes.LoadScene(scene);
        h.Step();
        var player = new ScriptedPlayer();
        var end = h.Time + maxSeconds;
        while (h.Time < end && h.Scene == scene)
        {
            var (go, next) = look(h, player);
            if (!go) return false;
            if (next != player) { player = next; continue; }
            player.BeforeFrame(h.Engine);
            h.Engine.Tick(Harness.FrameTime);
        }
        return h.Scene != scene;
    }
}
