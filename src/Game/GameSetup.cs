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

    /// <summary>
    /// The built-in demo player for --autoplay: the game's ScriptedPlayer (an <see cref="IFrameDriver"/> with a
    /// parameterless constructor), or null while the game has none.
    /// </summary>
    public static IFrameDriver? CreateAutoplay()
    {
        var type = typeof(GameSetup).Assembly.GetType("SugarLab.Game.ScriptedPlayer");
        if (type == null || !typeof(IFrameDriver).IsAssignableFrom(type)) return null;
        return (IFrameDriver?)Activator.CreateInstance(type);
    }

    public static Engine CreateEngine(EngineServices services, ContentLibrary content)
    {
        var engine = new Engine(services, content);
        // The simulated ad networks stand in for the networks' SDKs on a desktop; the mediation drives them.
        SingletonHost.Bind(engine, new AdSimulation(engine));
        IdleHint.Create(engine);
        return engine;
    }
}
