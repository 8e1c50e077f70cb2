using System.Numerics;

namespace SugarLab.Platform.Input;

/// <summary>
/// A touch screen's fingers turned into the one pointer of a <see cref="PointerLatch"/>. The first finger down is the
/// pointer: it presses, drags and, when lifted, lets go, as the mouse does. Other fingers, and a palm resting on the
/// glass, neither move the pointer nor drop what it holds. One exception keeps a resting palm from locking the game:
/// while the pointer's finger holds nothing (it came down on the empty table), a new finger takes the pointer over,
/// so a child whose palm touched first still plays with the finger that comes next. A finger that was already down
/// never becomes the pointer later. Positions are window pixels.
/// </summary>
public sealed class TouchPointer
{
    private readonly PointerLatch _latch;
    private readonly object _lock = new();
    private long _pointer = NoFinger;
    private Vector2 _pointerAt;
    private const long NoFinger = long.MinValue;

    public TouchPointer(PointerLatch latch) => _latch = latch;

    /// <summary>Whether the pointer holds something now (the window sets it every frame from the engine's press).</summary>
    public bool PointerHolds { get; set; }

    /// <summary>True while a finger is the pointer.</summary>
    public bool HasPointer
    {
        get { lock (_lock) return _pointer != NoFinger; }
    }

    public void FingerDown(long finger, Vector2 at)
    {
        lock (_lock)
        {
            if (_pointer != NoFinger)
            {
                if (PointerHolds) return;
                // The pointer's finger holds nothing: let it go where it rests, and the new finger takes over.
                _latch.RecordButton(_pointerAt, false);
            }
            _pointer = finger;
            _pointerAt = at;
            _latch.RecordButton(at, true);
        }
    }

    public void FingerMove(long finger, Vector2 at)
    {
        lock (_lock)
        {
            if (finger != _pointer) return;
            _pointerAt = at;
            _latch.RecordMotion(at);
        }
    }

    public void FingerUp(long finger, Vector2 at)
    {
        lock (_lock)
        {
            if (finger != _pointer) return;
            _pointer = NoFinger;
            _latch.RecordButton(at, false);
        }
    }

    /// <summary>Forgets every finger (the window lost the focus; the latch lets go on its own).</summary>
    public void Clear()
    {
        lock (_lock) _pointer = NoFinger;
    }
}
