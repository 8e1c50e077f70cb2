using System.Reflection;
using SugarLab.AdNetworks;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;
using VantorStudio;

namespace SugarLab.Game;

/// <summary>Builds the game's engine: the component types of the game and the mediation, the ad networks, and the singletons' host.</summary>
public static class GameSetup
{
    /// <summary>The assemblies whose component types scene files may name.</summary>
    public static Assembly[] Assemblies => new[] { typeof(GameSetup).Assembly, typeof(VantorAds).Assembly };

    public static ComponentRegistry CreateRegistry() => new(Assemblies);

    /// <summary>The built-in demo player for --autoplay.</summary>
    public static IFrameDriver CreateAutoplay() => new ScriptedPlayer();

    /// <summary>
    /// The engine the game runs on, for the few static helpers that have no component to reach it through (the
    /// progress file's reads and writes find the data folder in its services).
    /// </summary>
    internal static Engine? Current { get; private set; }

    public static Engine CreateEngine(EngineServices services, ContentLibrary content) => CreateEngine(services, content, null);

    /// <param name="language">The grown-up texts' language asked for on the command line; null takes the system's.</param>
    public static Engine CreateEngine(EngineServices services, ContentLibrary content, string? language)
    {
        var engine = new Engine(services, content);
        // A scene that breaks while it is set up lands where a key without a scene does: the level selection.
        engine.Scenes.FallbackScene = Loading_Scene.Fallback;
        // The simulated ad networks stand in for the networks' SDKs on a desktop; the mediation drives them.
        SingletonHost.Bind(engine, new AdSimulation(engine));
        Current = engine;
        IdleHint.Create(engine);
        EasyCarry.Install(engine);
        GrownUpsCorner.Create(engine, language);
        BackKey.Attach(engine);
        GameDataManager.SaveOnShutdown(engine);
        return engine;
    }
}
