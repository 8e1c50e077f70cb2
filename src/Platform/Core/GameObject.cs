using System.Numerics;

namespace SugarLab.Platform;

/// <summary>
/// A named scene object: a transform, an active flag and a list of components.
/// Objects are created and destroyed only through their <see cref="Engine"/>; a destruction takes effect
/// at the end of the frame, after which <see cref="IsAlive"/> is false and the object counts as none.
/// </summary>
public sealed class GameObject
{
    /// <summary>The name the engine gives an object created without one.</summary>
    public const string DefaultName = "New Game Object";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Id = engine.NextObjectId();
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>Creation order, used to break ties in drawing and pointer routing (later is on top).</summary>
    public int Id { get; }

    /// <summary>True once the object lives across scene loads.</summary>
    public bool IsPersistent { get; internal set; }

    internal bool DestroyRequested { get; set; }
    internal bool Destroyed { get; set; }

    /// <summary>
    /// False once the object has been destroyed. A destruction requested this frame takes effect at the frame's
    /// end, so until then the object is still alive and can still be found.
    /// </summary>
    public bool IsAlive => !Destroyed;

    /// <summary>True from the moment a destruction is requested (it takes effect at the end of the frame).</summary>
    public bool IsBeingDestroyed => DestroyRequested || Destroyed;

    public ListView<Component> Components => new(_components);

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !Destroyed;
        }
    }

    /// <summary>Activates or deactivates the whole object (and so its children).</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var nowActive = ActiveInHierarchy;
        if (wasActive == nowActive) return;
        Engine.OnActivationChanged(this, nowActive);
    }

    /// <summary>Adds a component of type T; it awakens at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of the given type (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component, bool awaken = true)
    {
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (awaken && ActiveInHierarchy) Engine.Awaken(component);
        return component;
    }

    internal void RemoveComponentNow(Component component) => _components.Remove(component);

    /// <summary>The first live component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Fills <paramref name="into"/> with every live component of type T (no allocation when the list has room).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) into.Add(t);
    }

    /// <summary>The first component of type T on this object or any child.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Shortcut for the world position.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public override string ToString() => Name;
}
