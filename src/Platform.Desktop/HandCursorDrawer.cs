using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Draws the hand cursor over everything (the scene, its hints and any advertisement card): the game's own hand
/// picture from the scene's atlas, its fingertip on the pointer, a little smaller while it presses. It is about
/// twice a mouse cursor's size, so that a child on the sofa sees it on a television. Near an edge it turns
/// (<see cref="SugarLab.Platform.Input.HandPose"/>) so that the whole hand stays on the picture: at the bottom it
/// points down, at a side outwards.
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
        var turn = SugarLab.Platform.Input.HandPose.Turn(at, (1f - _fingertip.Y) * src.Height * scale, 0.5f * src.Width * scale,
            0f, Camera.VirtualWidth, 0f, Camera.VirtualHeight);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone, null,
            Matrix.CreateScale(viewScale, viewScale, 1f));
        _batch.Draw(picture.Texture, new XnaVector2(at.X, Camera.VirtualHeight - at.Y), src, Color.White, turn * MathF.PI / 180f,
            new XnaVector2(_fingertip.X * src.Width, _fingertip.Y * src.Height), scale, SpriteEffects.None, 0f);
        _batch.End();
    }

    public void Dispose() => _batch.Dispose();
}
