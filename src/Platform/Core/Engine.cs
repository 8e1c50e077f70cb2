using System.Numerics;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Platform;

/// <summary>Engine time: advanced only by <see cref="Engine.Tick"/>, never read from the wall clock.</summary>
public sealed class EngineTime
{
    /// <summary>Seconds since the engine started, as a double so long runs keep their precision.</summary>
    public double TimeAsDouble { get; internal set; }
    public float Time => (float)TimeAsDouble;
    public float DeltaTime { get; internal set; }
    public long FrameCount { get; internal set; }
}

/// <summary>
/// The engine: one world of scene objects stepped frame by frame. It has no window; a back end (or a test)
/// feeds it pointer state, calls <see cref="Tick"/> and draws what <see cref="Rendering"/> collects.
/// Frame order, fixed: pointer events (press / drag step / release) -> component updates -> step sequences and
/// repeating invocations resume -> tweens advance -> particles -> end-of-frame removals and destructions ->
/// a requested scene load takes effect. The back end draws after the tick. While an overlay holds the scene
/// (<see cref="OverlayLayer.HoldsScene"/>) a tick only feeds that overlay the pointer and the frame's time.
/// </summary>
public sealed class Engine
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<GameObject> _destroyObjects = new();
    private int _nextObjectId;
    private bool _inDestroyPass;

    public Engine(EngineServices services, ContentLibrary content)
    {
        Services = services;
        Content = content;
        Coroutines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Tweens = new TweenEngine(this);
        Input = new PointerInput(this);
        Scenes = new SceneManager(this);
        Rendering = new RenderRegistry();
        Audio = new AudioSystem(this);
        Overlays = new OverlayLayer();
        Faults = new FaultWatch(services.Log);
    }

    public EngineServices Services { get; }
    public Log Log => Services.Log;
    public IRandom Random => Services.Random;
    public IPreferences Preferences => Services.Preferences;
    public ContentLibrary Content { get; }
    public EngineTime Time { get; } = new();
    public Camera Camera { get; } = new();
    public PointerInput Input { get; }
    public CoroutineScheduler Coroutines { get; }
    public InvokeScheduler Invokes { get; }
    public TweenEngine Tweens { get; }
    public SceneManager Scenes { get; }
    public RenderRegistry Rendering { get; }
    public AudioSystem Audio { get; }
    public OverlayLayer Overlays { get; }

    /// <summary>The faults frames raised: each logged once, and one that repeats on every frame makes the game stuck.</summary>
    public FaultWatch Faults { get; }

    /// <summary>The interface object selected by the last button press (the "current selected" object).</summary>
    public GameObject? SelectedObject { get; set; }

    /// <summary>Every live object: the current scene's and those kept across loads.</summary>
    public ListView<GameObject> Objects => new(_objects);

    /// <summary>Raised after a scene has loaded and awakened, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>
    /// Raised by <see cref="RequestBack"/> when nothing over the scene took the request: the game decides where
    /// back leads from the scene that shows.
    /// </summary>
    public event Action? BackRequested;

    /// <summary>Raised once, by <see cref="Shutdown"/>, before the application closes: write what must be kept.</summary>
    public event Action? ShuttingDown;

    private bool _shutDown;

    /// <summary>
    /// The player asks to go back (the Escape key; a phone's back button). Something over the scene that holds
    /// the pointer (an advertisement card) takes it first: a tap on its close button once that shows, and nothing
    /// while it does not, so back never slips past a card into the scene. Then a component of the scene that takes
    /// back itself (<see cref="ITakesBack"/>). Otherwise <see cref="BackRequested"/>. Call it between frames, from
    /// the game thread.
    /// </summary>
    public void RequestBack()
    {
        if (Overlays.TakeBack()) return;
        try
        {
            if (FindComponent<ITakesBack>()?.TakeBack() == true) return;
            BackRequested?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Going back failed: {e}");
        }
    }

    /// <summary>
    /// The application is closing (whatever closes it): raises <see cref="ShuttingDown"/> the first time, and
    /// does nothing after. A handler that throws is logged and the others still run.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        if (ShuttingDown == null) return;
        foreach (var handler in ShuttingDown.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error($"Saving on shutdown failed: {e}");
            }
        }
    }

    internal int NextObjectId() => ++_nextObjectId;

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>Advances one frame of <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        Faults.BeginFrame(dt);
        if (Overlays.HoldsScene)
        {
            // An overlay stops the scene (a check the game puts up): engine time stands still, so no wait, tween or
            // frame check moves on; the overlay alone gets the pointer and the frame's time.
            Time.DeltaTime = 0f;
            Input.Process();
            Input.ClearTypedText();
            Overlays.TickHolds(dt);
            return;
        }
        Time.DeltaTime = dt;
        Time.TimeAsDouble += dt;
        Time.FrameCount++;

        Input.Process();
        RunUpdates();
        Input.ClearTypedText();
        Coroutines.Tick();
        Invokes.Tick();
        Tweens.Tick(dt);
        Rendering.TickParticles(dt);
        FlushDestroyed();
        if (Scenes.ApplyPendingLoad()) SceneLoaded?.Invoke(Scenes.ActiveSceneName);
    }

    private void RunUpdates()
    {
        if (_toStart.Count > 0)
        {
            // Components awakened during a start are started next frame, as they came late.
            var count = _toStart.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _toStart[i];
                if (c.Started) continue;
                if (!c.IsAlive) { c.Started = true; continue; }
                if (!c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, "Start", static x => x.Start());
            }
            _toStart.RemoveAll(static c => c.Started);
        }

        var n = _updaters.Count;
        for (var i = 0; i < n && i < _updaters.Count; i++)
        {
            var c = _updaters[i];
            if (!c.Started || c.DestroyRequested || !c.IsActiveAndEnabled) continue;
            Guard(c, "Update", static x => x.Update());
        }
    }

    /// <summary>Runs a lifecycle hook; a component that throws is reported to <see cref="Faults"/> and the frame goes on.</summary>
    private void Guard(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Faults.Report($"{c}: {hook}", e);
        }
    }

    // ---- objects --------------------------------------------------------------------------------

    /// <summary>Creates an empty, active object in the current scene.</summary>
    public GameObject CreateObject(string? name = null, Transform? parent = null)
    {
        var obj = new GameObject(this, name ?? GameObject.DefaultName);
        _objects.Add(obj);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, keepWorld: false);
            obj.IsPersistent = parent.GameObject.IsPersistent;
        }
        return obj;
    }

    /// <summary>Finds an object by exact, case-sensitive name (the current scene first, then the kept objects).</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsPersistent && o.IsAlive && string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
        foreach (var o in _objects)
            if (o.IsPersistent && o.IsAlive && string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
        return null;
    }

    /// <summary>Like <see cref="Find"/>, but a missing object is a content error: it throws with the name.</summary>
    public GameObject Require(string name) =>
        Find(name) ?? throw new ContentException($"scene '{Scenes.ActiveSceneName}' has no object '{name}'");

    /// <summary>The first live component of type T in the loaded objects, or null.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public Component? FindComponent(Type type, bool includeInactive = false)
    {
        foreach (var o in _objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent(type);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Clones an object with its children and components. The clone is named like the original with "(Clone)"
    /// appended, sits under <paramref name="parent"/> (or beside the original) and awakens at once.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var clone = CloneTree(original, parent ?? original.Transform.Parent, original.Name + "(Clone)");
        if (clone.ActiveInHierarchy) AwakenTree(clone);
        return clone;
    }

    private GameObject CloneTree(GameObject source, Transform? parent, string name)
    {
        var copy = CreateObject(name, parent);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalEulerAngles = source.Transform.LocalEulerAngles;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf) copy.SetActive(false);
        foreach (var c in source.Components)
            if (c.IsAlive) copy.AddComponent(c.CloneShallow(), awaken: false);
        foreach (var child in source.Transform.Children)
            if (child.GameObject.IsAlive) CloneTree(child.GameObject, copy.Transform, child.GameObject.Name);
        return copy;
    }

    /// <summary>Keeps an object (the root of its tree) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        MarkPersistent(root);
    }

    private static void MarkPersistent(Transform t)
    {
        t.GameObject.IsPersistent = true;
        foreach (var c in t.Children) MarkPersistent(c);
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    internal void Awaken(Component c)
    {
        if (c.Awoken || !c.IsAlive) return;
        c.Awoken = true;
        Rendering.Register(c);
        if (c.HasUpdate) _updaters.Add(c);
        _toStart.Add(c);
        Guard(c, "Awake", static x => x.Awake());
    }

    internal void AwakenTree(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        // By index, re-reading the count: an Awake may add components to its own object, and they awaken too.
        for (var i = 0; i < obj.Components.Count; i++) Awaken(obj.Components[i]);
        for (var i = 0; i < obj.Transform.ChildCount; i++) AwakenTree(obj.Transform.GetChild(i).GameObject);
    }

    internal void OnActivationChanged(GameObject obj, bool nowActive)
    {
        if (nowActive) AwakenTree(obj);
        else
        {
            // Step sequences stop with their object, as they would with a disabled scene object.
            StopSequencesBelow(obj);
            if (Input.PressedObject != null && IsInTree(Input.PressedObject, obj)) Input.CancelPress();
        }
    }

    private void StopSequencesBelow(GameObject obj)
    {
        Coroutines.StopAllOf(obj);
        foreach (var child in obj.Transform.Children) StopSequencesBelow(child.GameObject);
    }

    private static bool IsInTree(GameObject candidate, GameObject root)
    {
        for (var t = candidate.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>Destroys an object (with its children) at the end of the frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.DestroyRequested || obj.Destroyed) return;
        obj.DestroyRequested = true;
        _destroyObjects.Add(obj);
        foreach (var child in obj.Transform.Children) Destroy(child.GameObject);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.DestroyRequested || component.Destroyed) return;
        component.DestroyRequested = true;
        _destroyComponents.Add(component);
    }

    /// <summary>Runs the removals and destructions requested this frame.</summary>
    internal void FlushDestroyed()
    {
        if (_inDestroyPass) return;
        _inDestroyPass = true;
        try
        {
            // OnDestroy may request more removals; keep going until none are left.
            while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
            {
                for (var i = 0; i < _destroyComponents.Count; i++) DestroyComponentNow(_destroyComponents[i]);
                _destroyComponents.Clear();
                for (var i = 0; i < _destroyObjects.Count; i++) DestroyObjectNow(_destroyObjects[i]);
                _destroyObjects.Clear();
            }
        }
        finally
        {
            _inDestroyPass = false;
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        Coroutines.StopAll(c);
        Invokes.Cancel(c, null);
        Rendering.Unregister(c);
        _updaters.Remove(c);
        Tweens.KillTarget(c);
        c.GameObject.RemoveComponentNow(c);
    }

    private void DestroyObjectNow(GameObject obj)
    {
        if (obj.Destroyed) return;
        foreach (var c in obj.Components.ToArray())
        {
            c.DestroyRequested = true;
            DestroyComponentNow(c);
        }
        obj.Destroyed = true;
        Tweens.KillTarget(obj.Transform);
        if (Input.PressedObject == obj) Input.CancelPress();
        if (SelectedObject == obj) SelectedObject = null;
        obj.Transform.Parent?.RemoveChild(obj.Transform);
        _objects.Remove(obj);
    }

    /// <summary>Destroys every object that is not kept across loads, at once (used by scene loads).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var o in _objects)
            if (!o.IsPersistent) Destroy(o);
        FlushDestroyed();
        _toStart.RemoveAll(static c => c.Destroyed);
    }

    // ---- coordinates ----------------------------------------------------------------------------

    /// <summary>The world point under a screen point (pixels of the 1280 x 720 virtual screen, origin bottom left).</summary>
    public Vector3 ScreenToWorld(Vector3 screen) => Camera.ScreenToWorldPoint(screen);
}

/// <summary>A content file or a name it refers to is wrong; the message names the file and the object.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null) : base(message, inner) { }
}
