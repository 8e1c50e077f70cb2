using System.Numerics;

namespace SugarLab.Platform;

/// <summary>The keys that move and press the hand cursor, as a player (or a driver playing as one) holds them.</summary>
[Flags]
public enum HandKeys
{
    None = 0,
    Left = 1 << 0,
    Right = 1 << 1,
    Up = 1 << 2,
    Down = 1 << 3,
    /// <summary>Press (held: hold the tool).</summary>
    Space = 1 << 4,
    /// <summary>Press, as Space.</summary>
    Enter = 1 << 5,
    /// <summary>Jump to the next thing to use; while a tool is held, carry it to its target.</summary>
    Tab = 1 << 6,
    /// <summary>With Tab: jump back.</summary>
    Shift = 1 << 7,
    /// <summary>Back.</summary>
    Escape = 1 << 8,
}

/// <summary>The buttons of a gamepad that the game answers to (the names of SDL's standard layout).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    /// <summary>The south face button: press (held: hold the tool).</summary>
    A = 1 << 0,
    /// <summary>The east face button: back.</summary>
    B = 1 << 1,
    /// <summary>Jump back.</summary>
    LeftShoulder = 1 << 2,
    /// <summary>Jump to the next thing to use; while a tool is held, carry it to its target.</summary>
    RightShoulder = 1 << 3,
    DPadLeft = 1 << 4,
    DPadRight = 1 << 5,
    DPadUp = 1 << 6,
    DPadDown = 1 << 7,
}

/// <summary>One frame of a gamepad: whether one is there, its left stick (x right, y up, each -1 to 1) and its buttons.</summary>
public readonly record struct PadState(bool Connected, Vector2 LeftStick, PadButtons Buttons)
{
    public static readonly PadState Unplugged = default;
}

/// <summary>
/// A back end's keys and gamepads as a driver plays them: a virtual keyboard and a virtual gamepad that go the same
/// way as real ones, through the hand cursor to the one pointer.
/// </summary>
public interface IVirtualHands
{
    /// <summary>Plays this frame's keys and pad (held state; a key held on one frame and not the next was tapped). Once per frame, before the tick.</summary>
    void Play(Engine engine, HandKeys keys, PadState pad);

    /// <summary>Where the hand cursor is now, in the world, and whether it presses.</summary>
    (Vector3 At, bool Down) Hand { get; }

    /// <summary>True while a jump or a carry glides the hand on its own.</summary>
    bool Gliding { get; }
}

/// <summary>A driver that can play through the keys or a gamepad when the back end lends it its hands.</summary>
public interface IHandsDriver : IFrameDriver
{
    /// <summary>The back end's virtual keys and gamepad; null: the driver plays through the pointer.</summary>
    IVirtualHands? Hands { get; set; }
}

/// <summary>Which key or button pictures the idle hint shows next to its hand.</summary>
public enum InputPrompt
{
    /// <summary>A mouse or a finger was used last: the hand alone says it.</summary>
    None,
    Keys,
    Gamepad,
}

/// <summary>
/// Where a hand cursor may jump to, given by the game: the things that can be used now, and where a held tool goes.
/// </summary>
public interface IPointerTargets
{
    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with world points in the order jumps visit them: the next move
    /// first, then the other things that can be touched, in reading order.
    /// </summary>
    void Collect(List<Vector3> into);

    /// <summary>Where the pointer that holds <paramref name="held"/> at <paramref name="pointer"/> should go to put it on its target; null when it has none.</summary>
    Vector3? CarryTarget(GameObject held, Vector3 pointer);
}
