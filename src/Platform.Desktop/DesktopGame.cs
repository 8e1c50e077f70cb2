using System.Diagnostics;
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using SugarLab.Platform.Ads;
using SugarLab.Platform.Content;

namespace SugarLab.Platform.Desktop;

/// <summary>How the desktop window runs the game (the executable's command-line flags).</summary>
public sealed class DesktopOptions
{
    /// <summary>Plays instead of the mouse (the demo player), called before each frame.</summary>
    public IFrameDriver? Driver { get; init; }

    /// <summary>When set, a PNG of the virtual screen is saved for every scene about a second after it loads.</summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>When set, the game quits cleanly after this much game time.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>The sprite cache folder (in the data folder); null keeps no cache.</summary>
    public string? SpriteCacheDir { get; init; }
}

/// <summary>
/// The MonoGame window that hosts an <see cref="Engine"/>: a resizable 1280 x 720 window with the 16:9 virtual
/// screen letterboxed inside it. Each frame: mouse and typed text into the engine's pointer, the demo player
/// (if any), one engine tick of the real frame time (capped at 0.1 s), then the drawing. A fault in a frame is
/// logged and the next frame goes on.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    /// <summary>The colour of the bars beside the virtual screen, and behind a scene with no background.</summary>
    private static readonly Color BarColour = new(0xF6, 0xE6, 0xEE);

    private const double ScreenshotDelay = 1.0;

    private readonly GraphicsDeviceManager _graphics;
    private readonly Engine _engine;
    private readonly DesktopOptions _options;
    private readonly StringBuilder _typed = new();
    private SpriteAtlas? _atlas;
    private TextDrawer? _text;
    private SceneDrawer? _drawer;
    private DesktopAudio? _audio;
    private readonly MouseButtonLatch _buttons = new();
    private SdlMouseButtons? _buttonEvents;
    private RenderTarget2D? _shotTarget;
    private double _sceneStartedAt;
    private bool _shotDue;
    private int _shotNumber;
    private int _framesInScene;
    private bool _resizing;
    private bool _driverDoneLogged;

    public DesktopGame(Engine engine, DesktopOptions options)
    {
        _engine = engine;
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = (int)Camera.VirtualWidth,
            PreferredBackBufferHeight = (int)Camera.VirtualHeight,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = true,
        };
        // 60 updates a second, each drawn once: where there is no vertical sync to pace the loop (a virtual display,
        // some drivers) an unpaced loop would spin at hundreds of frames a second and keep a core busy for nothing.
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Sugar Lab";
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        SpriteAtlas.PrepareEarly(engine, options.SpriteCacheDir);
    }

    /// <summary>True once the first frame has been drawn: faults before that mean the window could not run at all.</summary>
    public bool FirstFrameShown { get; private set; }

    protected override void LoadContent()
    {
        var log = _engine.Log;
        _atlas = new SpriteAtlas(GraphicsDevice, _engine, _options.SpriteCacheDir, log) { TargetPixelsPerUnit = CurrentLetterbox().Height / 10f };
        _text = TextDrawer.Create(log);
        _drawer = new SceneDrawer(GraphicsDevice, _engine, _atlas, _text);
        _audio = DesktopAudio.TryCreate(_engine.Content.Sounds, log);
        _engine.Audio.Output = _audio;
        _buttonEvents = SdlMouseButtons.TryStart(_buttons, out var whyNot);
        if (_buttonEvents == null) log.Warning($"Mouse clicks shorter than a frame may be missed: {whyNot}.");
        _engine.SceneLoaded += OnSceneLoaded;
        _engine.Scenes.PreloadRequested += _atlas.Request;
        if (!string.IsNullOrEmpty(_engine.Scenes.ActiveSceneName)) OnSceneLoaded(_engine.Scenes.ActiveSceneName);
    }

    private void OnSceneLoaded(string scene)
    {
        _atlas!.Activate(scene, SceneSprites.Live(_engine));
        _engine.Log.Debug($"Scene '{scene}': sprites swapped in {_atlas.LastSwap.TotalMilliseconds:0.0} ms ({(_atlas.LastWasPrepared ? "prepared ahead" : "not prepared")}, " +
                          $"built in {_atlas.LastBuild.TotalMilliseconds:0} ms) on {_atlas.PageCount} atlas page(s) at {_atlas.PixelsPerUnit} px per unit");
        // Inside a level a scene loads the next one directly; it is usually the next in the build list.
        if (_engine.Scenes.NameOfBuildIndex(_engine.Scenes.ActiveBuildIndex + 1) is { } next) _atlas.Request(next);
        _audio?.ReleaseDeadSources();
        _sceneStartedAt = _engine.Time.TimeAsDouble;
        _shotDue = _options.ScreenshotDir != null;
        _framesInScene = 0;
    }

    protected override void Update(GameTime gameTime)
    {
        try
        {
            FeedInput();
            if (_options.Driver is { } driver)
            {
                driver.BeforeFrame(_engine);
                if (driver.Finished && !_driverDoneLogged)
                {
                    _driverDoneLogged = true;
                    _engine.Log.Info("The demo player has finished.");
                }
            }
            var dt = (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.1);
            _engine.Tick(dt);
            IsMouseVisible = _engine.Input.CursorVisible;
            if (_options.ExitAfterSeconds is { } limit && _engine.Time.TimeAsDouble >= limit)
            {
                _engine.Log.Info($"Quitting after {limit:0.##} s of game time, as asked.");
                Exit();
            }
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Frame {_engine.Time.FrameCount} failed: {e}");
        }
        base.Update(gameTime);
    }

    private void FeedInput()
    {
        var mouse = Mouse.GetState();
        if (!IsActive) _buttons.Clear();
        var (at, down) = _buttons.Next(new System.Numerics.Vector2(mouse.X, mouse.Y), IsActive && mouse.LeftButton == ButtonState.Pressed);
        _engine.Input.SetPointer(CurrentLetterbox().WindowToVirtual(at.X, at.Y), down);
        if (_typed.Length > 0)
        {
            _engine.Input.TypedText = _typed.ToString();
            _typed.Clear();
        }
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (e.Key == Keys.Back) _typed.Append('\b');
        else if (!char.IsControl(e.Character)) _typed.Append(e.Character);
    }

    protected override void Draw(GameTime gameTime)
    {
        try
        {
            DrawFrame();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Drawing frame {_engine.Time.FrameCount} failed: {e}");
        }
        base.Draw(gameTime);
    }

    private void DrawFrame()
    {
        var device = GraphicsDevice;
        var box = CurrentLetterbox();
        var full = new Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        device.Viewport = full;
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, BarColour, 1f, 0);
        device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
        _atlas!.TargetPixelsPerUnit = box.Height / 10f;
        _atlas.Pump();
        _drawer!.Draw(box.Scale);
        device.Viewport = full;

        _framesInScene++;
        if (_framesInScene == 30)
            _engine.Log.Info($"Scene '{_engine.Scenes.ActiveSceneName}' draws in {device.Metrics.DrawCount} draw calls.");

        if (!FirstFrameShown)
        {
            FirstFrameShown = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            _engine.Log.Info($"First frame shown {sinceStart.TotalMilliseconds:0} ms after start.");
        }

        // The picture is of the scene: while an advertisement card covers it, the shot waits for the card to close.
        if (_shotDue && _engine.Time.TimeAsDouble - _sceneStartedAt >= ScreenshotDelay && AdSimulation.For(_engine).Screen.Card == null)
        {
            _shotDue = false;
            SaveScreenshot();
        }
    }

    /// <summary>Draws the virtual screen once more, at exactly 1280 x 720, and saves it as DIR/NN-Scene.png.</summary>
    private void SaveScreenshot()
    {
        var device = GraphicsDevice;
        var scene = _engine.Scenes.ActiveSceneName;
        _shotNumber++;
        var path = Path.Combine(_options.ScreenshotDir!, $"{_shotNumber:00}-{scene}.png");
        try
        {
            _shotTarget ??= new RenderTarget2D(device, (int)Camera.VirtualWidth, (int)Camera.VirtualHeight, false,
                SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
            device.SetRenderTarget(_shotTarget);
            try
            {
                device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, BarColour, 1f, 0);
                _drawer!.Draw(1f);
            }
            finally
            {
                device.SetRenderTarget(null);
            }
            Directory.CreateDirectory(_options.ScreenshotDir!);
            using (var file = File.Create(path))
                _shotTarget.SaveAsPng(file, _shotTarget.Width, _shotTarget.Height);
            _engine.Log.Info($"Screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            _engine.Log.Error($"Screenshot '{path}' could not be saved: {e.Message}");
        }
    }

    private Letterbox CurrentLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    protected override void UnloadContent()
    {
        _engine.SceneLoaded -= OnSceneLoaded;
        if (_atlas != null) _engine.Scenes.PreloadRequested -= _atlas.Request;
        _buttonEvents?.Dispose();
        _buttonEvents = null;
        _engine.Audio.Output = null;
        _audio?.Dispose();
        _drawer?.Dispose();
        _text?.Dispose();
        _atlas?.Dispose();
        _shotTarget?.Dispose();
        base.UnloadContent();
    }
}
