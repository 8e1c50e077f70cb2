using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Draws the hand cursor over everything (the scene, its hints and any advertisement card): the game's own hand
/// picture from the scene's atlas, its fingertip on the pointer, a little smaller while it presses. It is about
/// twice a mouse cursor's size, so that a child on the sofa sees it on a television.
/// </summary>
public sealed class HandCursorDrawer : IDisposable
{
    /// <summary>The hand's height on the picture, in world units (a world unit is a tenth of the picture's height).</summary>
    public const float Height = 0.95f;

    private readonly SpriteBatch _batch;
    private readonly SpriteAtlas _atlas;
    private readonly string _sprite;
    private readonly XnaVector2 _fingertip;

    /// <param name="fingertip">Where the fingertip is in the picture, from its top left, as fractions of its size.</param>
    public HandCursorDrawer(GraphicsDevice device, SpriteAtlas atlas, string sprite, XnaVector2 fingertip)
    {
        _batch = new SpriteBatch(device);
        _atlas = atlas;
        _sprite = sprite;
        _fingertip = fingertip;
    }

    /// <summary>Draws the hand at <paramref name="at"/> (virtual screen pixels, origin bottom left) into the current viewport.</summary>
    public void Draw(System.Numerics.Vector2 at, bool pressing, float viewScale)
    {
        if (_atlas.Get(_sprite) is not { } picture) return;
        var src = picture.Source;
        var pxPerUnit = Camera.VirtualHeight / 10f;
        var scale = Height * pxPerUnit / src.Height * (pressing ? 0.88f : 1f);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone, null,
            Matrix.CreateScale(viewScale, viewScale, 1f));
        _batch.Draw(picture.Texture, new XnaVector2(at.X, Camera.VirtualHeight - at.Y), src, Color.White, 0f,
            new XnaVector2(_fingertip.X * src.Width, _fingertip.Y * src.Height), scale, SpriteEffects.None, 0f);
        _batch.End();
    }

    public void Dispose() => _batch.Dispose();
}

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
            if (!s.IsConnected) continue;
            connected = true;
            var left = s.ThumbSticks.Left;
            if (left.LengthSquared() > stick.LengthSquared()) stick = new System.Numerics.Vector2(left.X, left.Y);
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

    /// <summary>The hand's key for a keyboard key, or none.</summary>
    public static HandKeys HandKeyOf(Keys key) => key switch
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
