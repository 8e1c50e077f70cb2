using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// The soft change between two scenes: the moment a scene is replaced, its last picture is drawn once into a
/// texture of the window's letterbox size, and for <see cref="Duration"/> seconds that picture lies over the new
/// scene, fading out. The new scene plays from its first frame as it would without the fade; only its picture is
/// covered. While it runs: one extra quad (the whole screen) a frame and nothing allocated; the texture is made
/// once and again only when the window's size changes.
/// </summary>
public sealed class SceneFade : IDisposable
{
    /// <summary>How long the old scene's picture takes to fade away, in seconds.</summary>
    public const float Duration = 0.25f;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Log _log;
    private RenderTarget2D? _last;
    private float _left;

    /// <summary>The fade most recently made (the window's), for tools that measure it.</summary>
    public static SceneFade? Latest { get; private set; }

    /// <summary>How long the last <see cref="Capture"/> took (drawing the old scene into the texture).</summary>
    public TimeSpan LastCaptureTime { get; private set; }

    /// <summary>Whole-screen quads drawn so far (one a frame while a fade runs), for the bench.</summary>
    public long QuadsDrawn { get; private set; }

    public SceneFade(GraphicsDevice device, Log log)
    {
        Latest = this;
        _device = device;
        _log = log;
        _batch = new SpriteBatch(device);
    }

    /// <summary>True while the old scene's picture is still seen.</summary>
    public bool Running => _left > 0f;

    /// <summary>How much of the old picture shows now (1 at the change, 0 once done).</summary>
    public float Opacity => Math.Clamp(_left / Duration, 0f, 1f);

    /// <summary>
    /// Takes the picture of the scene that ends, drawn by <paramref name="drawer"/> as the window would draw it in
    /// <paramref name="box"/>, with <paramref name="background"/> behind it; the fade starts from it. Call it while
    /// the ending scene is still whole (<see cref="SceneManager.Replacing"/>). A picture that cannot be taken leaves
    /// a plain change, logged.
    /// </summary>
    public void Capture(SceneDrawer drawer, Letterbox box, Color background) => Take(box, background, drawer);

    /// <summary>
    /// Starts a fade from a plain <paramref name="colour"/> over the whole letterbox: the first scene coming in over
    /// the launch frames.
    /// </summary>
    public void StartFrom(Letterbox box, Color colour) => Take(box, colour, null);

    private void Take(Letterbox box, Color background, SceneDrawer? drawer)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (_last == null || _last.Width != box.Width || _last.Height != box.Height)
            {
                _last?.Dispose();
                _last = new RenderTarget2D(_device, box.Width, box.Height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8,
                    0, RenderTargetUsage.PreserveContents);
            }
            var viewport = _device.Viewport;
            _device.SetRenderTarget(_last);
            try
            {
                _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, background, 1f, 0);
                drawer?.Draw(box.Scale);
            }
            finally
            {
                // Switching back wipes the back buffer; the frame is drawn afresh after this in any case.
                _device.SetRenderTarget(null);
                _device.Viewport = viewport;
            }
            _left = Duration;
            LastCaptureTime = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            _left = 0f;
            _log.Warning($"The scene change could not keep the old scene's picture ({e.Message}); it cuts instead.");
        }
    }

    /// <summary>Moves the fade on by one frame of real time.</summary>
    public void Advance(float dt)
    {
        if (_left > 0f) _left = MathF.Max(0f, _left - dt);
    }

    /// <summary>While the fade runs, draws the old scene's picture over the frame, filling the current viewport (the letterbox).</summary>
    public void Draw()
    {
        if (!Running || _last == null) return;
        var a = Opacity;
        var vp = _device.Viewport;
        // Premultiplied alpha, as the scene's own pictures.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_last, new Rectangle(0, 0, vp.Width, vp.Height), new Color(a, a, a, a));
        _batch.End();
        QuadsDrawn++;
    }

    public void Dispose()
    {
        _batch.Dispose();
        _last?.Dispose();
    }
}
