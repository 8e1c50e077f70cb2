using SugarLab.Platform.Input;
using System.Diagnostics;
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using SugarLab.Platform.Content;

namespace SugarLab.Platform.Desktop;

/// <summary>How the desktop window runs the game (the executable's command-line flags).</summary>
public sealed class DesktopOptions
{
    /// <summary>Plays instead of the mouse (the demo player), called before each frame.</summary>
    public IFrameDriver? Driver { get; init; }

    /// <summary>
    /// When set, a PNG of the virtual screen is saved for every scene about a second after it loads, and one more
    /// whenever F12 is pressed.
    /// </summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>When set, the game quits cleanly after this much game time.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>The sprite cache folder (in the data folder); null keeps no cache.</summary>
    public string? SpriteCacheDir { get; init; }

    /// <summary>The picture of the hand cursor that keys and gamepads move; null draws none.</summary>
    public string? HandCursorSprite { get; init; }

    /// <summary>Where the fingertip is in the hand cursor's picture, from its top left, as fractions of its size.</summary>
    public (float X, float Y) HandCursorFingertip { get; init; } = (0.5f, 0f);
}

/// <summary>
/// The MonoGame window that hosts an <see cref="Engine"/>: a resizable window (first sized by
/// <see cref="WindowFit"/>) with the 16:9 virtual screen letterboxed inside it. Each frame: the pointer (see
/// <see cref="PointerLatch"/>; a touch screen's first finger through <see cref="TouchPointer"/>), typed text and a
/// back request (Escape) into the engine, the demo player (if any), the hand cursor that the keys and gamepads move
/// (see <see cref="HandInput"/>; it drives the pointer while they were used last and is drawn over everything),
/// one engine tick of the real frame time (capped at 0.1 s), then the drawing. While the window does not have
/// the focus the game stands still and silent. F11 and Alt+Enter switch a borderless full screen on and off,
/// Ctrl+Q quits; whatever closes the window, the engine's shutdown (saving) runs first. A fault in a frame is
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
    private SceneFade? _fade;
    private DesktopAudio? _audio;
    private readonly PointerLatch _pointer = new();
    private SdlPointerEvents? _pointerEvents;
    private readonly TouchPointer _touch;
    private readonly HandInput _hands = new();
    private HandCursorDrawer? _handDrawer;
    private (System.Numerics.Vector2 At, bool Down) _lastPointer = (new(float.NaN), false);
    private RenderTarget2D? _shotTarget;
    private double _sceneStartedAt;
    private bool _shotDue;
    private bool _shotAsked;
    private int _shotNumber;
    private int _framesInScene;
    private bool _resizing;
    private bool _driverDoneLogged;
    private readonly HashSet<Keys> _held = new();
    private bool _backAsked;
    private bool _fullScreenAsked;
    private volatile bool _quitAsked;
    private volatile string? _quitReason;
    private bool _paused;
    private (int Width, int Height) _windowed;
    private WindowFit.Area _usable;
    private LinkNotice? _linkNotice;
    private bool _coveringDisplay;
    private Point _windowedAt;

    public DesktopGame(Engine engine, DesktopOptions options)
    {
        _engine = engine;
        _options = options;
        _touch = new TouchPointer(_pointer);
        _hands.PadConnectionChanged += connected => _engine.Log.Info(connected
            ? "A gamepad is connected: its stick and d-pad move the hand."
            : "The gamepad is gone; the game goes on.");
        if (options.Driver is IHandsDriver { Hands: null } handsDriver) handsDriver.Hands = _hands;
        _windowed = FirstWindowSize();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowed.Width,
            PreferredBackBufferHeight = _windowed.Height,
            // Full screen is a borderless window over the desktop: no change of video mode, no blank flash.
            HardwareModeSwitch = false,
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
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
        // The close button, Exit() (Ctrl+Q, --exit-after) and the end of the run loop all come through here.
        Exiting += (_, _) => _engine.Shutdown();
        SpriteAtlas.PrepareEarly(engine, options.SpriteCacheDir, Letterbox.Fit(_windowed.Width, _windowed.Height).Height / 10f);
    }

    private (int Width, int Height) FirstWindowSize()
    {
        var usable = WindowFit.UsableArea(Window.Handle);
        if (usable == null)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            usable = new WindowFit.Area(0, 0, mode.Width, mode.Height);
        }
        _usable = usable.Value;
        return WindowFit.Size(usable.Value.Width, usable.Value.Height);
    }

    protected override void Initialize()
    {
        base.Initialize();
        var (x, y) = WindowFit.Position(_usable, _windowed);
        Window.Position = new Point(x, y);
        _engine.Log.Info($"Window {_windowed.Width} x {_windowed.Height} on a usable area of {_usable.Width} x {_usable.Height}.");
    }

    /// <summary>True once the first frame has been drawn: faults before that mean the window could not run at all.</summary>
    public bool FirstFrameShown { get; private set; }

    protected override void LoadContent()
    {
        var log = _engine.Log;
        _atlas = new SpriteAtlas(GraphicsDevice, _engine, _options.SpriteCacheDir, log) { TargetPixelsPerUnit = CurrentLetterbox().Height / 10f };
        _text = TextDrawer.Create(log);
        _drawer = new SceneDrawer(GraphicsDevice, _engine, _atlas, _text);
        _fade = new SceneFade(GraphicsDevice, log);
        _engine.Scenes.Replacing += OnSceneReplacing;
        _audio = DesktopAudio.TryCreate(_engine.Content.Sounds, log);
        _engine.Audio.Output = _audio;
        _pointerEvents = SdlPointerEvents.TryStart(_pointer, _touch, out var whyNot);
        if (_options.HandCursorSprite is { } handSprite)
            _handDrawer = new HandCursorDrawer(GraphicsDevice, _atlas, handSprite, new Microsoft.Xna.Framework.Vector2(_options.HandCursorFingertip.X, _options.HandCursorFingertip.Y));
        if (_pointerEvents == null)
            log.Warning($"The mouse is polled once a frame ({whyNot}): short clicks may be missed, and touch screens and pen tablets may not drag.");
        _linkNotice = new LinkNotice(_engine.Overlays, _engine.Services.UrlOpener);
        _engine.SceneLoaded += OnSceneLoaded;
        _engine.Scenes.PreloadRequested += _atlas.Request;
        if (!string.IsNullOrEmpty(_engine.Scenes.ActiveSceneName)) OnSceneLoaded(_engine.Scenes.ActiveSceneName);
    }

    private void OnSceneReplacing(string next) => _fade?.Capture(_drawer!, CurrentLetterbox(), BarColour);

    private void OnSceneLoaded(string scene)
    {
        _atlas!.Activate(scene, SceneSprites.Live(_engine));
        _engine.Log.Debug($"Scene '{scene}': sprites swapped in {_atlas.LastSwap.TotalMilliseconds:0.0} ms ({(_atlas.LastWasPrepared ? "prepared ahead" : "not prepared")}, " +
                          $"built in {_atlas.LastBuild.TotalMilliseconds:0} ms) on {_atlas.PageCount} atlas page(s) at {_atlas.PixelsPerUnit} px per unit");
        // Inside a level a scene loads the next one directly; it is usually the next in the build list. A scene that
        // goes elsewhere (the loading scene) announces it, which replaces this guess.
        if (_engine.Scenes.NameOfBuildIndex(_engine.Scenes.ActiveBuildIndex + 1) is { } next) _atlas.Guess(next);
        _engine.Log.Debug($"Atlases: {_atlas.Describe()}");
        _audio?.ReleaseDeadSources();
        _sceneStartedAt = _engine.Time.TimeAsDouble;
        _shotDue = _options.ScreenshotDir != null;
        _framesInScene = 0;
    }

    // Start-up (reading content, the mediation's start, the first atlases) leaves garbage behind that the runtime
    // clears with its first full collection, at a moment of its choosing: as often as not a scene change. It is
    // taken here instead, once, during the splash (after the mediation's 4 s deadline), when nothing moves under a
    // child's finger; the heap is small then, and the runtime sizes its next full collection from what is left.
    private const double SettleHeapAfterSeconds = 5;
    private bool _heapSettled;

    private void SettleHeapOnce()
    {
        if (_heapSettled || _engine.Time.TimeAsDouble < SettleHeapAfterSeconds) return;
        _heapSettled = true;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    protected override void Update(GameTime gameTime)
    {
        try
        {
            if (_quitAsked)
            {
                _quitAsked = false;
                _engine.Log.Info($"Quitting: {_quitReason ?? "asked"}.");
                Exit();
                return;
            }
            if (_fullScreenAsked)
            {
                _fullScreenAsked = false;
                ToggleFullScreen();
            }
            if (!IsActive)
            {
                // Engine time stands still while the child is elsewhere: nothing moves on, and nothing is heard.
                if (!_paused)
                {
                    _paused = true;
                    _held.Clear();
                    _backAsked = false;
                    _pointer.Clear();
                    _touch.Clear();
                    _hands.ReleaseKeys();
                    _audio?.Suspend();
                    _engine.Log.Info("Paused: the window lost the focus.");
                }
                return;
            }
            if (_paused)
            {
                _paused = false;
                _audio?.Resume();
                _engine.Log.Info("Resumed: the window has the focus again.");
            }
            FeedInput();
            var dt = (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.1);
            _linkNotice?.Update(dt);
            if (_backAsked)
            {
                _backAsked = false;
                _engine.RequestBack();
            }
            // With --screenshot-dir the player waits for the scene's picture before its first move in it, so that
            // every scene it passes through is pictured (an advertisement over it is still closed: the shot waits for that).
            if (_options.Driver is { } driver && !(_shotDue && _engine.Overlays.PointerHolder == null))
            {
                driver.BeforeFrame(_engine);
                if (driver.Finished && !_driverDoneLogged)
                {
                    _driverDoneLogged = true;
                    _engine.Log.Info("The demo player has finished.");
                }
            }
            // The keys and pads move the hand after the driver: one that played them already moved it this frame.
            _hands.Update(_engine);
            _fade?.Advance(dt);
            _engine.Tick(dt);
            _audio?.Update(dt);
            _touch.PointerHolds = _engine.Input.IsDown && _engine.Input.PressedObject != null;
            SettleHeapOnce();
            IsMouseVisible = _engine.Input.CursorVisible && !_hands.Active;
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
        finally
        {
            base.Update(gameTime);
        }
    }

    private void FeedInput()
    {
        var mouse = Mouse.GetState();
        if (!IsActive) _pointer.Clear();
        var (at, down) = _pointer.Next(new System.Numerics.Vector2(mouse.X, mouse.Y), IsActive && mouse.LeftButton == ButtonState.Pressed);
        // A mouse or a finger that moves or presses takes the pointer back from the hand; a still one leaves it be.
        var moved = at != _lastPointer.At || down != _lastPointer.Down;
        _lastPointer = (at, down);
        if (moved) _hands.PointerMoved();
        if (moved || !_hands.Active) _engine.Input.SetPointer(CurrentLetterbox().WindowToVirtual(at.X, at.Y), down);
        if (_pointerEvents != null) _pointerEvents.WindowSize = (Window.ClientBounds.Width, Window.ClientBounds.Height);
        _hands.SetPad(GamepadReader.Read());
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

    // A key event, not a poll: a key tapped between two frames is seen all the same. A held key repeats its
    // key-down; each press counts once.
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (!_held.Add(e.Key)) return;
        var keyboard = Keyboard.GetState();
        var alt = keyboard.IsKeyDown(Keys.LeftAlt) || keyboard.IsKeyDown(Keys.RightAlt);
        var ctrl = keyboard.IsKeyDown(Keys.LeftControl) || keyboard.IsKeyDown(Keys.RightControl);
        // Arrows, Space, Enter and Tab move and press the hand cursor (Alt+Enter is full screen, not a press).
        if (HandKeyMap.Of(e.Key) is var handKey and not HandKeys.None && !(alt && e.Key == Keys.Enter)) _hands.Key(handKey, true);
        switch (e.Key)
        {
            case Keys.F12 when _options.ScreenshotDir != null:
                _shotAsked = true;
                break;
            case Keys.Escape:
                _backAsked = true;
                break;
            case Keys.F11:
            case Keys.Enter when alt:
                _fullScreenAsked = true;
                break;
            case Keys.Q when ctrl:
                RequestQuit("Ctrl+Q");
                break;
        }
    }

    /// <summary>
    /// Quits cleanly at the next frame, saving first; safe to call from any thread (a signal handler).
    /// </summary>
    public void RequestQuit(string reason)
    {
        _quitReason = reason;
        _quitAsked = true;
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        _held.Remove(e.Key);
        if (HandKeyMap.Of(e.Key) is var handKey and not HandKeys.None) _hands.Key(handKey, false);
    }

    /// <summary>
    /// Borderless full screen over the whole display, and back to the window's last size and place. Full screen
    /// is asked of the window manager; where none frames the window (a bare X server) nobody would carry that
    /// out, so the window itself loses its border and covers the display.
    /// </summary>
    private void ToggleFullScreen()
    {
        _resizing = true;
        try
        {
            if (!FullScreen)
            {
                var bounds = Window.ClientBounds;
                if (bounds.Width > 0 && bounds.Height > 0) _windowed = (bounds.Width, bounds.Height);
                _windowedAt = Window.Position;
                var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                if (WindowFit.HasFrame(Window.Handle))
                {
                    _graphics.IsFullScreen = true;
                }
                else
                {
                    _coveringDisplay = true;
                    Window.IsBorderless = true;
                    Window.Position = new Point(_usable.X, _usable.Y);
                }
            }
            else
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowed.Width;
                _graphics.PreferredBackBufferHeight = _windowed.Height;
                if (_coveringDisplay)
                {
                    _coveringDisplay = false;
                    Window.IsBorderless = false;
                    Window.Position = _windowedAt;
                }
            }
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        var pp = GraphicsDevice.PresentationParameters;
        var box = CurrentLetterbox();
        _engine.Log.Info($"Full screen {(FullScreen ? "on" : "off")}: {pp.BackBufferWidth} x {pp.BackBufferHeight}, the picture is {box.Width} x {box.Height} at ({box.X}, {box.Y}).");
    }

    private bool FullScreen => _graphics.IsFullScreen || _coveringDisplay;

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
        // Pictures are taken before the frame is drawn: switching back from the picture's own target wipes the back
        // buffer (to black), and a frame drawn before that would be shown black.
        // The picture is of the scene: while something over it holds the pointer (an advertisement card), the shot waits.
        if (_shotDue && _engine.Time.TimeAsDouble - _sceneStartedAt >= ScreenshotDelay && _engine.Overlays.PointerHolder == null)
        {
            _shotDue = false;
            SaveScreenshot();
        }
        if (_shotAsked)
        {
            _shotAsked = false;
            SaveScreenshot();
        }
        var device = GraphicsDevice;
        var box = CurrentLetterbox();
        var full = new Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        device.Viewport = full;
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, BarColour, 1f, 0);
        device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
        _atlas!.TargetPixelsPerUnit = box.Height / 10f;
        _atlas.Pump();
        _drawer!.Draw(box.Scale);
        _fade?.Draw();
        if (_hands.Active) _handDrawer?.Draw(_hands.At, _hands.Down, box.Scale);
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
                if (_hands.Active) _handDrawer?.Draw(_hands.At, _hands.Down, 1f);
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
            var box = CurrentLetterbox();
            _engine.Log.Info($"Window resized to {bounds.Width} x {bounds.Height}: the picture is {box.Width} x {box.Height} at ({box.X}, {box.Y}).");
        }
        finally
        {
            _resizing = false;
        }
    }

    protected override void UnloadContent()
    {
        _engine.SceneLoaded -= OnSceneLoaded;
        _engine.Scenes.Replacing -= OnSceneReplacing;
        _fade?.Dispose();
        if (_atlas != null) _engine.Scenes.PreloadRequested -= _atlas.Request;
        _pointerEvents?.Dispose();
        _pointerEvents = null;
        _engine.Audio.Output = null;
        _audio?.Dispose();
        _drawer?.Dispose();
        _handDrawer?.Dispose();
        _text?.Dispose();
        _atlas?.Dispose();
        _shotTarget?.Dispose();
        base.UnloadContent();
    }
}
