using System.Numerics;

namespace SugarLab.Platform;

/// <summary>Implemented by components that react to the pointer on their object's box collider.</summary>
public interface IPointerHandler
{
    /// <summary>The pointer went down on the object's collider.</summary>
    void OnPointerDown();
    /// <summary>Every frame after the press while the pointer stays down.</summary>
    void OnPointerDrag();
    /// <summary>The pointer was released (wherever it is); <paramref name="overObject"/> tells whether it is still over the collider.</summary>
    void OnPointerUp(bool overObject);
}

/// <summary>Something drawn over the scene that takes the pointer while it is shown (an advertisement card).</summary>
public interface IPointerCapture
{
    /// <summary>True while it takes the pointer.</summary>
    bool IsCapturing { get; }

    /// <summary>Whether its close button shows (and so takes a tap); false for one that cannot be closed by a tap.</summary>
    bool CloseButtonShown => false;

    /// <summary>Where its close button is, in virtual screen pixels (origin bottom left); meaningful while it shows.</summary>
    ScreenRect CloseButtonRect => default;

    void HandlePointer(Vector2 screen, bool down, bool wasDown);
}

/// <summary>
/// Stands between the pointer's own state and what the engine makes of it: given whether the pointer is down, says
/// whether the engine treats it as down this frame (the game's easy carry keeps a tapped tool held until the next tap).
/// </summary>
public interface IPointerHold
{
    bool Held(PointerInput input, bool down);
}

/// <summary>
/// The one pointer (mouse, first touch, or the hand cursor that keys and gamepads move). The back end or a test sets its state before each tick; the engine
/// turns state changes into press, drag-step and release calls on the top-most enabled box collider.
/// </summary>
public sealed class PointerInput
{
    private readonly Engine _engine;
    private readonly List<IPointerHandler> _handlers = new();
    private bool _down;
    private bool _wasDown;

    internal PointerInput(Engine engine) => _engine = engine;

    /// <summary>Pointer position in virtual screen pixels (origin bottom left).</summary>
    public Vector2 Position { get; private set; }
    public bool IsDown => _down;

    /// <summary>Whether several touches are tracked; the desktop has one pointer either way.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Whether the system cursor shows; the back end applies it.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>The object whose collider took the current press, if any.</summary>
    public GameObject? PressedObject { get; private set; }

    /// <summary>
    /// Which key or button pictures the idle hint shows: the back end sets it from what the player used last.
    /// Nothing in the engine reads it; pointer events are the same whatever made them.
    /// </summary>
    public InputPrompt Prompt { get; set; }

    /// <summary>Where a hand cursor may jump (the game sets it); null: nowhere.</summary>
    public IPointerTargets? Targets { get; set; }

    /// <summary>What the engine makes of the pointer's button (null: the button as it is).</summary>
    public IPointerHold? Hold { get; set; }

    /// <summary>Characters typed since the last frame (the back end fills it; a focused text input takes them).</summary>
    public string TypedText { get; set; } = "";

    public Vector3 WorldPosition => _engine.Camera.ScreenToWorldPoint(new Vector3(Position, 0f));

    /// <summary>Sets the pointer for the next tick.</summary>
    public void SetPointer(Vector2 screen, bool down)
    {
        Position = screen;
        _down = down;
    }

    /// <summary>Sets the pointer from a world point.</summary>
    public void SetPointerWorld(Vector3 world, bool down)
    {
        var s = _engine.Camera.WorldToScreenPoint(world);
        SetPointer(new Vector2(s.X, s.Y), down);
    }

    /// <summary>Drops the press: its object left play (or the scene went), and the next press starts afresh.</summary>
    internal void CancelPress() => PressedObject = null;

    internal void Process()
    {
        var down = Hold?.Held(this, _down) ?? _down;
        var wasDown = _wasDown;
        _wasDown = down;

        if (_engine.Overlays.PointerHolder is { } capture)
        {
            PressedObject = null;
            capture.HandlePointer(Position, down, wasDown);
            return;
        }

        if (down && !wasDown)
        {
            PressedObject = _engine.Rendering.HitTest(WorldPosition);
            if (PressedObject != null) Dispatch(PressedObject, Phase.Down, false);
        }
        else if (down && wasDown)
        {
            if (PressedObject != null) Dispatch(PressedObject, Phase.Drag, false);
        }
        else if (!down && wasDown)
        {
            var pressed = PressedObject;
            PressedObject = null;
            if (pressed != null && pressed.IsAlive)
            {
                var over = _engine.Rendering.ColliderContains(pressed, WorldPosition);
                Dispatch(pressed, Phase.Up, over);
            }
        }
    }

    /// <summary>Drops this frame's typed characters once the components' updates (a focused text input) have had them.</summary>
    internal void ClearTypedText() => TypedText = "";

    private enum Phase { Down, Drag, Up }

    private void Dispatch(GameObject obj, Phase phase, bool over)
    {
        if (!obj.IsAlive) return;
        _handlers.Clear();
        obj.GetComponents(_handlers);
        foreach (var h in _handlers)
        {
            if (h is Component c && (!c.IsAlive || c.IsBeingRemoved)) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Down: h.OnPointerDown(); break;
                    case Phase.Drag: h.OnPointerDrag(); break;
                    default: h.OnPointerUp(over); break;
                }
            }
            catch (Exception e)
            {
                _engine.Faults.Report($"{h}: pointer {phase.ToString().ToLowerInvariant()}", e);
            }
        }
        _handlers.Clear();
    }
}
