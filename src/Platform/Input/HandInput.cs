using System.Numerics;

namespace SugarLab.Platform.Input;

/// <summary>
/// A component that moves its object with the pointer while it is held (a draggable tool), as opposed to a button
/// or a tap area that stays put. The hand cursor stays on such a tool where the tool cannot follow it.
/// </summary>
public interface IHeldTool : IPointerHandler
{
    /// <summary>Whether the tool is worked by swinging it to and fro (stirred, dried, shaken) rather than carried somewhere.</summary>
    bool Swung { get; }
}

/// <summary>
/// The keys and the gamepads, turned into the one pointer through a <see cref="HandCursor"/>. The window feeds it
/// key events as they come and the pads' state once a frame; a driver (the demo player, the monkey) plays virtual
/// keys and a virtual pad through <see cref="Play"/>, which goes exactly the same way. Whichever of hand and pointer
/// was used last drives the engine's pointer: any key or button (or a tilted stick) brings the hand in where the
/// pointer was, and a mouse or a finger that moves sends it away (<see cref="PointerMoved"/>). It tells the engine
/// which pictures the idle hint shows (<see cref="PointerInput.Prompt"/>); the engine never learns more.
/// </summary>
public sealed class HandInput : IVirtualHands
{
    /// <summary>Stick tilt below this is a resting thumb, not a move.</summary>
    public const float DeadZone = 0.2f;

    private readonly HandCursor _cursor = new();
    private HandKeys _keysHeld;          // real keys, from the window's events
    private HandKeys _virtualKeys;       // a driver's keys, as held on its last frame
    private PadState _realPad, _virtualPad;
    private PadButtons _padWas;          // both pads' buttons as last seen, for their presses
    private bool _padWasConnected;
    // Presses since the last frame, by key and by button (a tap between two frames still counts).
    private int _left, _right, _up, _down, _press, _next, _previous, _back;
    private bool _padUsed, _keysUsed;
    private bool _played;                // a driver played this frame: the window's own update that follows does nothing
    private (Vector2 At, bool Down) _written;
    private IPointerCapture? _holderWas;
    private bool _jumpPending;
    // The tool the hand holds, and the tool's place minus the hand's world point when it was taken.
    private GameObject? _held;
    private Vector3 _grab;
    // After a tap on the scene's next move: the object tapped and where, to follow the move if it goes on there.
    private GameObject? _tapped;
    private int _followIn;

    /// <summary>True while the hand cursor drives the pointer (and shows).</summary>
    public bool Active { get; private set; }

    /// <summary>Where the hand points (virtual screen pixels, origin bottom left) and whether it presses.</summary>
    public Vector2 At => _cursor.At;
    public bool Down => _cursor.Down;

    /// <summary>What was used last, for the idle hint and the log.</summary>
    public InputPrompt LastUsed { get; private set; }

    /// <summary>Raised on the frame a gamepad comes or goes (true: one is there now).</summary>
    public event Action<bool>? PadConnectionChanged;

    (Vector3 At, bool Down) IVirtualHands.Hand => (HandWorld, _cursor.Down);

    /// <inheritdoc />
    public bool Gliding => _cursor.Gliding;

    private Vector3 HandWorld => _engineForWorld is { } e ? e.Camera.ScreenToWorldPoint(new Vector3(_cursor.At, 0f)) with { Z = 0f } : Vector3.Zero;
    private Engine? _engineForWorld;

    /// <summary>A real key went down or up (from the window's key events; a held key's repeats are not presses).</summary>
    public void Key(HandKeys key, bool down)
    {
        if (down)
        {
            if ((_keysHeld & key) != 0) return;
            _keysHeld |= key;
            CountPress(key);
        }
        else
        {
            _keysHeld &= ~key;
        }
    }

    /// <summary>Every real key is up (the window lost the focus).</summary>
    public void ReleaseKeys() => _keysHeld = HandKeys.None;

    /// <summary>This frame's real gamepads, merged into one (any pad moves the hand).</summary>
    public void SetPad(PadState pad) => _realPad = pad;

    /// <summary>The mouse or a finger moved or pressed: it drives the pointer from now on, and the hand goes away.</summary>
    public void PointerMoved()
    {
        if (!Active && LastUsed == InputPrompt.None) return;
        Active = false;
        LastUsed = InputPrompt.None;
    }

    /// <inheritdoc />
    public void Play(Engine engine, HandKeys keys, PadState pad)
    {
        // A key held now and not on the driver's last frame went down; one held then and not now went up.
        var went = keys & ~_virtualKeys;
        for (var k = 1; k <= (int)HandKeys.Escape; k <<= 1)
            if (((int)went & k) != 0) CountPress((HandKeys)k);
        _virtualKeys = keys;
        _virtualPad = pad;
        Step(engine);
        _played = true;
    }

    /// <summary>
    /// Moves the hand for this frame and, while it is active, sets the engine's pointer. Once per frame: the call
    /// that follows a driver's <see cref="Play"/> (the window's, in the same frame) does nothing. Frames are the
    /// window's, not the engine's: while an overlay holds the scene (a gate, a card) the engine counts none, and the hand
    /// must still move, press and let go over the gate.
    /// </summary>
    public void Update(Engine engine)
    {
        if (_played)
        {
            _played = false;
            return;
        }
        Step(engine);
    }

    private void Step(Engine engine)
    {
        _engineForWorld = engine;

        var keys = _keysHeld | _virtualKeys;
        var pad = Merge(_realPad, _virtualPad);
        if (pad.Connected != _padWasConnected)
        {
            _padWasConnected = pad.Connected;
            PadConnectionChanged?.Invoke(pad.Connected);
        }
        CountPadPresses(pad.Buttons);

        var stick = pad.LeftStick;
        var tilt = stick.Length();
        stick = tilt <= DeadZone ? Vector2.Zero : stick / tilt * (MathF.Min(1f, tilt) - DeadZone) / (1f - DeadZone);

        var controls = new HandControls
        {
            Digital = new Vector2(
                (Has(keys, HandKeys.Right) || Has(pad.Buttons, PadButtons.DPadRight) ? 1 : 0) - (Has(keys, HandKeys.Left) || Has(pad.Buttons, PadButtons.DPadLeft) ? 1 : 0),
                (Has(keys, HandKeys.Up) || Has(pad.Buttons, PadButtons.DPadUp) ? 1 : 0) - (Has(keys, HandKeys.Down) || Has(pad.Buttons, PadButtons.DPadDown) ? 1 : 0)),
            Stick = stick,
            LeftPresses = _left, RightPresses = _right, UpPresses = _up, DownPresses = _down,
            PressHeld = Has(keys, HandKeys.Space) || Has(keys, HandKeys.Enter) || Has(pad.Buttons, PadButtons.A),
            PressPresses = _press,
            Next = _next,
            Previous = _previous,
            Swinging = engine.Input.PressedObject is { } pressed && Swung(pressed),
            Carrying = !engine.Input.IsDown && engine.Input.PressedObject is { } carried && Moves(carried),
        };
        var back = _back;
        var used = _keysUsed || _padUsed || controls.Digital != Vector2.Zero || controls.Stick != Vector2.Zero || controls.PressHeld;
        var padUsed = _padUsed || controls.Stick != Vector2.Zero || (pad.Buttons & ~PadButtons.B) != 0;
        _left = _right = _up = _down = _press = _next = _previous = _back = 0;
        _keysUsed = _padUsed = false;

        // Back goes to the engine however the pointer is driven (an open advertisement takes it first).
        for (var i = 0; i < back; i++) engine.RequestBack();

        var input = engine.Input;
        if (used)
        {
            LastUsed = padUsed ? InputPrompt.Gamepad : InputPrompt.Keys;
            // The hand comes in where the pointer is (the middle of the picture if nothing has pointed yet); the
            // same when something else moved the pointer since the hand last set it.
            if (!Active || input.Position != _written.At || input.IsDown != _written.Down)
                _cursor.Start(input.Position == Vector2.Zero ? new Vector2(Camera.VirtualWidth / 2, Camera.VirtualHeight / 2) : input.Position);
            Active = true;
        }
        else if (Active && (input.Position != _written.At || input.IsDown != _written.Down))
        {
            // Something else (a driver playing the pointer) moved the pointer since the hand set it: it has it now.
            Active = false;
            LastUsed = InputPrompt.None;
        }
        if (LastUsed != InputPrompt.None) input.Prompt = LastUsed;
        else if (input.Prompt != InputPrompt.None) input.Prompt = InputPrompt.None;
        var holder = engine.Overlays.PointerHolder;
        var holderChanged = holder != _holderWas;
        _holderWas = holder;
        if (!Active) { _held = null; _tapped = null; return; }

        // Something over the scene came or went (the gate, an advertisement card): the hand goes to the first thing
        // to use there, so that it never rests where the card's button was, on whatever the scene has under it.
        // (A press still held when it came, the last circle of the gate say, is let go first.)
        if (holderChanged) _jumpPending = true;
        if (_jumpPending && !_cursor.Down)
        {
            _jumpPending = false;
            _cursor.JumpToFirst(engine);
        }
        KeepOnHeldTool(engine);
        FollowTheNextMove(engine);

        var dt = engine.Time.DeltaTime > 0f ? MathF.Min(engine.Time.DeltaTime, 0.1f) : 1f / 60f;
        var wasDown = _cursor.Down;
        _cursor.Update(controls, dt, engine);
        if (wasDown && !_cursor.Down && input.PressedObject is { } tapped && !holderChanged && holder == null)
        {
            _tapped = tapped;
            _followIn = 3;
        }
        input.SetPointer(_cursor.At, _cursor.Down);
        _written = (_cursor.At, _cursor.Down);
    }

    /// <summary>
    /// A hand holds the tool it took: where the tool cannot follow (a spoon kept inside its pot, a dryer that only
    /// moves up and down), the hand stays on it instead of running on alone. Otherwise a child who took the spoon
    /// where it lay on the table would swing the hand far from the pot while the spoon sat still at its edge, and
    /// a swing begun past the dryer's top would only come back to where the dryer already was.
    /// </summary>
    private void KeepOnHeldTool(Engine engine)
    {
        var input = engine.Input;
        // The engine's press, not the hand's: with easy carry a tapped tool is held with no press.
        if (input.PressedObject is not { } held || !Moves(held) || engine.Tweens.IsTweening(held.Transform))
        {
            _held = null;
            return;
        }
        var hand = ToWorld(engine, _written.At);
        var at = held.Transform.Position with { Z = 0f };
        if (held != _held)
        {
            _held = held;
            _grab = at - hand;
            return;
        }
        var expected = hand + _grab;
        var kept = hand;
        if (MathF.Abs(at.X - expected.X) > 1e-3f) kept.X = at.X - _grab.X;
        if (MathF.Abs(at.Y - expected.Y) > 1e-3f) kept.Y = at.Y - _grab.Y;
        if (kept == hand) return;
        var s = engine.Camera.WorldToScreenPoint(kept);
        _cursor.Follow(new Vector2(s.X, s.Y));
    }

    /// <summary>
    /// After a tap on the scene's next move, when the next move is a tap again on the same thing somewhere else (a
    /// bite of the treat, then the next bite), the hand goes there, as a child's finger moves round the treat.
    /// </summary>
    private void FollowTheNextMove(Engine engine)
    {
        if (_tapped == null || --_followIn > 0) return;
        var tapped = _tapped;
        _tapped = null;
        if (_cursor.Down || !tapped.IsAlive) return;
        _cursor.FollowOn(engine, tapped);
    }

    private static bool Swung(GameObject o)
    {
        foreach (var c in o.Components)
            if (c is IHeldTool { Swung: true } && c.IsActiveAndEnabled && !c.IsBeingRemoved) return true;
        return false;
    }

    /// <summary>Whether a tool on the object follows the pointer while held.</summary>
    private static bool Moves(GameObject o)
    {
        foreach (var c in o.Components)
            if (c is IHeldTool && c.IsActiveAndEnabled && !c.IsBeingRemoved) return true;
        return false;
    }

    private static Vector3 ToWorld(Engine engine, Vector2 screen) => engine.Camera.ScreenToWorldPoint(new Vector3(screen, 0f)) with { Z = 0f };

    private void CountPress(HandKeys key)
    {
        // Back is not a use of the hand, and Shift alone (a capital letter typed) is nothing yet.
        _keysUsed |= key is not (HandKeys.Escape or HandKeys.Shift);
        switch (key)
        {
            case HandKeys.Left: _left++; break;
            case HandKeys.Right: _right++; break;
            case HandKeys.Up: _up++; break;
            case HandKeys.Down: _down++; break;
            case HandKeys.Space:
            case HandKeys.Enter: _press++; break;
            case HandKeys.Tab:
                if (Has(_keysHeld | _virtualKeys, HandKeys.Shift)) _previous++;
                else _next++;
                break;
            case HandKeys.Escape: _back++; break;
        }
    }

    private void CountPadPresses(PadButtons now)
    {
        var went = now & ~_padWas;
        _padWas = now;
        if (went == PadButtons.None) return;
        _padUsed |= (went & ~PadButtons.B) != 0;
        if (Has(went, PadButtons.DPadLeft)) _left++;
        if (Has(went, PadButtons.DPadRight)) _right++;
        if (Has(went, PadButtons.DPadUp)) _up++;
        if (Has(went, PadButtons.DPadDown)) _down++;
        if (Has(went, PadButtons.A)) _press++;
        if (Has(went, PadButtons.RightShoulder)) _next++;
        if (Has(went, PadButtons.LeftShoulder)) _previous++;
        if (Has(went, PadButtons.B)) _back++;
    }

    private static PadState Merge(PadState a, PadState b)
    {
        if (!b.Connected) return a;
        if (!a.Connected) return b;
        return new PadState(true, a.LeftStick.LengthSquared() >= b.LeftStick.LengthSquared() ? a.LeftStick : b.LeftStick, a.Buttons | b.Buttons);
    }

    private static bool Has(HandKeys keys, HandKeys k) => (keys & k) != 0;
    private static bool Has(PadButtons buttons, PadButtons b) => (buttons & b) != 0;
}
