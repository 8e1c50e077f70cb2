using System.Numerics;
using System.Reflection;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Testing;

/// <summary>
/// A headless game for tests: an engine over a content folder with recording services, stepped in fixed
/// 1/60 s frames, with a pointer that presses, drags and releases at world points or on named objects.
/// Every harness has its own data folder and preferences, so tests never share state.
/// </summary>
public sealed class Harness : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private Harness(Engine engine, RecordingUrlOpener opener, string dataDir)
    {
        Engine = engine;
        Opener = opener;
        DataDir = dataDir;
    }

    public Engine Engine { get; }
    public Log Log => Engine.Log;
    public RecordingUrlOpener Opener { get; }
    public string DataDir { get; }
    public IPreferences Prefs => Engine.Preferences;

    /// <summary>The repository's content folder.</summary>
    public static string RepoContent => ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content/ not found above the test folder");

    /// <summary>Builds a harness. <paramref name="assemblies"/> hold the component types scene files may name.</summary>
    public static Harness Create(string? contentRoot = null, int seed = 1, IHttp? http = null, IPreferences? prefs = null,
        string? dataDir = null, Func<EngineServices, ContentLibrary, Engine>? factory = null, params Assembly[] assemblies)
    {
        var log = new Log();
        var opener = new RecordingUrlOpener(log);
        if (dataDir == null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "sugarlab-test-" + Guid.NewGuid().ToString("N"));
            MadeFolders.Add(dataDir);
        }
        Directory.CreateDirectory(dataDir);
        var services = new EngineServices
        {
            Log = log,
            Preferences = prefs ?? new MemoryPreferences(),
            UrlOpener = opener,
            Http = http ?? new RefusingHttp(),
            Random = new SeededRandom(seed),
            DataPath = dataDir,
        };
        var content = new ContentLibrary(contentRoot ?? RepoContent, log, new ComponentRegistry(assemblies));
        var engine = factory?.Invoke(services, content) ?? new Engine(services, content);
        return new Harness(engine, opener, dataDir);
    }

    // ---- time -----------------------------------------------------------------------------------

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Tick(FrameTime);
    }

    /// <summary>Steps whole frames until at least this much engine time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        var end = Engine.Time.TimeAsDouble + seconds - 1e-6;
        while (Engine.Time.TimeAsDouble < end) Engine.Tick(FrameTime);
    }

    /// <summary>Steps until the condition holds; fails the test with the message after <paramref name="maxSeconds"/>.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds, string what)
    {
        var end = Engine.Time.TimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Engine.Time.TimeAsDouble > end) throw new TimeoutException($"After {maxSeconds} s of game time: {what} (scene '{Engine.Scenes.ActiveSceneName}')");
            Engine.Tick(FrameTime);
        }
    }

    public double Time => Engine.Time.TimeAsDouble;

    // ---- scenes ---------------------------------------------------------------------------------

    /// <summary>Loads a scene at once (its components awaken); its first frame, where they start, is the next step.</summary>
    public Harness Load(string scene)
    {
        if (!Engine.Scenes.LoadImmediately(scene)) throw new InvalidOperationException($"Scene '{scene}' did not load: {LastError()}");
        return this;
    }

    public string Scene => Engine.Scenes.ActiveSceneName;
    public IReadOnlyList<string> ScenesLoaded => Engine.Scenes.History;

    // ---- objects --------------------------------------------------------------------------------

    public GameObject Obj(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"No object '{name}' in scene '{Scene}'");
    public GameObject? TryObj(string name) => Engine.Find(name);
    public T Get<T>(string name) where T : class => Obj(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    /// <summary>True when the object's sprite shows (active, renderer enabled).</summary>
    public bool Shows(string name) => Engine.Find(name)?.GetComponent<SpriteRenderer>() is { IsVisible: true };

    // ---- pointer --------------------------------------------------------------------------------

    public void Press(Vector3 world)
    {
        Engine.Input.SetPointerWorld(world, true);
        Step();
    }

    /// <summary>Moves the held pointer to a world point in steps of one frame each.</summary>
    public void DragTo(Vector3 world, int frames = 10)
    {
        var from = Engine.Input.WorldPosition;
        from.Z = 0; world.Z = 0;
        for (var i = 1; i <= frames; i++)
        {
            Engine.Input.SetPointerWorld(Vector3.Lerp(from, world, i / (float)frames), true);
            Step();
        }
    }

    public void Release()
    {
        Engine.Input.SetPointer(Engine.Input.Position, false);
        Step();
    }

    /// <summary>Press and release on a world point.</summary>
    public void Tap(Vector3 world)
    {
        Press(world);
        Release();
    }

    /// <summary>Press and release on the centre of a named object's collider.</summary>
    public void Tap(string name) => Tap(CentreOf(name));

    public void PressOn(string name) => Press(CentreOf(name));

    /// <summary>The world centre of an object's box collider (or its position).</summary>
    public Vector3 CentreOf(string name)
    {
        var obj = Obj(name);
        var col = obj.GetComponent<BoxCollider>();
        return col != null ? col.Bounds.Center with { Z = 0 } : obj.Transform.Position with { Z = 0 };
    }

    // ---- what the player saw and heard ------------------------------------------------------------

    public bool Played(string objectName) => Engine.Audio.Played.Any(p => p.ObjectName == objectName);
    public int PlayCount(string objectName) => Engine.Audio.Played.Count(p => p.ObjectName == objectName);
    public bool Logged(string text) => Log.Contains(text);
    public string? LastError() => Log.Lines.LastOrDefault(l => l.Level == LogLevel.Error).Text;
    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose() => DeleteFolder(DataDir);

    // The data folders harnesses made for themselves: most tests let their harness go without disposing it, so what
    // is left of them goes when the test process ends, not into the temporary folder for good.
    private static readonly System.Collections.Concurrent.ConcurrentBag<string> MadeFolders = CleanedAtExit();

    private static System.Collections.Concurrent.ConcurrentBag<string> CleanedAtExit()
    {
        var folders = new System.Collections.Concurrent.ConcurrentBag<string>();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var folder in folders) DeleteFolder(folder);
        };
        return folders;
    }

    private static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>HTTP that answers nothing (tests that must not touch the network).</summary>
public sealed class RefusingHttp : IHttp
{
    public List<string> Requests { get; } = new();
    public Task<HttpResult> GetAsync(string url, int maxBodyBytes, CancellationToken cancel)
    {
        lock (Requests) Requests.Add(url);
        return Task.FromResult(HttpResult.Failed("no network in tests"));
    }

    public HttpResult PostForm(string url, IReadOnlyDictionary<string, string> fields, TimeSpan timeout, int maxBodyBytes)
    {
        lock (Requests) Requests.Add(url);
        return HttpResult.Failed("no network in tests");
    }
}

/// <summary>
/// A throwaway content folder for fixture scenes: write scenes, simple sprites and sounds, then build a harness
/// over it. Deleted on dispose.
/// </summary>
public sealed class FixtureContent : IDisposable
{
    public FixtureContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "sugarlab-fixture-" + Guid.NewGuid().ToString("N"), "content");
        foreach (var d in new[] { "scenes", "sprites", "sounds", "particles", "config" }) Directory.CreateDirectory(Path.Combine(Root, d));
        BuildList("Start");
    }

    public string Root { get; }

    public FixtureContent BuildList(params string[] scenes)
    {
        File.WriteAllText(Path.Combine(Root, "scenes", "build.yaml"), "scenes:\n" + string.Concat(scenes.Select(s => $"  - {s}\n")));
        return this;
    }

    public FixtureContent Scene(string name, string yaml)
    {
        File.WriteAllText(Path.Combine(Root, "scenes", name + ".yaml"), yaml);
        return this;
    }

    /// <summary>A plain rounded box sprite of the given size in world units.</summary>
    public FixtureContent Sprite(string name, float width = 1, float height = 1, string color = "#FF7EB6")
    {
        var path = Path.Combine(Root, "sprites", name + ".svg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var w = width * 100; var h = height * 100;
        File.WriteAllText(path, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {w} {h}\" width=\"{w}\" height=\"{h}\"><rect x=\"3\" y=\"3\" width=\"{w - 6}\" height=\"{h - 6}\" rx=\"12\" fill=\"{color}\"/></svg>");
        return this;
    }

    /// <summary>A one-note sound of about the given length.</summary>
    public FixtureContent Sound(string name, float seconds = 0.5f)
    {
        var length = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // One soft note with no release, so the clip lasts exactly the given time.
        File.WriteAllText(Path.Combine(Root, "sounds", name + ".yaml"),
            $"layers:\n  - wave: sine\n    duration: {length}\n    freq: 440\n    volume: 0.3\n    release: 0\n");
        return this;
    }

    public FixtureContent Particles(string name, string yaml = "rate: 20\nmaxParticles: 50\n")
    {
        File.WriteAllText(Path.Combine(Root, "particles", name + ".yaml"), yaml);
        return this;
    }

    public Harness Harness(int seed = 1, params Assembly[] assemblies) => Testing.Harness.Create(Root, seed, assemblies: assemblies);

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
