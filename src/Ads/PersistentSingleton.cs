using SugarLab.AdNetworks;
using SugarLab.Platform;

namespace VantorStudio;

/// <summary>
/// Which engine the load-surviving singletons live in, and which ad networks the mediation drives there. The game
/// has one engine per process; the game's set-up makes the networks for it and binds both, and a test that
/// builds a fresh engine binds that one, so an instance from an earlier engine counts as none.
/// </summary>
public static class SingletonHost
{
    public static Engine? Engine { get; private set; }

    /// <summary>The ad networks made for <see cref="Engine"/> by the set-up.</summary>
    public static AdSimulation? AdNetworks { get; private set; }

    public static void Bind(Engine engine, AdSimulation adNetworks)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(adNetworks);
        if (adNetworks.Engine != engine) throw new ArgumentException("The ad networks were made for another engine.", nameof(adNetworks));
        Engine = engine;
        AdNetworks = adNetworks;
    }
}

/// <summary>
/// A scene component that exists once for the whole run and survives scene loads. The first one to awaken
/// becomes the instance; later ones destroy their whole object as they awaken. Asking for the instance when
/// none exists finds an active one in the loaded scenes, or creates a bare one.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>, new()
{
    protected static T? _instance;

    public static T Instance
    {
        get
        {
            var engine = SingletonHost.Engine ?? throw new InvalidOperationException("No engine is bound for the singletons.");
            if (!IsLive(_instance, engine))
            {
                _instance = null;
                _instance = engine.FindComponent<T>();
            }
            if (_instance == null)
            {
                var obj = engine.CreateObject();
                // Adding the component awakens it, and awakening registers it and keeps it across loads.
                obj.AddComponent<T>();
                _instance ??= obj.GetComponent<T>();
            }
            return _instance!;
        }
    }

    private static bool IsLive(T? candidate, Engine engine) => candidate != null && candidate.IsAlive && candidate.Engine == engine;

    protected override void Awake()
    {
        if (!IsLive(_instance, Engine))
        {
            _instance = (T)this;
            Engine.DontDestroyOnLoad(GameObject);
        }
        else if (_instance != this)
        {
            Engine.Destroy(GameObject);
        }
    }
}
