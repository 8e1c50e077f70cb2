namespace SugarLab.Game;

/// <summary>
/// The shared game state: one plain object for the whole process, holding the routing key that the loading
/// scene reads. Nothing clears the key; it stays until the next leaving controller writes one.
/// </summary>
public sealed class GameManager
{
    private static GameManager? instance;

    private GameManager() { }

    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>The routing key written by the controller that leaves a scene.</summary>
    public string? SceneChangeto;

    /// <summary>Forgets the state; only tests, which start many games in one process, need this.</summary>
    internal static void ResetForTests() => instance = null;
}
