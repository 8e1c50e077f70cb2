using SugarLab.Platform.Content;

namespace SugarLab.Platform;

/// <summary>An asynchronous scene load: it takes effect at the end of a later frame.</summary>
public sealed class SceneLoad
{
    public string SceneName { get; init; } = "";
    public bool IsDone { get; internal set; }

    /// <summary>True once done when the scene did not load (its file is bad, or it could not be set up).</summary>
    public bool Failed { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f;
    internal long RequestedFrame { get; init; }
}

/// <summary>
/// Loads scenes, always in single mode: the new scene replaces every object not kept across loads. A load
/// requested during a frame takes effect at that frame's end; an asynchronous load one frame later.
/// A scene whose file is bad is logged with the file and object at fault, and the current scene stays. A scene that
/// fails while it is set up (the current scene already gone) is logged, reported as failed, and leaves an empty
/// scene; a requested load then lands on <see cref="FallbackScene"/>.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<string> _history = new();
    private SceneLoad? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    public string ActiveSceneName { get; private set; } = "";
    public int ActiveBuildIndex { get; private set; } = -1;

    /// <summary>The object that receives button messages in the current scene (the scene's controller).</summary>
    public GameObject? ControllerObject { get; private set; }

    /// <summary>
    /// Where a requested load lands when its scene fails while it is set up: by then the scene it was asked from is
    /// gone, so something must take its place (the game names a scene that leads everywhere). Null leaves the
    /// empty scene.
    /// </summary>
    public string? FallbackScene { get; set; }

    /// <summary>Every scene that took effect, in order.</summary>
    public IReadOnlyList<string> History => _history;

    /// <summary>Raised when a load is requested (scene name), before it takes effect.</summary>
    public event Action<string>? LoadRequested;

    /// <summary>
    /// Raised just before a scene that loaded its file replaces the current one (the new scene's name), while the
    /// ending scene's objects are all still there: the last moment its picture can be taken.
    /// </summary>
    public event Action<string>? Replacing;

    /// <summary>
    /// Raised when a scene is announced ahead of its load, so that a back end can prepare its pictures while the
    /// current scene plays (the loading scene names its destination this way).
    /// </summary>
    public event Action<string>? PreloadRequested;

    /// <summary>Announces a scene that will load soon; nothing loads now. An unknown scene is ignored.</summary>
    public void Preload(string name)
    {
        if (!string.IsNullOrEmpty(name) && _engine.Content.SceneExists(name)) PreloadRequested?.Invoke(name);
    }

    public string? NameOfBuildIndex(int index) =>
        index >= 0 && index < _engine.Content.BuildList.Count ? _engine.Content.BuildList[index] : null;

    /// <summary>Requests a load by name; it takes effect at the end of this frame.</summary>
    public void LoadScene(string name) => Request(name, requestedFrame: -1);

    public void LoadScene(int buildIndex)
    {
        if (SceneAtBuildIndex(buildIndex) is { } name) LoadScene(name);
    }

    /// <summary>Requests a load by build index that takes effect at the end of the next frame.</summary>
    public SceneLoad? LoadSceneAsync(int buildIndex) => SceneAtBuildIndex(buildIndex) is { } name ? LoadSceneAsync(name) : null;

    public SceneLoad? LoadSceneAsync(string name) => Request(name, _engine.Time.FrameCount);

    /// <summary>
    /// Given each requested scene name, the scene to load instead (or the same name): the game's closing scene
    /// once the day's play time is up. Loads made at once (start-up, tests) are not redirected.
    /// </summary>
    public Func<string, string>? Redirect { get; set; }

    /// <summary>The one place a load is asked for: a scene without a file is refused with a log line.</summary>
    private SceneLoad? Request(string? name, long requestedFrame)
    {
        if (Redirect != null && !string.IsNullOrEmpty(name))
        {
            var instead = Redirect(name);
            if (!string.Equals(instead, name, StringComparison.Ordinal))
            {
                _engine.Log.Debug($"Scene '{name}' redirected to '{instead}'.");
                name = instead;
            }
        }
        if (string.IsNullOrEmpty(name) || !_engine.Content.SceneExists(name))
        {
            _engine.Log.Error($"Scene '{name}' is not in content/scenes; the load was ignored.");
            return null;
        }
        _pending = new SceneLoad { SceneName = name, RequestedFrame = requestedFrame };
        LoadRequested?.Invoke(name);
        return _pending;
    }

    private string? SceneAtBuildIndex(int buildIndex)
    {
        var name = NameOfBuildIndex(buildIndex);
        if (name == null) _engine.Log.Error($"No scene at build index {buildIndex}; the load was ignored.");
        return name;
    }

    /// <summary>
    /// Loads a scene now, outside a frame (start-up, tests). Returns false when it could not load; the caller
    /// decides where to go then (nothing falls back).
    /// </summary>
    public bool LoadImmediately(string name)
    {
        _pending = null;
        return Load(name) == Outcome.Loaded;
    }

    /// <summary>At the end of a frame: the requested load, if due. True when a scene took effect (the fallback included).</summary>
    internal bool ApplyPendingLoad()
    {
        var p = _pending;
        if (p == null) return false;
        if (p.RequestedFrame >= 0 && _engine.Time.FrameCount <= p.RequestedFrame) return false;
        _pending = null;
        var outcome = Load(p.SceneName);
        p.IsDone = true;
        p.Failed = outcome != Outcome.Loaded;
        if (outcome != Outcome.SetUpFailed) return outcome == Outcome.Loaded;
        if (FallbackScene is not { } fallback || fallback == p.SceneName || !_engine.Content.SceneExists(fallback)) return false;
        _engine.Log.Info($"Going to '{fallback}' instead of '{p.SceneName}'.");
        return Load(fallback) == Outcome.Loaded;
    }

    private enum Outcome { Loaded, Refused, SetUpFailed }

    private Outcome Load(string name)
    {
        SceneDefinition def;
        try
        {
            def = _engine.Content.LoadScene(name);
        }
        catch (ContentException e)
        {
            _engine.Log.Error($"Scene '{name}' could not be loaded: {e.Message}");
            return Outcome.Refused;
        }

        _engine.Log.Debug($"Loading scene '{name}'");
        Replacing?.Invoke(name);
        _engine.Input.CancelPress();
        _engine.UnloadSceneObjects();
        ActiveSceneName = name;
        ActiveBuildIndex = IndexOf(name);
        List<GameObject> created;
        try
        {
            created = Instantiate(def);
        }
        catch (Exception e)
        {
            // Parsing checked the file, so this is a reference to an object kept from another scene that is gone, or
            // a component that cannot be made. What was made of the scene goes again: half a scene is no scene.
            _engine.Log.Error(e is ContentException
                ? $"Scene '{name}' could not be set up: {e.Message}"
                : $"Scene '{name}' could not be set up: {e}");
            _engine.UnloadSceneObjects();
            ActiveSceneName = "";
            ActiveBuildIndex = -1;
            ControllerObject = null;
            return Outcome.SetUpFailed;
        }
        _history.Add(name);
        ControllerObject = def.Controller == null ? null : _engine.Find(def.Controller);
        foreach (var root in created) _engine.AwakenTree(root);
        return Outcome.Loaded;
    }

    private int IndexOf(string name)
    {
        var list = _engine.Content.BuildList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] == name) return i;
        return -1;
    }

    private List<GameObject> Instantiate(SceneDefinition def)
    {
        var roots = new List<GameObject>();
        var pending = new List<(Component Component, ComponentDefinition Def, string Where)>();
        var byName = new Dictionary<string, GameObject>(StringComparer.Ordinal);

        GameObject Create(ObjectDefinition o, Transform? parent)
        {
            var obj = _engine.CreateObject(o.Name, parent);
            obj.Transform.LocalPosition = o.Position;
            obj.Transform.LocalEulerAngles = o.Rotation;
            obj.Transform.LocalScale = o.Scale;
            byName.TryAdd(o.Name, obj);
            if (!o.Active) obj.SetActive(false);
            foreach (var cd in o.Components)
            {
                var existing = cd.Type == typeof(BoxCollider) ? obj.GetComponent<BoxCollider>() : null;
                var comp = existing ?? obj.AddComponent((Component)Activator.CreateInstance(cd.Type)!, awaken: false);
                pending.Add((comp, cd, $"scene file '{def.FilePath}', object '{o.Name}', {cd.Type.Name}"));
            }
            foreach (var child in o.Children) Create(child, obj.Transform);
            return obj;
        }

        foreach (var r in def.Roots) roots.Add(Create(r, null));

        GameObject? Find(string n) => byName.TryGetValue(n, out var o) ? o : _engine.Find(n);
        foreach (var (comp, cd, where) in pending)
        {
            foreach (var (member, node) in cd.Fields)
            {
                var type = ValueBinder.MemberType(member);
                var value = ValueBinder.Convert(node, type, $"{where}.{member.Name}");
                ValueBinder.SetMember(comp, member, ValueBinder.Resolve(value, type, Find, $"{where}.{member.Name}"));
            }
        }
        return roots;
    }
}
