using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The monkey at the keys and on a gamepad: when the back end lends it its hands, about a third of its gestures
/// are mashed arrows and presses, Space or A held while the hand is pushed about, jumps and carries with Tab and the
/// shoulders, a stick wiggled back and forth with a tool held, and a pad pulled out and plugged in again in the
/// middle of it all. It never presses back (Escape, B): a toddler who did would spend the hour in the menus.
/// </summary>
public sealed partial class MonkeyPlayer
{
    private IEnumerator<(HandKeys Keys, PadState Pad)>? _handGesture;
    private bool _padIn = true;

    /// <inheritdoc />
    public IVirtualHands? Hands { get; set; }

    /// <summary>Hand gestures started so far.</summary>
    public int HandGestures { get; private set; }

    /// <summary>Between two gestures: now and then the next one is made with the hands (and played this frame).</summary>
    private bool StartHandGesture(Engine engine)
    {
        if (Hands == null || _random.NextDouble() >= 0.3) return false;
        _handGesture = NextHandGesture();
        HandGestures++;
        Gestures++;
        _gesture = null;
        return PlayHands(engine);
    }

    /// <summary>Plays this frame with the hands while a hand gesture is under way; false: the pointer plays.</summary>
    private bool PlayHands(Engine engine)
    {
        if (_handGesture == null || Hands is not { } hands) return false;
        if (_handGesture.MoveNext())
        {
            var (keys, pad) = _handGesture.Current;
            hands.Play(engine, keys, pad);
            return true;
        }
        // Hands off everything; the pointer's next gesture starts on the next frame.
        _handGesture = null;
        hands.Play(engine, HandKeys.None, new PadState(_padIn, Vector2.Zero, PadButtons.None));
        return true;
    }

    private IEnumerator<(HandKeys, PadState)> NextHandGesture()
    {
        var roll = _random.NextDouble();
        if (roll < 0.25) return Mash(_random.Next(20, 200));
        if (roll < 0.50) return HoldAndPush(_random.Next(0, 2) == 0, _random.Next(30, 240));
        if (roll < 0.70) return JumpAndCarry(_random.Next(0, 2) == 0);
        if (roll < 0.90) return Wiggle(_random.Next(60, 300));
        return Unplug(_random.Next(5, 60));
    }

    private static readonly HandKeys[] MashKeys = { HandKeys.Left, HandKeys.Right, HandKeys.Up, HandKeys.Down, HandKeys.Space, HandKeys.Enter, HandKeys.Tab, HandKeys.Shift };
    private static readonly PadButtons[] MashButtons = { PadButtons.A, PadButtons.LeftShoulder, PadButtons.RightShoulder, PadButtons.DPadLeft, PadButtons.DPadRight, PadButtons.DPadUp, PadButtons.DPadDown };

    private PadState Pad(Vector2 stick, PadButtons buttons) => new(_padIn, _padIn ? stick : Vector2.Zero, _padIn ? buttons : PadButtons.None);

    /// <summary>Keys and buttons going down and up at random, a few at a time.</summary>
    private IEnumerator<(HandKeys, PadState)> Mash(int frames)
    {
        var keys = HandKeys.None;
        var buttons = PadButtons.None;
        for (var i = 0; i < frames; i++)
        {
            if (_random.NextDouble() < 0.3) keys ^= MashKeys[_random.Next(MashKeys.Length)];
            if (_random.NextDouble() < 0.3) buttons ^= MashButtons[_random.Next(MashButtons.Length)];
            yield return (keys, Pad(Vector2.Zero, buttons));
        }
    }

    /// <summary>Space (or A) held while arrows (or the d-pad) push the hand one way and another.</summary>
    private IEnumerator<(HandKeys, PadState)> HoldAndPush(bool onPad, int frames)
    {
        var arrows = HandKeys.None;
        for (var i = 0; i < frames; i++)
        {
            if (i % 12 == 0) arrows = MashKeys[_random.Next(4)] | (_random.NextDouble() < 0.3 ? MashKeys[_random.Next(4)] : HandKeys.None);
            if (onPad) yield return (HandKeys.None, Pad(Vector2.Zero, PadButtons.A | DPad(arrows)));
            else yield return (HandKeys.Space | arrows, Pad(Vector2.Zero, PadButtons.None));
        }
    }

    /// <summary>A jump or two to the next things, a press, a carry with Tab (or the right shoulder), and letting go.</summary>
    private IEnumerator<(HandKeys, PadState)> JumpAndCarry(bool onPad)
    {
        var next = onPad ? (HandKeys.None, PadButtons.RightShoulder) : (HandKeys.Tab, PadButtons.None);
        var press = onPad ? (HandKeys.None, PadButtons.A) : (HandKeys.Space, PadButtons.None);
        for (var jumps = _random.Next(1, 4); jumps > 0; jumps--)
        {
            yield return (next.Item1, Pad(Vector2.Zero, next.Item2));
            for (var i = 0; i < 15; i++) yield return (HandKeys.None, Pad(Vector2.Zero, PadButtons.None));
        }
        for (var i = 0; i < 3; i++) yield return (press.Item1, Pad(Vector2.Zero, press.Item2));
        yield return (press.Item1 | next.Item1, Pad(Vector2.Zero, press.Item2 | next.Item2));
        for (var i = _random.Next(10, 120); i > 0; i--) yield return (press.Item1, Pad(Vector2.Zero, press.Item2));
    }

    /// <summary>A held tool wiggled with the stick, back and forth along one axis.</summary>
    private IEnumerator<(HandKeys, PadState)> Wiggle(int frames)
    {
        var sideways = _random.Next(0, 2) == 0;
        var speed = 0.1f + (float)_random.NextDouble() * 0.4f;
        for (var i = 0; i < frames; i++)
        {
            var tilt = MathF.Sin(i * speed);
            var stick = sideways ? new Vector2(tilt, 0f) : new Vector2(0f, tilt);
            yield return (HandKeys.None, Pad(stick, i < 4 ? PadButtons.None : PadButtons.A));
        }
    }

    /// <summary>The pad pulled out in the middle of a hold, and after a while plugged in again.</summary>
    private IEnumerator<(HandKeys, PadState)> Unplug(int frames)
    {
        for (var i = 0; i < 10; i++) yield return (HandKeys.None, Pad(new Vector2(0.6f, 0.3f), PadButtons.A));
        _padIn = false;
        for (var i = 0; i < frames; i++) yield return (HandKeys.None, Pad(Vector2.Zero, PadButtons.None));
        _padIn = true;
        yield return (HandKeys.None, Pad(Vector2.Zero, PadButtons.None));
    }

    private static PadButtons DPad(HandKeys arrows) =>
        ((arrows & HandKeys.Left) != 0 ? PadButtons.DPadLeft : PadButtons.None)
        | ((arrows & HandKeys.Right) != 0 ? PadButtons.DPadRight : PadButtons.None)
        | ((arrows & HandKeys.Up) != 0 ? PadButtons.DPadUp : PadButtons.None)
        | ((arrows & HandKeys.Down) != 0 ? PadButtons.DPadDown : PadButtons.None);
}
