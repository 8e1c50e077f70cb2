using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Where back (Escape or a gamepad's east button B on a desktop, the back button of a phone) leads from each scene: out of a level to the level
/// selection, from the selection to the main menu, both through the loading scene as the game's own buttons go.
/// On the main menu, and on the splash, loading and splash-loading screens, which run on by themselves, it does
/// nothing. Every other scene of the build list is part of a level.
/// </summary>
public static class BackKey
{
    /// <summary>Lets the engine's back requests follow this rule.</summary>
    public static void Attach(Engine engine) => engine.BackRequested += () => Back(engine);

    /// <summary>The routing key back takes from a scene, or null where it does nothing.</summary>
    public static string? RouteFrom(string scene, IReadOnlyList<string> buildList)
    {
        // The splash and the splash-loading scene are known by their place in the build list, not by name.
        for (var i = 0; i < Math.Min(2, buildList.Count); i++)
            if (string.Equals(buildList[i], scene, StringComparison.Ordinal)) return null;
        switch (scene)
        {
            case "Main_Menu":
            case "Loading":
                return null;
            case "Selection_Scene":
            case "TreatShelf":
                return "MainMenu";
        }
        foreach (var name in buildList)
            if (string.Equals(name, scene, StringComparison.Ordinal)) return "SwitchtoSelection";
        return null;
    }

    /// <summary>Goes back from the scene that shows; false where back does nothing there.</summary>
    public static bool Back(Engine engine)
    {
        var scene = engine.Scenes.ActiveSceneName;
        if (RouteFrom(scene, engine.Content.BuildList) is not { } key) return false;
        engine.Log.Debug($"Back from '{scene}': routed '{key}'.");
        Routing.Go(engine, key);
        return true;
    }
}
