using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Draws one frame of the engine onto the 1280 x 720 virtual screen: sprites, particles and text in sorting
/// order, then the overlay panels. Everything goes through one SpriteBatch in deferred mode, so consecutive
/// sprites on the same atlas page are one draw call; a batch is broken only where masks need the stencil.
/// </summary>
/// <remarks>
/// Masks: before the first sprite of a mask group, the stencil is cleared and the group's masks are drawn into
/// it through an alpha test (so a mask's transparent pixels write nothing) with colour writes off; the masked
/// sprites then draw only where the stencil was left untouched. Consecutive sprites of one group share that work.
/// </remarks>
public sealed class SceneDrawer : IDisposable
{
    private static readonly DepthStencilState WriteMask = new()
    {
        DepthBufferEnable = false,
        DepthBufferWriteEnable = false,
        StencilEnable = true,
        StencilFunction = CompareFunction.Always,
        StencilPass = StencilOperation.Replace,
        ReferenceStencil = 1,
    };

    private static readonly DepthStencilState OutsideMask = new()
    {
        DepthBufferEnable = false,
        DepthBufferWriteEnable = false,
        StencilEnable = true,
        StencilFunction = CompareFunction.NotEqual,
        StencilPass = StencilOperation.Keep,
        StencilFail = StencilOperation.Keep,
        ReferenceStencil = 1,
    };

    private static readonly BlendState NoColour = new() { ColorWriteChannels = ColorWriteChannels.None };

    private readonly GraphicsDevice _device;
    private readonly Engine _engine;
    private readonly SpriteAtlas _atlas;
    private readonly TextDrawer _text;
    private readonly SpriteBatch _batch;
    private readonly AlphaTestEffect _alphaTest;
    private readonly List<Renderer> _drawList = new(512);
    private bool _open;
    private string? _batchGroup;   // the mask group the open batch draws inside; null: unmasked
    private string? _stencilGroup; // the group whose masks the stencil holds
    private readonly List<(TextLabel Label, RectangleF Box)> _pendingLabels = new(64);
    private Matrix _transform;
    private float _viewScale;

    /// <summary>Sees every batch, quad and text the drawer sends (the window bench replays them on a bare batch); null in play.</summary>
    public IDrawRecorder? Recorder { get; set; }

    /// <summary>The drawer most recently made (the window's), for tools that measure it.</summary>
    public static SceneDrawer? Latest { get; private set; }

    public SpriteAtlas Atlas => _atlas;
    public TextDrawer TextDrawer => _text;

    /// <summary>How long the last <see cref="Draw"/> took on this thread (building and submitting the batches).</summary>
    public TimeSpan LastDrawTime { get; private set; }

    public SceneDrawer(GraphicsDevice device, Engine engine, SpriteAtlas atlas, TextDrawer text)
    {
        Latest = this;
        _device = device;
        _engine = engine;
        _atlas = atlas;
        _text = text;
        _batch = new SpriteBatch(device);
        _alphaTest = new AlphaTestEffect(device)
        {
            VertexColorEnabled = true,
            AlphaFunction = CompareFunction.Greater,
            ReferenceAlpha = 100,
        };
    }

    private float PixelsPerWorldUnit => Camera.VirtualHeight / (2f * _engine.Camera.OrthographicSize);

    /// <summary>
    /// Draws the frame into the current viewport. <paramref name="viewScale"/> is window pixels per virtual
    /// pixel (1 when drawing the virtual screen itself, as for a screenshot).
    /// </summary>
    public void Draw(float viewScale)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Recorder != null && Recorder.DrawsInstead(viewScale))
        {
            LastDrawTime = System.Diagnostics.Stopwatch.GetElapsedTime(started);
            return;
        }
        _viewScale = viewScale;
        _transform = Matrix.CreateScale(viewScale, viewScale, 1f);
        try
        {
            _engine.Rendering.CollectDrawList(_drawList);
            Begin(BlendState.AlphaBlend, DepthStencilState.None, null);
            _batchGroup = null;
            _stencilGroup = null;
            _pendingLabels.Clear();
            foreach (var r in _drawList)
            {
                if (r is TextLabel label)
                {
                    Defer(label);
                    continue;
                }
                var sprite = r as SpriteRenderer;
                // A line of text waits for the next switch to the font's texture unless this picture would cover it.
                if (sprite == null || (sprite.Sprite != null && CoversPendingLabel(sprite))) FlushLabels();
                SwitchGroup(sprite?.MaskGroup);
                switch (r)
                {
                    case SpriteRenderer s: DrawSprite(s); break;
                    case ParticleSystem p: DrawParticles(p); break;
                }
            }
            FlushLabels();
            SwitchGroup(null);
            DrawPanels();
        }
        finally
        {
            // Whatever went wrong in a frame, the batch must not stay open into the next one.
            End();
            LastDrawTime = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        }
    }

    /// <summary>Makes the open batch the one for the mask group (null: unmasked), writing the group's masks into the stencil first.</summary>
    private void SwitchGroup(string? group)
    {
        if (group == _batchGroup) return;
        End();
        if (group != null && group != _stencilGroup)
        {
            WriteMasks(group);
            _stencilGroup = group;
        }
        Begin(BlendState.AlphaBlend, group == null ? DepthStencilState.None : OutsideMask, null);
        _batchGroup = group;
    }

    // Text goes through the font's own texture, so every line drawn between two pictures costs two switches.
    // Lines are therefore held back and drawn together, at the latest just before a picture that overlaps one of
    // them (or a particle system, or the panels): what shows on top stays on top.
    private void Defer(TextLabel label)
    {
        if (Premultiplied(label.Color).A == 0 || string.IsNullOrEmpty(label.Text)) return;
        var t = label.Transform;
        var at = ToScreen(t.Position);
        var height = label.Size * PixelsPerWorldUnit * MathF.Abs(t.LossyScale.Y);
        var size = _text.Measure(label.Text, height, _viewScale);
        var left = label.Align switch { TextAlign.Left => at.X, TextAlign.Right => at.X - size.X, _ => at.X - size.X / 2 };
        var box = new RectangleF(left, at.Y - size.Y / 2, size.X, size.Y);
        if (t.EulerZ != 0f)
        {
            // Turned text: the box of any turn about its anchor.
            var r = MathF.Sqrt(size.X * size.X + size.Y * size.Y);
            box = new RectangleF(at.X - r, at.Y - r, 2 * r, 2 * r);
        }
        _pendingLabels.Add((label, box));
    }

    private bool CoversPendingLabel(SpriteRenderer sprite)
    {
        if (_pendingLabels.Count == 0) return false;
        var b = sprite.Bounds;
        var a = ToScreen(b.Min);
        var c = ToScreen(b.Max);
        float x0 = MathF.Min(a.X, c.X), x1 = MathF.Max(a.X, c.X), y0 = MathF.Min(a.Y, c.Y), y1 = MathF.Max(a.Y, c.Y);
        foreach (var (_, box) in _pendingLabels)
            if (x0 < box.X + box.Width && box.X < x1 && y0 < box.Y + box.Height && box.Y < y1) return true;
        return false;
    }

    private void FlushLabels()
    {
        if (_pendingLabels.Count == 0) return;
        SwitchGroup(null);
        foreach (var (label, _) in _pendingLabels) DrawLabel(label);
        _pendingLabels.Clear();
    }

    private readonly record struct RectangleF(float X, float Y, float Width, float Height);

    private void Begin(BlendState blend, DepthStencilState stencil, Effect? effect)
    {
        _batch.Begin(SpriteSortMode.Deferred, blend, SamplerState.LinearClamp, stencil, RasterizerState.CullNone, effect, _transform);
        _open = true;
        Recorder?.Begin(blend, stencil, effect, _transform);
    }

    private void End()
    {
        if (!_open) return;
        _open = false;
        _batch.End();
        Recorder?.End();
    }

    private void WriteMasks(string group)
    {
        _device.Clear(ClearOptions.Stencil, XnaColor.Transparent, 0f, 0);
        Recorder?.ClearStencil();
        var vp = _device.Viewport;
        // A custom effect replaces the batch's own vertex shader, so it needs the same projection.
        _alphaTest.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, -1);
        _alphaTest.View = _transform;
        _alphaTest.World = Matrix.Identity;
        Begin(NoColour, WriteMask, _alphaTest);
        var masks = _engine.Rendering.Masks;
        for (var i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            if (!m.IsVisible || m.Sprite == null || !string.Equals(m.Group, group, StringComparison.Ordinal)) continue;
            DrawPicture(m.Sprite, m.Transform, ColorF.White, false, false, 1f, FillMethod.None);
        }
        End();
    }

    private void DrawSprite(SpriteRenderer s)
    {
        if (s.Sprite != null) DrawPicture(s.Sprite, s.Transform, s.Color, s.FlipX, s.FlipY, s.FillAmount, s.FillMethod);
    }

    private void DrawPicture(string sprite, Transform t, ColorF tint, bool flipX, bool flipY, float fill, FillMethod method)
    {
        var colour = Premultiplied(tint);
        if (colour.A == 0) return;
        if (_atlas.Get(sprite) is not { } picture) return;
        // A solid sprite is worked out on a rectangle of its own size, then drawn as the white block stretched over it.
        var src = picture.Solid ? new Rectangle(0, 0, picture.Width, picture.Height) : picture.Source;
        if (picture.Solid)
        {
            colour = Multiply(colour, picture.Colour);
            if (colour.A == 0) return;
        }
        var origin = new XnaVector2(src.Width / 2f, src.Height / 2f);
        if (method != FillMethod.None)
        {
            fill = Math.Clamp(fill, 0f, 1f);
            if (method == FillMethod.Horizontal)
            {
                // The left part stays, so the pivot (measured from the left edge) does not move.
                src.Width = (int)MathF.Round(src.Width * fill);
            }
            else
            {
                // The bottom part stays: the cut comes off the top, and the pivot moves up by as much.
                var keep = (int)MathF.Round(src.Height * fill);
                var cut = src.Height - keep;
                src.Y += cut;
                src.Height = keep;
                origin.Y -= cut;
            }
            if (src.Width <= 0 || src.Height <= 0) return;
        }

        var scale = t.LossyScale;
        var effects = SpriteEffects.None;
        if (flipX ^ (scale.X < 0)) effects |= SpriteEffects.FlipHorizontally;
        if (flipY ^ (scale.Y < 0)) effects |= SpriteEffects.FlipVertically;
        var k = PixelsPerWorldUnit / picture.PixelsPerUnit;
        var size = new XnaVector2(MathF.Abs(scale.X) * k, MathF.Abs(scale.Y) * k);
        if (picture.Solid)
        {
            var stretch = new XnaVector2(src.Width / (float)picture.Source.Width, src.Height / (float)picture.Source.Height);
            origin /= stretch;
            size *= stretch;
            src = picture.Source;
        }
        Quad(picture.Texture, ToScreen(t.Position), src, colour, -t.EulerZ * (MathF.PI / 180f), origin, size, effects);
    }

    private void DrawParticles(ParticleSystem p)
    {
        var preset = p.LoadedPreset;
        if (preset == null || p.ParticleCount == 0) return;
        if (_atlas.Get(preset.Sprite) is not { } picture) return;
        var src = picture.Source;
        var solid = picture.Solid ? picture.Colour : XnaColor.White;
        var origin = new XnaVector2(src.Width / 2f, src.Height / 2f);
        var side = Math.Max(src.Width, src.Height);
        var particles = p.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            p.Appearance(particles[i], out var size, out var tint);
            var colour = Multiply(Premultiplied(tint), solid);
            if (colour.A == 0 || size <= 0) continue;
            var k = size * PixelsPerWorldUnit / side;
            var q = particles[i].Position;
            Quad(picture.Texture, ToScreen(new System.Numerics.Vector3(q.X, q.Y, 0)), src, colour,
                -particles[i].Rotation * (MathF.PI / 180f), origin, new XnaVector2(k, k), SpriteEffects.None);
        }
    }

    private void DrawLabel(TextLabel label)
    {
        var colour = Premultiplied(label.Color);
        if (colour.A == 0) return;
        var t = label.Transform;
        var height = label.Size * PixelsPerWorldUnit * MathF.Abs(t.LossyScale.Y);
        Text(label.Text, ToScreen(t.Position), height, colour, -t.EulerZ * (MathF.PI / 180f), label.Align);
    }

    /// <summary>
    /// The overlay panels (advertisement cards, banners), in their order, drawn from the scene's own atlas page
    /// (the disc and the white block) so that they join the scene's batch. Within a run of panels where no panel
    /// covers the text of one below it, every box is drawn first and then every text: one switch to the font's
    /// texture per run instead of one per panel.
    /// </summary>
    private void DrawPanels()
    {
        var panels = _engine.Overlays.Panels;
        var start = 0;
        while (start < panels.Count)
        {
            var end = start + 1;
            while (end < panels.Count && !CoversTextBelow(panels, start, end)) end++;
            for (var i = start; i < end; i++)
            {
                var panel = panels[i];
                if (!panel.Visible) continue;
                var r = panel.Rect;
                RoundedRect(r.X, Camera.VirtualHeight - (r.Y + r.Height), r.Width, r.Height, panel.CornerRadius, Premultiplied(panel.Fill));
                if (panel.Sprite != null) PanelPicture(panel.Sprite, r);
            }
            for (var i = start; i < end; i++)
            {
                var panel = panels[i];
                if (!panel.Visible || string.IsNullOrEmpty(panel.Text)) continue;
                var r = panel.Rect;
                var top = Camera.VirtualHeight - (r.Y + r.Height);
                var x = panel.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.Width, _ => r.X + r.Width / 2f };
                Text(panel.Text, new XnaVector2(x, top + r.Height / 2f), panel.TextSize,
                    Premultiplied(panel.TextColor), 0f, panel.Align);
            }
            start = end;
        }
    }

    /// <summary>True when panel <paramref name="j"/>'s box overlaps the text of a visible panel of the run [start, j).</summary>
    private bool CoversTextBelow(ListView<OverlayPanel> panels, int start, int j)
    {
        var top = panels[j];
        if (!top.Visible) return false;
        for (var i = start; i < j; i++)
        {
            var below = panels[i];
            if (!below.Visible || string.IsNullOrEmpty(below.Text)) continue;
            var size = _text.Measure(below.Text, below.TextSize, _viewScale);
            var cx = below.Align switch
            {
                TextAlign.Left => below.Rect.X + size.X / 2f,
                TextAlign.Right => below.Rect.X + below.Rect.Width - size.X / 2f,
                _ => below.Rect.X + below.Rect.Width / 2f,
            };
            var cy = below.Rect.Y + below.Rect.Height / 2f;
            if (top.Rect.X < cx + size.X / 2 && cx - size.X / 2 < top.Rect.X + top.Rect.Width
                && top.Rect.Y < cy + size.Y / 2 && cy - size.Y / 2 < top.Rect.Y + top.Rect.Height)
                return true;
        }
        return false;
    }

    /// <summary>A panel's picture stretched over its rectangle (overlay pixels, origin bottom left).</summary>
    private void PanelPicture(string sprite, ScreenRect r)
    {
        if (_atlas.Get(sprite) is not { } picture || r.Width <= 0 || r.Height <= 0) return;
        var colour = picture.Solid ? picture.Colour : XnaColor.White;
        var src = picture.Source;
        Quad(picture.Texture, new XnaVector2(r.X, Camera.VirtualHeight - (r.Y + r.Height)), src, colour, 0f, XnaVector2.Zero,
            new XnaVector2(r.Width / src.Width, r.Height / src.Height), SpriteEffects.None);
    }

    /// <summary>A rounded box from the atlas's disc: four quarter discs for the corners, stretched white for the rest.</summary>
    private void RoundedRect(float x, float y, float w, float h, float radius, XnaColor colour)
    {
        if (w <= 0 || h <= 0 || colour.A == 0) return;
        if (_atlas.Disc is not { } disc || _atlas.White is not { } white) return;
        var rad = Math.Clamp(radius, 0f, Math.Min(w, h) / 2f);
        var half = disc.Source.Width / 2;
        int dx = disc.Source.X, dy = disc.Source.Y;
        if (rad > 0)
        {
            Piece(disc.Texture, new Rectangle(dx, dy, half, half), x, y, rad, rad, colour);
            Piece(disc.Texture, new Rectangle(dx + half, dy, half, half), x + w - rad, y, rad, rad, colour);
            Piece(disc.Texture, new Rectangle(dx, dy + half, half, half), x, y + h - rad, rad, rad, colour);
            Piece(disc.Texture, new Rectangle(dx + half, dy + half, half, half), x + w - rad, y + h - rad, rad, rad, colour);
        }
        Piece(white.Texture, white.Source, x + rad, y, w - 2 * rad, h, colour);
        Piece(white.Texture, white.Source, x, y + rad, rad, h - 2 * rad, colour);
        Piece(white.Texture, white.Source, x + w - rad, y + rad, rad, h - 2 * rad, colour);
    }

    private void Piece(Texture2D texture, Rectangle src, float px, float py, float pw, float ph, XnaColor colour)
    {
        if (pw <= 0 || ph <= 0) return;
        Quad(texture, new XnaVector2(px, py), src, colour, 0f, XnaVector2.Zero, new XnaVector2(pw / src.Width, ph / src.Height), SpriteEffects.None);
    }

    // Every quad and line of text goes through these two, so that a recorder sees exactly what the batch got.
    private void Quad(Texture2D texture, XnaVector2 at, Rectangle src, XnaColor colour, float rotation, XnaVector2 origin, XnaVector2 scale, SpriteEffects effects)
    {
        _batch.Draw(texture, at, src, colour, rotation, origin, scale, effects, 0f);
        Recorder?.Quad(texture, at, src, colour, rotation, origin, scale, effects);
    }

    private void Text(string text, XnaVector2 at, float height, XnaColor colour, float rotation, TextAlign align)
    {
        _text.Draw(_batch, text, at, height, colour, rotation, align, _viewScale);
        Recorder?.Text(text, at, height, colour, rotation, align, _viewScale);
    }

    /// <summary>World point to virtual-screen pixels, y down as SpriteBatch wants it.</summary>
    private XnaVector2 ToScreen(System.Numerics.Vector3 world)
    {
        var s = _engine.Camera.WorldToScreenPoint(world);
        return new XnaVector2(s.X, Camera.VirtualHeight - s.Y);
    }

    /// <summary>The blend state is premultiplied alpha (as the atlas pixels are), so the tint is too; alpha above 1 draws as 1.</summary>
    private static XnaColor Premultiplied(ColorF c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>The product of two premultiplied colours (a tint on a solid sprite's own colour).</summary>
    private static XnaColor Multiply(XnaColor a, XnaColor b) =>
        b.PackedValue == uint.MaxValue ? a : new XnaColor(a.R * b.R / 255, a.G * b.G / 255, a.B * b.B / 255, a.A * b.A / 255);

    public void Dispose()
    {
        _batch.Dispose();
        _alphaTest.Dispose();
    }
}

/// <summary>Receives what a <see cref="SceneDrawer"/> sends to its batch, in order.</summary>
public interface IDrawRecorder
{
    /// <summary>Called as a frame's drawing starts; true when the recorder drew the frame itself (a replay).</summary>
    bool DrawsInstead(float viewScale);

    void Begin(BlendState blend, DepthStencilState stencil, Effect? effect, Matrix transform);
    void End();
    void ClearStencil();
    void Quad(Texture2D texture, XnaVector2 at, Rectangle source, XnaColor colour, float rotation, XnaVector2 origin, XnaVector2 scale, SpriteEffects effects);
    void Text(string text, XnaVector2 at, float height, XnaColor colour, float rotation, TextAlign align, float viewScale);
}
