/*
 * Gathers what moves the hand cursor from two kinds of device. Read polls the pads and folds them
 * into one state, while HandKeyMap.Of translates a single keyboard key, which KeyReader looks up
 * on both key-down and key-up. Neither keeps anything between calls.
 */
using Microsoft.Xna.Framework.Input;

namespace SugarLab.Platform.Desktop;

/// <summary>Reads every gamepad that SDL knows into one <see cref="PadState"/> (any pad moves the hand).</summary>
public static class GamepadReader
{
    public static PadState Read()
    {
        var connected = false;
        var stick = System.Numerics.Vector2.Zero;
        var buttons = PadButtons.None;
        for (var i = 0; i < GamePad.MaximumGamePadCount; i++)
        {
            var s = GamePad.GetState(i);
            // An empty slot is skipped rather than ending the loop, since a later index may still
            // hold a pad.
            if (!s.IsConnected) continue;
            connected = true;
            var left = s.ThumbSticks.Left;
            // The stick pushed furthest wins whole, with no summing: (0.3, 0) and (0, -0.8) give
            // (0, -0.8). On a tie the lower index stays.
            if (left.LengthSquared() > stick.LengthSquared()) stick = new System.Numerics.Vector2(left.X, left.Y);
            // Flags only accumulate, so a button held on two pads stays set until both let go.
            if (s.Buttons.A == ButtonState.Pressed) buttons |= PadButtons.A;
            if (s.Buttons.B == ButtonState.Pressed) buttons |= PadButtons.B;
            if (s.Buttons.LeftShoulder == ButtonState.Pressed) buttons |= PadButtons.LeftShoulder;
            if (s.Buttons.RightShoulder == ButtonState.Pressed) buttons |= PadButtons.RightShoulder;
            if (s.DPad.Left == ButtonState.Pressed) buttons |= PadButtons.DPadLeft;
            if (s.DPad.Right == ButtonState.Pressed) buttons |= PadButtons.DPadRight;
            if (s.DPad.Up == ButtonState.Pressed) buttons |= PadButtons.DPadUp;
            if (s.DPad.Down == ButtonState.Pressed) buttons |= PadButtons.DPadDown;
        }
        return new PadState(connected, stick, buttons);
    }
}

/// <summary>The keyboard keys that move and press the hand cursor.</summary>
public static class HandKeyMap
{
    /// <summary>The hand's key for a keyboard key, or none.</summary>
    public static HandKeys Of(Keys key) => key switch
    {
        Keys.Left => HandKeys.Left,
        Keys.Right => HandKeys.Right,
        Keys.Up => HandKeys.Up,
        Keys.Down => HandKeys.Down,
        Keys.Space => HandKeys.Space,
        Keys.Enter => HandKeys.Enter,
        Keys.Tab => HandKeys.Tab,
        Keys.LeftShift or Keys.RightShift => HandKeys.Shift,
        _ => HandKeys.None,
    };
}
