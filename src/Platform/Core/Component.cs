using System.Collections;

namespace SugarLab.Platform;

/// <summary>
/// Base of everything attached to a scene object.
/// Lifecycle, in order: <see cref="Awake"/> once, when the component is added to an active object or its object
/// first becomes active (for a scene, after every object of the scene exists); <see cref="Start"/> once, at the
/// start of the first frame's update phase after awakening, while enabled; <see cref="Update"/> every frame while
/// enabled and active; <see cref="OnDestroy"/> once, at the end of the frame in which the component or its object
/// was destroyed or its scene unloaded. Step sequences started on a component stop with it.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;

    /// <summary>An enabled component gets updates (renderers draw, colliders take presses).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool DestroyRequested { get; set; }
    internal bool Destroyed { get; set; }

    /// <summary>
    /// False once removed or destroyed. A removal requested this frame takes effect at the frame's end; until
    /// then the component still counts (GetComponent finds it), though it gets no further updates.
    /// </summary>
    public bool IsAlive => !Destroyed && _gameObject != null && _gameObject.IsAlive;

    /// <summary>True from the moment a removal is requested (it takes effect at the end of the frame).</summary>
    public bool IsBeingRemoved => DestroyRequested || Destroyed;

    /// <summary>Enabled, alive and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Runs as the component is attached, before Awake: a place to add components it requires.</summary>
    protected internal virtual void OnAttached() { }
    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }
    protected virtual void OnEnabledChanged() { }

    /// <summary>True when this type overrides <see cref="Update"/>; components without one stay off the update list.</summary>
    internal bool HasUpdate => UpdateTable.Overrides(GetType());

    // ---- step sequences -------------------------------------------------------------------------

    /// <summary>Starts a step sequence on this component. It runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Coroutines.Start(this, routine);

    /// <summary>Starts the step sequence with the given method name (resolved once per type).</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var routine = MessageTable.For(GetType()).CreateSequence(this, methodName);
        if (routine == null)
        {
            Engine.Log.Error($"{GetType().Name} on '{Name}' has no step sequence '{methodName}'.");
            return null;
        }
        return StartCoroutine(routine);
    }

    public void StopCoroutine(Coroutine? handle) => handle?.Stop();
    public void StopAllCoroutines() => Engine.Coroutines.StopAll(this);

    // ---- repeating invocation -------------------------------------------------------------------

    /// <summary>Calls the named operation after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval) =>
        Engine.Invokes.Add(this, methodName, delay, interval);

    /// <summary>Calls the named operation once after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.Invokes.Add(this, methodName, delay, -1f);

    /// <summary>Cancels every pending invocation of this component.</summary>
    public void CancelInvoke() => Engine.Invokes.Cancel(this, null);

    /// <summary>Cancels the pending invocations of one operation.</summary>
    public void CancelInvoke(string methodName) => Engine.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Invokes.IsInvoking(this, methodName);

    // ---- messages -------------------------------------------------------------------------------

    /// <summary>
    /// Runs the operation with this name: a parameterless method, or a step sequence (a method returning
    /// IEnumerator), which is started. Returns false when this type has no such operation.
    /// </summary>
    public bool SendMessage(string name) => MessageTable.For(GetType()).Send(this, name);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Remove() => Engine.Destroy(this);

    /// <summary>Copies this component for a cloned object (field values are copied as they are).</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = null;
        copy.Awoken = copy.Started = copy.DestroyRequested = copy.Destroyed = false;
        copy.OnCloned(this);
        return copy;
    }

    /// <summary>Lets a component deep-copy mutable state (lists, particle buffers) when its object is cloned.</summary>
    protected virtual void OnCloned(Component original) { }

    public override string ToString() => $"{GetType().Name} on '{_gameObject?.Name}'";
}
