using System.Numerics;

namespace SugarLab.Platform.Input;

/// <summary>
/// Turns the window's stream of pointer events (motions, presses, releases, in the order they happened) into the
/// one pointer state the engine takes per frame, losing neither a tap nor a stroke.
/// <para>
/// Position and button both come from the event stream. Polling the mouse once a frame is not enough: it misses a
/// tap shorter than a frame (a touchpad sends press and release together), and with absolute pointers (a touch
/// screen, a pen tablet, a remote-desktop viewer, anything moved through XTest) the polled position stays at the
/// press point for as long as the button is held, so nothing could be dragged.
/// </para>
/// <para>
/// A frame gets the latest position, not every motion: a mouse reports up to a thousand motions a second, and
/// replaying them one per frame would make a held tool lag further and further behind the hand. But the stroke
/// counters of the stirring and shaking steps look at one position per frame, so a hand that goes there and back
/// between two frames would count nothing. The latch therefore keeps, in order, the points where the path turns
/// back along either axis (by more than <see cref="MinTurn"/> pixels, so a shaky hand or a jittery pen does not
/// turn at every pixel) and gives each one a frame of its own before the latest position. A turn that is only
/// found after a later position was already handed on is dropped: that position lies within <see cref="MinTurn"/>
/// of the turn along its axis, so the counters saw it nearly as far.
/// </para>
/// <para>
/// A press or release also gets a frame of its own, at the place it happened, so a press lands where the button
/// went down however far the pointer travelled in the same frame. Until the stream has said anything (no SDL),
/// the polled state is used as it is. Positions are window pixels.
/// </para>
/// </summary>
public sealed class PointerLatch
{
    /// <summary>Pending points and button changes kept at most; beyond it the oldest turning point goes first.</summary>
    public const int Capacity = 32;

    /// <summary>How far (window pixels) the pointer must come back along an axis before its path counts as turning there.</summary>
    public const float MinTurn = 4f;

    private readonly (Vector2 At, bool Down, bool IsChange)[] _pending = new (Vector2, bool, bool)[Capacity];
    private int _head;
    private int _count;

    private readonly object _lock = new();
    private bool _streaming;
    private bool _down;          // the button as last handed to the game
    private bool _streamDown;    // the button as last recorded
    private Vector2 _latest;     // the latest recorded position
    private long _latestSeq;
    private long _seq;
    private long _keptSeq;       // the newest event already queued or handed on; older turns are not queued again
    private Turns _x, _y;

    /// <summary>Records a motion to a window point, as it happens (called from the window's event pump).</summary>
    public void RecordMotion(Vector2 at)
    {
        lock (_lock)
        {
            var seq = ++_seq;
            _streaming = true;
            _latest = at;
            _latestSeq = seq;
            var tx = _x.Follow(at.X, at, seq);
            var ty = _y.Follow(at.Y, at, seq);
            // Both axes may turn on one motion (a diagonal there-and-back); keep their turns in the order they happened.
            if (tx is { } a && ty is { } b && b.Seq < a.Seq) (tx, ty) = (ty, tx);
            if (tx is { } first) KeepTurn(first);
            if (ty is { } second) KeepTurn(second);
        }
    }

    /// <summary>Records a press (<paramref name="down"/> true) or release at a window point, as it happens.</summary>
    public void RecordButton(Vector2 at, bool down)
    {
        lock (_lock)
        {
            var seq = ++_seq;
            _streaming = true;
            _latest = at;
            _latestSeq = seq;
            _streamDown = down;
            _keptSeq = seq;
            _x.Restart(at.X, at, seq);
            _y.Restart(at.Y, at, seq);
            Enqueue((at, down, true));
        }
    }

    /// <summary>Forgets what is pending and lets the button go (the window lost focus, so the press belongs to someone else).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _head = 0;
            _count = 0;
            _down = false;
            _streamDown = false;
            _keptSeq = _latestSeq;
            _x.Restart(_latest.X, _latest, _latestSeq);
            _y.Restart(_latest.Y, _latest, _latestSeq);
        }
    }

    /// <summary>
    /// The pointer to give the game this frame: the next pending turning point or button change, else the latest
    /// position with the button as it stands. The polled state counts only while the stream has said nothing.
    /// </summary>
    public (Vector2 At, bool Down) Next(Vector2 polledAt, bool polledDown)
    {
        lock (_lock)
        {
            if (!_streaming) return (polledAt, polledDown);
            while (_count > 0)
            {
                var (at, down, isChange) = _pending[_head];
                _head = (_head + 1) % Capacity;
                _count--;
                if (isChange)
                {
                    // A press after a press (a release lost to a full queue) would only confuse the game: skip it.
                    if (down == _down) continue;
                    _down = down;
                }
                return (at, _down);
            }
            _down = _streamDown;
            _keptSeq = _latestSeq;
            return (_latest, _down);
        }
    }

    private void KeepTurn((Vector2 At, long Seq) turn)
    {
        if (turn.Seq <= _keptSeq) return;
        _keptSeq = turn.Seq;
        Enqueue((turn.At, false, false));
    }

    private void Enqueue((Vector2 At, bool Down, bool IsChange) entry)
    {
        if (_count == Capacity) DropOldest();
        _pending[(_head + _count) % Capacity] = entry;
        _count++;
    }

    /// <summary>Makes room: the oldest turning point goes (a lost stroke is a smaller harm than a lost press), else the oldest change.</summary>
    private void DropOldest()
    {
        var victim = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_pending[(_head + i) % Capacity].IsChange) continue;
            victim = i;
            break;
        }
        for (var i = victim; i > 0; i--)
            _pending[(_head + i) % Capacity] = _pending[(_head + i - 1) % Capacity];
        _head = (_head + 1) % Capacity;
        _count--;
    }

    /// <summary>The path's progress along one axis: which way it goes, how far it has gone, and where that was.</summary>
    private struct Turns
    {
        private int _dir;        // +1, -1, or 0 before the path has moved along this axis
        private float _start;    // where the current run began
        private float _far;      // the furthest the run has gone
        private Vector2 _farAt;
        private long _farSeq;

        public void Restart(float v, Vector2 at, long seq)
        {
            _dir = 0;
            _start = v;
            _far = v;
            _farAt = at;
            _farSeq = seq;
        }

        /// <summary>Takes the next value along the axis; returns the point of the run's far end when the path has turned back from it.</summary>
        public (Vector2 At, long Seq)? Follow(float v, Vector2 at, long seq)
        {
            if (_dir == 0)
            {
                if (v != _far) { _dir = v > _far ? 1 : -1; _far = v; _farAt = at; _farSeq = seq; }
                return null;
            }
            if ((v - _far) * _dir >= 0)
            {
                _far = v;
                _farAt = at;
                _farSeq = seq;
                return null;
            }
            if ((_far - v) * _dir <= MinTurn) return null;
            // Turned back. A run too short to matter (a wobble at the start of a move) is no stroke of its own.
            (Vector2, long)? turn = (_far - _start) * _dir > MinTurn ? (_farAt, _farSeq) : null;
            _dir = -_dir;
            _start = _far;
            _far = v;
            _farAt = at;
            _farSeq = seq;
            return turn;
        }
    }
}
