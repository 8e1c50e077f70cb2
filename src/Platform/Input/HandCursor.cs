using System.Numerics;

namespace SugarLab.Platform.Input;

/// <summary>What the keys and gamepads ask of the hand cursor in one frame.</summary>
public struct HandControls
{
    /// <summary>Held directions from the arrow keys and the d-pad: each of x (right) and y (up) is -1, 0 or 1.</summary>
    public Vector2 Digital;

    /// <summary>The left stick, dead zone taken out (x right, y up, length at most 1).</summary>
    public Vector2 Stick;

    /// <summary>Presses since the last frame of each direction (a tap between two frames still counts).</summary>
    public int LeftPresses, RightPresses, UpPresses, DownPresses;

    /// <summary>Whether a press button (Space, Enter, A) is held, and how often one went down since the last frame.</summary>
    public bool PressHeld;
    public int PressPresses;

    /// <summary>Jumps asked since the last frame: on to the next thing, back to the one before.</summary>
    public int Next, Previous;

    /// <summary>Whether the hand holds a tool that is worked by swinging it (stirred, dried, shaken): then every press of a direction is a stroke.</summary>
    public bool Swinging;

    /// <summary>Whether a tool is carried with no press held (easy carry): a jump then carries it, as with the press held.</summary>
    public bool Carrying;
}

/// <summary>
/// The hand that keys and gamepads move: a point on the virtual screen (pixels, origin bottom left) that presses
/// and holds. Its speed eases in, from slow enough to land on a small button to fast enough to cross the picture in
/// a couple of seconds; it never leaves the picture. While it holds a tool, every press of a direction swings it at
/// least one stroke's length, so that left and right again and again stir and up and down shake, as the stroke
/// counters count a mouse. A jump glides it to a point the game names; with a tool held, the jump carries the tool
/// to its target. It knows no device: <see cref="HandInput"/> turns keys and pads into <see cref="HandControls"/>.
/// </summary>
public sealed class HandCursor
{
    /// <summary>World units a second when a direction has just been pressed.</summary>
    public const float SlowSpeed = 1.5f;

    /// <summary>World units a second once a direction has been held for <see cref="RampSeconds"/>.</summary>
    public const float FastSpeed = 9f;

    public const float RampSeconds = 0.7f;

    /// <summary>
    /// The least a press of a direction moves the hand while it holds a tool (world units). The stroke counters count a
    /// move of more than 0.5 from the last counted place, which may lie anywhere between the two ends of a swing: a
    /// swing of more than twice that counts on every tap but the first, however the child started.
    /// </summary>
    public const float StrokeStep = 1.1f;

    /// <summary>How much of a stroke comes out in its first frame (the rest in the second).</summary>
    public const float StrokeFirst = 0.75f;

    /// <summary>The least a press of a direction moves a hand that holds nothing: a fine step for aiming.</summary>
    public const float FineStep = 0.05f;

    /// <summary>How fast a short press finishes its least step (world units a second).</summary>
    public const float StepSpeed = 8f;

    /// <summary>How long a jump's glide takes (seconds).</summary>
    public const float JumpSeconds = 0.18f;

    /// <summary>How fast a tool is carried to its target (world units a second), about a child's pace.</summary>
    public const float CarrySpeed = 6f;

    private readonly Axis _x = new(), _y = new();
    private float _stickHeld;
    private bool _releaseNext;
    private Vector2 _glideFrom, _glideTo;
    private float _glideTime, _glideLength = -1f;
    private readonly List<Vector3> _targets = new(64);
    // Whether the hand pressed since it last jumped, and where the next move was then: once the hand has used
    // something and the next move has gone elsewhere, the next jump starts there again.
    private bool _pressedSinceJump;
    private Vector3 _firstAtJump;

    /// <summary>Where the hand points, in virtual screen pixels (origin bottom left).</summary>
    public Vector2 At { get; private set; }

    /// <summary>Whether the hand presses.</summary>
    public bool Down { get; private set; }

    /// <summary>True while a jump or a carry glides the hand.</summary>
    public bool Gliding => _glideLength >= 0f;

    /// <summary>Puts the hand at a point, letting go of anything (it takes over from another pointer).</summary>
    public void Start(Vector2 at)
    {
        At = Clamp(at);
        Down = false;
        _releaseNext = false;
        _glideLength = -1f;
        _x.Stop();
        _y.Stop();
        _stickHeld = 0f;
        // The first jump of a hand that has just come in goes to the next move, wherever the pointer left it.
        _pressedSinceJump = true;
        _firstAtJump = new Vector3(float.NaN);
    }

    /// <summary>Moves and presses for one frame of <paramref name="dt"/> seconds; jumps ask <paramref name="engine"/>'s targets.</summary>
    public void Update(in HandControls c, float dt, Engine engine)
    {
        var pxPerUnit = Camera.VirtualHeight / (2f * engine.Camera.OrthographicSize);

        // Press: held, or a tap that came and went between two frames (down for this frame, up on the next).
        var wasDown = Down;
        if (c.PressHeld) { Down = true; _releaseNext = false; }
        else if (c.PressPresses > 0 && !wasDown) { Down = true; _releaseNext = true; }
        else if (_releaseNext) { Down = false; _releaseNext = false; }
        else Down = false;
        if (Down != wasDown)
        {
            // A press or a release happens where the hand is: a glide stops there.
            _glideLength = -1f;
        }
        if (Down && !wasDown) _pressedSinceJump = true;

        var holding = (Down && wasDown) || c.Carrying;
        if (c.Next > 0 || c.Previous > 0) Jump(engine, c.Next >= c.Previous, holding, pxPerUnit);

        var step = Vector2.Zero;
        var swinging = c.Swinging;
        step.X = _x.Step(c.Digital.X, c.RightPresses, c.LeftPresses, swinging, dt);
        step.Y = _y.Step(c.Digital.Y, c.UpPresses, c.DownPresses, swinging, dt);
        if (c.Stick != Vector2.Zero)
        {
            // Speed grows with the square of the tilt (a small tilt creeps) and eases in over a moment of holding.
            _stickHeld += dt;
            var tilt = MathF.Min(1f, c.Stick.Length());
            var ramp = 0.4f + 0.6f * Smooth(_stickHeld / 0.3f);
            step += Vector2.Normalize(c.Stick) * (FastSpeed * tilt * tilt * ramp * dt);
        }
        else _stickHeld = 0f;

        if (step != Vector2.Zero)
        {
            // The child steers: a glide gives way at once.
            _glideLength = -1f;
            At = Clamp(At + step * pxPerUnit);
        }
        else if (_glideLength >= 0f)
        {
            _glideTime += dt;
            var t = _glideLength <= 0f ? 1f : Math.Clamp(_glideTime / _glideLength, 0f, 1f);
            At = Clamp(Vector2.Lerp(_glideFrom, _glideTo, Smooth(t)));
            if (t >= 1f) _glideLength = -1f;
        }
    }

    private void Jump(Engine engine, bool forward, bool holding, float pxPerUnit)
    {
        var input = engine.Input;
        if (input.Targets is not { } targets) return;
        Vector2? to = null;
        float seconds;
        if (holding)
        {
            // A tool in hand goes to its target, at a carrying pace so that it passes through on its way.
            if (input.PressedObject is not { } held || targets.CarryTarget(held, ToWorld(engine, At)) is not { } goal) return;
            to = ToScreen(engine, goal);
            seconds = MathF.Max(0.3f, Vector2.Distance(At, to.Value) / pxPerUnit / CarrySpeed);
        }
        else
        {
            targets.Collect(_targets);
            if (_targets.Count == 0) return;
            // Where the hand stands on one of the targets, the jump goes on from there; elsewhere it starts at the first.
            // Once the hand has used the thing it stands on, the next move has changed: the jump goes there first.
            var here = -1;
            for (var i = 0; i < _targets.Count; i++)
                if (Vector2.Distance(ToScreen(engine, _targets[i]), At) < 3f) { here = i; break; }
            var moved = _pressedSinceJump && !(Vector3.Distance(_targets[0], _firstAtJump) <= 0.05f);
            var next = here < 0 ? (forward ? 0 : _targets.Count - 1)
                : moved && here != 0 && forward ? 0
                : (here + (forward ? 1 : _targets.Count - 1)) % _targets.Count;
            _firstAtJump = _targets[0];
            to = ToScreen(engine, _targets[next]);
            seconds = JumpSeconds;
        }
        GlideTo(to.Value, seconds);
    }

    private void GlideTo(Vector2 to, float seconds)
    {
        _glideFrom = At;
        _glideTo = Clamp(to);
        _glideTime = 0f;
        _glideLength = seconds;
        _pressedSinceJump = false;
        _x.Stop();
        _y.Stop();
    }

    /// <summary>Puts the hand where the tool it holds has stayed (it could not follow); a run of a direction goes on.</summary>
    public void Follow(Vector2 at) => At = Clamp(at);

    /// <summary>Glides the hand to the first thing to use (the next move), if there is one and it holds nothing.</summary>
    public void JumpToFirst(Engine engine)
    {
        if (Down || engine.Input.Targets is not { } targets) return;
        targets.Collect(_targets);
        if (_targets.Count == 0) return;
        GlideTo(ToScreen(engine, _targets[0]), JumpSeconds);
    }

    /// <summary>
    /// After a tap on <paramref name="tapped"/>: when the next move is now a tap on the same thing at another place
    /// (the next bite of a treat), the hand glides there.
    /// </summary>
    public void FollowOn(Engine engine, GameObject tapped)
    {
        if (Down || Gliding || engine.Input.Targets is not { } targets) return;
        targets.Collect(_targets);
        if (_targets.Count == 0) return;
        var first = _targets[0];
        var to = ToScreen(engine, first);
        if (Vector2.Distance(to, At) < 3f || engine.Rendering.HitTest(first) != tapped) return;
        GlideTo(to, JumpSeconds);
    }

    private static Vector2 ToScreen(Engine engine, Vector3 world)
    {
        var s = engine.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static Vector3 ToWorld(Engine engine, Vector2 screen) => engine.Camera.ScreenToWorldPoint(new Vector3(screen, 0f)) with { Z = 0f };

    private static Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, 0f, Camera.VirtualWidth), Math.Clamp(p.Y, 0f, Camera.VirtualHeight));

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>One axis of the digital directions: the run of the direction pressed last, its easing and its least step.</summary>
    private sealed class Axis
    {
        private int _dir;
        private float _held;
        private float _moved;
        private float _least;

        public void Stop() { _dir = 0; _moved = 0f; _least = 0f; _held = 0f; }

        /// <summary>
        /// This frame's share of the least step. A stroke of a held tool comes out in two frames, most of it in the
        /// first: a counter looks at one place a frame and counts from the place it counted last, so a swing drawn out
        /// over many frames could count twice (past the threshold on the way, and again at its end) or, begun beside
        /// the last counted place, not at all. In two frames of 0.75 and 0.35 it counts once, wherever the count
        /// stood, as long as the tool can swing more than a stroke's length.
        /// </summary>
        private float LeastStep(float dt)
        {
            if (_least == StrokeStep) return _moved <= 0f ? MathF.Min(StrokeFirst, _least) : _least - _moved;
            return MathF.Min(StepSpeed * dt, _least - _moved);
        }

        /// <summary>World units to move along the axis this frame; <paramref name="swinging"/>: a press is a stroke of a held tool.</summary>
        public float Step(float held, int plusPresses, int minusPresses, bool swinging, float dt)
        {
            if (plusPresses > 0 || minusPresses > 0)
            {
                // A new press starts a new run; with both pressed at once, the one still held (or plus) wins.
                var dir = plusPresses > 0 && minusPresses > 0 ? (held < 0 ? -1 : 1) : plusPresses > 0 ? 1 : -1;
                _dir = dir;
                _held = 0f;
                _moved = 0f;
                _least = swinging ? StrokeStep : FineStep;
            }
            else if (_dir == 0 && held != 0)
            {
                // Held without a press seen (the hand took over while the key was down).
                _dir = held > 0 ? 1 : -1;
                _held = 0f;
                _moved = 0f;
                _least = 0f;
            }
            if (_dir == 0) return 0f;

            float move;
            if (MathF.Sign(held) == _dir)
            {
                _held += dt;
                move = (SlowSpeed + (FastSpeed - SlowSpeed) * Smooth(_held / RampSeconds)) * dt;
                // The least step comes out at least as fast as a held key.
                if (_moved < _least) move = MathF.Max(move, LeastStep(dt));
            }
            else if (_moved < _least)
            {
                move = LeastStep(dt);
            }
            else
            {
                var other = held != 0 ? (held > 0 ? 1 : -1) : 0;
                Stop();
                // Let go of one direction while the other is held: that one moves on.
                if (other != 0) return Step(held, 0, 0, swinging, dt);
                return 0f;
            }
            _moved += move;
            return move * _dir;
        }
    }
}
