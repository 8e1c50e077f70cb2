using System.Numerics;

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

/// <summary>
/// A scroll view: its content slides between a start and an end local position as the normalised position goes
/// from 0 to 1. It can be dragged with the pointer on its own collider (buttons on top of it take their taps).
/// </summary>
public sealed class ScrollView : Component, IPointerHandler
{
    private float _position;
    private Vector3 _pressWorld;
    private float _pressPosition;

    public Transform? Content { get; set; }
    public Vector3 ContentStart { get; set; }
    public Vector3 ContentEnd { get; set; }
    public bool Draggable { get; set; } = true;

    /// <summary>Horizontal normalised position, 0 at the start and 1 at the end.</summary>
    public float NormalizedPosition
    {
        get => _position;
        set
        {
            _position = Math.Clamp(value, 0f, 1f);
            if (Content != null) Content.LocalPosition = Vector3.Lerp(ContentStart, ContentEnd, _position);
        }
    }

    protected internal override void Awake() => NormalizedPosition = _position;

    public void OnPointerDown()
    {
        _pressWorld = Engine.Input.WorldPosition;
        _pressPosition = _position;
    }

    public void OnPointerDrag()
    {
        if (!Draggable || Content == null) return;
        var span = (ContentEnd - ContentStart).X * (Content.Parent?.LossyScale.X ?? 1f);
        if (MathF.Abs(span) < 1e-4f) return;
        var dx = Engine.Input.WorldPosition.X - _pressWorld.X;
        NormalizedPosition = _pressPosition + dx / span;
    }

    public void OnPointerUp(bool overObject) { }
}

/// <summary>A one-line text input: a tap focuses it, typed characters go in, backspace removes one.</summary>
public sealed class TextInput : Component, IPointerHandler
{
    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public bool Focused { get; private set; }
    public int MaxLength { get; set; } = 64;

    protected internal override void OnAttached() => BoxCollider.Ensure(GameObject);

    protected internal override void Update()
    {
        var typed = Engine.Input.TypedText;
        if (Focused && typed.Length > 0)
        {
            foreach (var ch in typed)
            {
                if (ch == '\b') { if (Text.Length > 0) Text = Text[..^1]; }
                else if (ch == '\n' || ch == '\r') Focused = false;
                else if (!char.IsControl(ch) && Text.Length < MaxLength) Text += ch;
            }
        }
        var label = GameObject.GetComponentInChildren<TextLabel>();
        if (label != null) label.Text = Text.Length == 0 && !Focused ? Placeholder : Focused ? Text + "|" : Text;
    }

    public void OnPointerDown() => Focused = true;
    public void OnPointerDrag() { }
    public void OnPointerUp(bool overObject) { }
}

/// <summary>A drop-down reduced to what a test screen needs: a tap moves to the next option.</summary>
public sealed class Dropdown : Component, IPointerHandler
{
    private int _value;

    public List<string> Options { get; set; } = new();
    public event Action<int>? ValueChanged;

    public int Value
    {
        get => _value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public string? SelectedText => _value < Options.Count ? Options[_value] : null;

    protected internal override void OnAttached() => BoxCollider.Ensure(GameObject);

    protected internal override void Update()
    {
        var label = GameObject.GetComponentInChildren<TextLabel>();
        if (label != null) label.Text = SelectedText ?? "";
    }

    public void OnPointerDown() { }
    public void OnPointerDrag() { }
    public void OnPointerUp(bool overObject)
    {
        if (overObject && Options.Count > 0) Value = (_value + 1) % Options.Count;
    }
}
