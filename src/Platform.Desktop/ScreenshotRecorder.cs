using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// With a screenshot folder: a PNG of the virtual screen for every scene about a second after it loads, and one
/// more whenever F12 is pressed, each drawn once more at exactly 1280 x 720 and saved as DIR/NN-Scene.png. The
/// picture is of the scene: while something over it holds the pointer (a full-screen card), the shot waits.
/// </summary>
internal sealed class ScreenshotRecorder : IDisposable
{
    private const double Delay = 1.0;

    private readonly Engine _engine;
    private readonly string? _dir;
    private RenderTarget2D? _target;
    private double _sceneStartedAt;
    private bool _due;
    private bool _asked;
    private int _number;

    public ScreenshotRecorder(Engine engine, string? dir)
    {
        _engine = engine;
        _dir = dir;
    }

    /// <summary>A new scene shows: its picture is due in a second.</summary>
    public void SceneStarted()
    {
        _sceneStartedAt = _engine.Time.TimeAsDouble;
        _due = _dir != null;
    }

    /// <summary>F12: one more picture, taken as the next frame is drawn (nothing without a folder).</summary>
    public void Ask() => _asked = _dir != null;

    /// <summary>
    /// True while the scene's picture is still to be taken and nothing covers the scene: the demo player waits for
    /// it before its first move in a scene, so that every scene it passes through is pictured.
    /// </summary>
    public bool SceneShotPending => _due && _engine.Overlays.PointerHolder == null;

    /// <summary>
    /// Takes the pictures that are due. Call it before the frame is drawn into the back buffer: switching back from
    /// the picture's target clears the back buffer, and a frame drawn before that would be shown cleared (black).
    /// </summary>
    public void TakeDue(GraphicsDevice device, Action<float> drawScene, Color background)
    {
        if (_due && _engine.Time.TimeAsDouble - _sceneStartedAt >= Delay && _engine.Overlays.PointerHolder == null)
        {
            _due = false;
            Save(device, drawScene, background);
        }
        if (_asked)
        {
            _asked = false;
            Save(device, drawScene, background);
        }
    }

    private void Save(GraphicsDevice device, Action<float> drawScene, Color background)
    {
        var scene = _engine.Scenes.ActiveSceneName;
        _number++;
        var path = Path.Combine(_dir!, $"{_number:00}-{scene}.png");
        try
        {
            _target ??= new RenderTarget2D(device, (int)Camera.VirtualWidth, (int)Camera.VirtualHeight, false,
                SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
            device.SetRenderTarget(_target);
            try
            {
                device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, background, 1f, 0);
                drawScene(1f);
            }
            finally
            {
                device.SetRenderTarget(null);
            }
            Directory.CreateDirectory(_dir!);
            using (var file = File.Create(path))
                _target.SaveAsPng(file, _target.Width, _target.Height);
            _engine.Log.Info($"Screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            _engine.Log.Error($"Screenshot '{path}' could not be saved: {e.Message}");
        }
    }

    public void Dispose() => _target?.Dispose();
}
