using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The scripted player's hands on the keys or a gamepad. It picks its moves as it does with the pointer, but plays
/// each one as a child at the keys would: it steers the hand cursor to where the finger would go down (arrow keys
/// held and let go, or the stick tilted as far as the way left asks; Tab or a shoulder jump when the place is the
/// hand's first jump), presses with Space or A, and holds it down while it follows the move. With the keys,
/// a carry is one press of Tab, and a stir or a shake is taps of the arrows one way and the other; with the pad both
/// are steered with the stick. An advertisement is closed with Escape or B. The move's next point waits until the
/// hand has got there.
/// </summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>How close (world units) the hand must come to a point before it presses there or lets the move go on.</summary>
    public const float Reach = 0.1f;

    /// <summary>How close a held tool's hand must follow its move.</summary>
    public const float HeldReach = 0.25f;

    private enum MoveKind { Other, Carry, Scrub }

    private MoveKind _kind;
    private Vector3 _carryTarget;
    private bool _scrubAcross;
    private (float Low, float High) _scrubEnds;
    private (Vector3 At, bool Down)? _want;
    private bool _carried;
    private float _scrubTowards;
    private int _tapGap;
    private bool _jumped;
    private readonly List<Vector3> _jumpTargets = new();

    /// <summary>What the player plays through; keys and gamepad need the back end's <see cref="Hands"/>.</summary>
    public PlayInput Input { get; init; }

    /// <inheritdoc />
    public IVirtualHands? Hands { get; set; }

    private void BeforeFrameByHand(Engine engine, IVirtualHands hands)
    {
        var padConnected = Input == PlayInput.Gamepad;
        var rest = new PadState(padConnected, Vector2.Zero, PadButtons.None);
        if (engine.Scenes.ActiveSceneName != _scene)
        {
            _scene = engine.Scenes.ActiveSceneName;
            _action = null;
            _want = null;
            _bites = 0;
            _eatRounds = 0;
            _wait = Pause * 2;
        }

        if (engine.Overlays.PointerHolder is { } card)
        {
            // An advertisement: let go of everything, and once its close button shows, go back (Escape or B) to close it.
            _action = null;
            _want = null;
            if (card.CloseButtonShown && engine.Time.FrameCount % 2 == 0)
            {
                Actions.Add($"{_scene}: close the advertisement");
                hands.Play(engine, Input == PlayInput.Keys ? HandKeys.Escape : HandKeys.None, rest with { Buttons = Input == PlayInput.Gamepad ? PadButtons.B : PadButtons.None });
                return;
            }
            hands.Play(engine, HandKeys.None, rest);
            return;
        }

        if (_action != null)
        {
            if (_want == null || Reached(hands))
            {
                if (_action.MoveNext()) _want = (Clamp(_action.Current.At), _action.Current.Down);
                else { _action = null; _want = null; _wait = Pause; }
            }
            if (_action != null && _want is { } want)
            {
                Steer(engine, hands, want.At, want.Down, rest);
                return;
            }
        }

        hands.Play(engine, HandKeys.None, rest);
        if (_wait > 0) { _wait--; return; }
        var next = Decide(engine);
        if (next == null) return;
        _action = next;
        _carried = false;
        _jumped = false;
        _tapGap = 0;
        _want = null;
        _scrubTowards = float.NaN;
    }

    /// <summary>Whether the hand has done what the move asked of this frame, so the move may go on.</summary>
    private bool Reached(IVirtualHands hands)
    {
        if (_want is not { } want) return true;
        var (hand, down) = hands.Hand;
        if (hands.Gliding) return false;
        if (down != want.Down) return false;
        // Up: the hand has let go; where it goes next, the next press steers it.
        if (!down) return true;
        // A scrub goes its own way, to and fro as far as the tool goes (the hand stays on a tool kept in its pot);
        // its frames only count time.
        if (_kind == MoveKind.Scrub) return true;
        // A carry done with Tab has skipped the way there.
        if (_kind == MoveKind.Carry && _carried && Vector3.Distance(want.At, _carryTarget) > 0.01f) return true;
        return Vector3.Distance(hand, want.At) <= HeldReach;
    }

    private void Steer(Engine engine, IVirtualHands hands, Vector3 at, bool down, PadState rest)
    {
        var (hand, handDown) = hands.Hand;
        var keys = HandKeys.None;
        var pad = rest;
        if (hands.Gliding) { Press(ref keys, ref pad, handDown); hands.Play(engine, keys, pad); return; }

        if (!down)
        {
            _pointer = hand;
            hands.Play(engine, keys, pad);
            return;
        }

        if (!handDown)
        {
            if (Vector3.Distance(hand, at) <= Reach)
            {
                Press(ref keys, ref pad, true);
            }
            else if (!_jumped && IsFirstJump(engine, at))
            {
                // The place is the hand's first jump: Tab or the right shoulder takes it there.
                if (Input == PlayInput.Keys) keys |= HandKeys.Tab;
                else pad = pad with { Buttons = PadButtons.RightShoulder };
            }
            else
            {
                Towards(hand, at, held: false, ref keys, ref pad);
            }
            hands.Play(engine, keys, pad);
            return;
        }

        Press(ref keys, ref pad, true);
        if (_kind == MoveKind.Carry && Input == PlayInput.Keys && !_carried)
        {
            _carried = true;
            keys |= HandKeys.Tab;
        }
        else if (_kind == MoveKind.Scrub && Input == PlayInput.Keys)
        {
            ScrubTaps(hand, ref keys);
        }
        else if (_kind == MoveKind.Scrub)
        {
            ScrubStick(hand, ref pad);
        }
        else if (Vector3.Distance(hand, at) > HeldReach * 0.5f)
        {
            Towards(hand, at, held: true, ref keys, ref pad);
        }
        _pointer = hand;
        hands.Play(engine, keys, pad);
    }

    private void Press(ref HandKeys keys, ref PadState pad, bool press)
    {
        if (!press) return;
        if (Input == PlayInput.Keys) keys |= HandKeys.Space;
        else pad = pad with { Buttons = pad.Buttons | PadButtons.A };
    }

    /// <summary>A tap of an arrow every few frames, towards one end of the scrub and then the other.</summary>
    private void ScrubTaps(Vector3 hand, ref HandKeys keys)
    {
        var pos = _scrubAcross ? hand.X : hand.Y;
        if (float.IsNaN(_scrubTowards)) _scrubTowards = _scrubEnds.High;
        if (MathF.Abs(_scrubTowards - pos) < HandStep * 0.6f || MathF.Sign(_scrubTowards - pos) != MathF.Sign(_scrubTowards - Middle))
            _scrubTowards = _scrubTowards == _scrubEnds.High ? _scrubEnds.Low : _scrubEnds.High;
        if (_tapGap > 0) { _tapGap--; return; }
        // Ten taps a second, as brisk as the pointer's own stirring (a stroke of a tap comes out in two frames).
        _tapGap = 5;
        var more = _scrubTowards > pos;
        keys |= _scrubAcross ? (more ? HandKeys.Right : HandKeys.Left) : (more ? HandKeys.Up : HandKeys.Down);
    }

    /// <summary>
    /// The stick pushed towards one end of the scrub, and the other way once the hand is there or stands still (the
    /// tool it holds has reached its pot's edge, and the hand with it).
    /// </summary>
    private void ScrubStick(Vector3 hand, ref PadState pad)
    {
        var pos = _scrubAcross ? hand.X : hand.Y;
        if (float.IsNaN(_scrubTowards)) { _scrubTowards = _scrubEnds.High; _scrubWas = float.NaN; }
        var still = MathF.Abs(pos - _scrubWas) < 1e-3f;
        _scrubWas = pos;
        if (MathF.Abs(_scrubTowards - pos) < Reach || still)
            _scrubTowards = _scrubTowards == _scrubEnds.High ? _scrubEnds.Low : _scrubEnds.High;
        var way = MathF.Sign(_scrubTowards - pos) * 0.9f;
        pad = pad with { LeftStick = _scrubAcross ? new Vector2(way, 0f) : new Vector2(0f, way) };
    }

    private float _scrubWas = float.NaN;

    // The least swing of one tap of an arrow while a tool is held (the hand cursor's stroke step).
    private const float HandStep = 1.1f;

    private float Middle => (_scrubEnds.Low + _scrubEnds.High) / 2;

    /// <summary>Arrow keys held towards the point, or the stick tilted as far as the way left asks.</summary>
    private void Towards(Vector3 hand, Vector3 at, bool held, ref HandKeys keys, ref PadState pad)
    {
        var d = at - hand;
        if (Input == PlayInput.Keys)
        {
            var near = held ? HeldReach * 0.5f : Reach * 0.6f;
            if (d.X > near) keys |= HandKeys.Right;
            else if (d.X < -near) keys |= HandKeys.Left;
            if (d.Y > near) keys |= HandKeys.Up;
            else if (d.Y < -near) keys |= HandKeys.Down;
            return;
        }
        // The stick: speed grows with the square of the tilt; aim to cover a third of the way this frame at the
        // slowest ease, so the hand never overshoots.
        var way = new Vector2(d.X, d.Y);
        var length = way.Length();
        if (length < 1e-4f) return;
        var wanted = length / 3f / (1f / 60f);
        var tilt = Math.Clamp(MathF.Sqrt(wanted / (9f * 0.4f)), 0.05f, 1f);
        // Past the stick's dead zone (a fifth of its travel), as a thumb must push.
        var raw = 0.2f + 0.8f * tilt;
        pad = pad with { LeftStick = way / length * raw };
    }

    /// <summary>Whether the point is the hand's first jump; asked once per move (the answer asks for the next move).</summary>
    private bool IsFirstJump(Engine engine, Vector3 at)
    {
        _jumped = true;
        if (engine.Input.Targets is not { } targets) return false;
        targets.Collect(_jumpTargets);
        return _jumpTargets.Count > 0 && Vector3.Distance(_jumpTargets[0], at) < 0.05f;
    }
}
