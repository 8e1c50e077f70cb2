using SugarLab.Platform;
using SugarLab.Platform.Services;
using SugarLab.Testing;

// The game keeps process-wide singletons (the shared game state, the mediation facade), so its tests run one
// at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace SugarLab.Game.Tests;

/// <summary>Harnesses over the game's own content and component types, with the game's state reset.</summary>
public static class GameHarness
{
    public static Harness Create(string? contentRoot = null, int seed = 1, IHttp? http = null, IPreferences? prefs = null, string? dataDir = null)
    {
        GameManager.ResetForTests();
        return Harness.Create(contentRoot, seed, http, prefs, dataDir, GameSetup.CreateEngine, GameSetup.Assemblies);
    }
}
