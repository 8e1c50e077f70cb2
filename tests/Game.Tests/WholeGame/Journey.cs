using SugarLab.Game.Tests.Lipstick;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.WholeGame;

/// <summary>
/// The whole game as a child plays it through, leg by leg, for every whole-game test: how each leg is entered, the
/// scenes it passes through, the levels it leaves and the interstitials it asks for. A scene that joins the game
/// joins here: its entry, and the scenes up to its exit.
/// </summary>
public static class Journey
{
    /// <summary>
    /// One leg: entered on the splash at the game's start (<paramref name="EnterBy"/> null) or by a routing key, the way
    /// a menu's button sends it; the scenes loaded on the way, in order (the loading scene between menus and levels
    /// included); the levels left; the ad-scene indices of the interstitials asked for.
    /// </summary>
    public sealed record Leg(string? EnterBy, string[] Scenes, int Levels, int[] Interstitials);

    public static readonly IReadOnlyList<Leg> Legs = new Leg[]
    {
        // The privacy acceptance on the splash, the menu, the level selection, then the four treats, each level
        // flowing into the next, to the level selection after the ice-cream palette.
        new(null, new[]
        {
            "Splash", "SplashLoading", "Main_Menu",
            "Loading", "Selection_Scene",
            "Loading", "SampleScene", "Scene_2", "LastScene",
            "Loading", "cotton_candy", "cotton2",
            "Loading", "CandyLBScene1", "Scene_2nd",
            "Loading", "IceCream", "IceCream_2",
            "Loading", "IceCream3", "IceCream_Last",
            "Selection_Scene",
        }, Levels: 4, Interstitials: new[] { 1, 2, 3, 4, 5, 6 }),
    };

    /// <summary>Every scene of the journey, in order.</summary>
    public static string[] Scenes => Legs.SelectMany(l => l.Scenes).ToArray();

    /// <summary>The levels the journey leaves.</summary>
    public static int Levels => Legs.Sum(l => l.Levels);

    /// <summary>The interstitials' ad-scene indices, in order.</summary>
    public static int[] Interstitials => Legs.SelectMany(l => l.Interstitials).ToArray();

    /// <summary>
    /// Plays every leg, each with a fresh player from <paramref name="newPlayer"/>, until the player has left the
    /// game; <paramref name="look"/> runs before every frame. Returns the levels the players left.
    /// </summary>
    public static int Play(Harness h, Func<ScriptedPlayer> newPlayer, Action? look = null)
    {
        var levels = 0;
        foreach (var leg in Legs)
        {
            var player = newPlayer();
            if (leg.EnterBy == null) h.Load("Splash");
            else
            {
                GameManager.Instance.SceneChangeto = leg.EnterBy;
                h.Load("Loading");
            }
            // Generous: the recipes take a few minutes of game time each, advertisements included.
            h.PlayUntil(player, () =>
            {
                look?.Invoke();
                return player.Finished;
            }, 40 * 60f, $"the leg entered by {leg.EnterBy ?? "the splash"} is played");
            levels += player.LevelsLeft;
        }
        return levels;
    }
}
