using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>One row of the routing-key table.</summary>
public sealed record Route(string Key, int AdSceneIndex, string Destination);

/// <summary>
/// The routing keys, in the order the loading scene compares them. Keys are compared exactly, letter case
/// included ("SwitchtoSelection" has a small t, "SwitchToLevel1" a capital one).
/// </summary>
public static class Routing
{
    public static readonly IReadOnlyList<Route> Table = new Route[]
    {
        new("SwitchtoSelection", 1, "Selection_Scene"),
        new("SwitchToLevel2", 3, "cotton_candy"),
        new("SwitchToLevel1", 2, "SampleScene"),
        new("SwitchToLevel3", 4, "CandyLBScene1"),
        new("SwitchToLevel4", 5, "IceCream"),
        new("MainMenu", 0, "Main_Menu"),
        new("SwitchtoCottonCandy", 3, "cotton_candy"),
        new("SwitchtoIceCream", 5, "IceCream"),
        new("SwitchtoCandyLBScene1", 4, "CandyLBScene1"),
        new("SwitchtoIceCream3", 6, "IceCream3"),
    };

    /// <summary>Each level's scenes in the order they are played (level 4's third is reached by a routed change).</summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> Levels = new[]
    {
        new[] { "SampleScene", "Scene_2", "LastScene" },
        new[] { "cotton_candy", "cotton2" },
        new[] { "CandyLBScene1", "Scene_2nd" },
        new[] { "IceCream", "IceCream_2", "IceCream3", "IceCream_Last" },
    };

    /// <summary>The first row whose key equals the given one, or null (an unknown or null key).</summary>
    public static Route? Find(string? key)
    {
        if (key == null) return null;
        foreach (var r in Table)
            if (string.Equals(r.Key, key, StringComparison.Ordinal)) return r;
        return null;
    }

    /// <summary>A routed scene change: write the key, then load "Loading".</summary>
    public static void Go(Engine engine, string key)
    {
        GameManager.Instance.SceneChangeto = key;
        engine.Scenes.LoadScene("Loading");
    }
}
