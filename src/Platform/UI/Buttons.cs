namespace SugarLab.Platform;

/// <summary>
/// A sprite button: a tap (press and release on it) sends its press message, an operation name, to its target —
/// the scene's controller unless another object is set. A disabled button ignores taps. A button needs a box
/// collider (one is added when missing) and dims a little while held.
/// </summary>
public sealed class SpriteButton : Component, IPointerHandler
{
    private bool _held;

    /// <summary>The operation (or step sequence) to run on the target; may be changed at run time.</summary>
    public string? Message { get; set; }

    /// <summary>The object whose components get the message; null means the scene's controller object.</summary>
    public GameObject? Target { get; set; }

    /// <summary>Sent on the press instead of the tap's release (for buttons a child must feel respond at once).</summary>
    public bool OnPress { get; set; }

    /// <summary>Taps counted since the scene started (tests and diagnostics).</summary>
    public int Presses { get; private set; }

    protected internal override void OnAttached() => BoxCollider.Ensure(GameObject);

    public void OnPointerDown()
    {
        if (!Enabled) return;
        _held = true;
        Tint(0.82f);
        if (OnPress) Fire();
    }

    public void OnPointerDrag() { }

    public void OnPointerUp(bool overObject)
    {
        if (!_held) return;
        _held = false;
        Tint(1f);
        if (!OnPress && overObject && Enabled) Fire();
    }

    /// <summary>Sends the message now, as a tap would.</summary>
    public void Fire()
    {
        Presses++;
        if (string.IsNullOrEmpty(Message)) return;
        Messages.Send(Engine, Target ?? Engine.Scenes.ControllerObject, Message, $"button '{Name}'");
    }

    private void Tint(float v)
    {
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r != null) r.Color = new ColorF(v, v, v, r.Color.A);
    }
}

/// <summary>Sends an operation name to the components of an object, as buttons and tool rules do.</summary>
public static class Messages
{
    /// <summary>Runs the operation on every component of the target that has it; logs when none has.</summary>
    public static bool Send(Engine engine, GameObject? target, string message, string sender)
    {
        if (target == null || !target.IsAlive)
        {
            engine.Log.Error($"{sender}: no controller to receive '{message}' in scene '{engine.Scenes.ActiveSceneName}'.");
            return false;
        }
        var any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsAlive || !MessageTable.For(c.GetType()).Has(message)) continue;
            any = true;
            try { c.SendMessage(message); }
            catch (Exception e) { engine.Log.Error($"{sender}: '{message}' on {c} failed: {e}"); }
        }
        if (!any) engine.Log.Error($"{sender}: '{target.Name}' has no operation '{message}'.");
        return any;
    }
}

/// <summary>
/// An interface button: a tap raises <see cref="Click"/> (and sends <see cref="Message"/> to the controller when
/// set) and makes this object the selected interface object. Its picture is its sprite renderer's sprite.
/// </summary>
public sealed class UiButton : Component, IPointerHandler
{
    private bool _held;

    public bool Interactable { get; set; } = true;
    public string? Message { get; set; }
    public GameObject? Target { get; set; }
    public event Action? Click;

    /// <summary>The picture name on the button's image.</summary>
    public string? Picture => GameObject.GetComponent<SpriteRenderer>()?.Sprite;

    protected internal override void OnAttached() => BoxCollider.Ensure(GameObject);

    public void OnPointerDown()
    {
        if (!Interactable || !Enabled) return;
        _held = true;
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r != null) r.Color = new ColorF(0.85f, 0.85f, 0.85f, r.Color.A);
    }

    public void OnPointerDrag() { }

    public void OnPointerUp(bool overObject)
    {
        if (!_held) return;
        _held = false;
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r != null) r.Color = new ColorF(1, 1, 1, r.Color.A);
        if (overObject && Interactable && Enabled) Press();
    }

    /// <summary>Acts as a tap.</summary>
    public void Press()
    {
        Engine.SelectedObject = GameObject;
        try { Click?.Invoke(); }
        catch (Exception e) { Engine.Log.Error($"Button '{Name}' click failed: {e}"); }
        if (!string.IsNullOrEmpty(Message))
            Messages.Send(Engine, Target ?? Engine.Scenes.ControllerObject, Message, $"button '{Name}'");
    }
}
