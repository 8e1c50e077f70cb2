using Microsoft.Xna.Framework.Input;
using SugarLab.Platform.Input;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// The one pointer the engine takes, read from the devices: the mouse and pen through SDL's event stream into a
/// <see cref="PointerLatch"/> (polled once a frame where SDL cannot be watched), a touch screen's first finger
/// through a <see cref="TouchPointer"/>, and the gamepads for the hand cursor.
/// </summary>
internal sealed class PointerReader : IDisposable
{
    private readonly PointerLatch _latch = new();
    private readonly TouchPointer _touch;
    private readonly HandInput _hands;
    private SdlPointerEvents? _events;
    private (System.Numerics.Vector2 At, bool Down) _last = (new(float.NaN), false);

    public PointerReader(HandInput hands)
    {
        _hands = hands;
        _touch = new TouchPointer(_latch);
    }

    /// <summary>Starts watching SDL's events; says in the log when the mouse can only be polled.</summary>
    public void Start(Log log)
    {
        _events = SdlPointerEvents.TryStart(_latch, _touch, out var whyNot);
        if (_events == null)
            log.Warning($"The mouse is polled once a frame ({whyNot}): short clicks may be missed, and touch screens and pen tablets may not drag.");
    }

    /// <summary>Forgets what is pending and lets go of the button and the fingers (the window lost the focus).</summary>
    public void Clear()
    {
        _latch.Clear();
        _touch.Clear();
    }

    /// <summary>Once a frame, before the tick: the pointer for this frame into the engine, and the gamepads into the hand.</summary>
    public void Feed(Engine engine, bool active, Letterbox box, (int Width, int Height) windowSize)
    {
        var mouse = Mouse.GetState();
        if (!active) _latch.Clear();
        var (at, down) = _latch.Next(new System.Numerics.Vector2(mouse.X, mouse.Y), active && mouse.LeftButton == ButtonState.Pressed);
        // A mouse or a finger that moves or presses takes the pointer back from the hand; a still one leaves it be.
        var moved = at != _last.At || down != _last.Down;
        _last = (at, down);
        if (moved) _hands.PointerMoved();
        if (moved || !_hands.Active) engine.Input.SetPointer(box.WindowToVirtual(at.X, at.Y), down);
        if (_events != null) _events.WindowSize = windowSize;
        _hands.SetPad(GamepadReader.Read());
    }

    /// <summary>After the tick: whether a finger's press is held on something (a drag), which the touch rules ask.</summary>
    public void AfterTick(Engine engine) => _touch.PointerHolds = engine.Input.IsDown && engine.Input.PressedObject != null;

    public void Dispose()
    {
        _events?.Dispose();
        _events = null;
    }
}
