using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SugarLab.Platform.Input;
using SugarLab.Platform.Services;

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

    /// <summary>
    /// The sound output, being opened on a worker (opening the device waits on the sound system); the window takes it
    /// with the engine. Null opens it then.
    /// </summary>
    public Task<DesktopAudio?>? Audio { get; init; }

    /// <summary>
    /// Called once the graphics device is up, before the first frame: a set-up that waits for it (a window given
    /// an engine still to be made) leaves the device's start alone.
    /// </summary>
    public Action? DeviceReady { get; init; }

    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "";

    /// <summary>
    /// The game time at which start-up's garbage is cleared in one full collection (see <see cref="HeapSettling"/>);
    /// null takes none.
    /// </summary>
    public double? SettleHeapAfterSeconds { get; init; }
}

/// <summary>
/// The MonoGame window that hosts an <see cref="Engine"/>, put together from parts with one job each: the window's
/// size and full screen (<see cref="WindowModes"/>), the focus pause (<see cref="FocusPause"/>), the devices
/// (<see cref="PointerReader"/>, <see cref="KeyReader"/>, the hand cursor's <see cref="HandInput"/>), the command
/// line's run flags (<see cref="RunFlags"/>), the screenshots (<see cref="ScreenshotRecorder"/>), the heap
/// settling and the draw-call log. <see cref="Update"/> is the frame's order. Whatever closes the window, the
/// engine's shutdown (saving) runs first. A fault in a frame goes to the engine's <see cref="FaultWatch"/>: logged
/// once, and when it comes back on every frame for a second the game says so on screen and ends
/// (<see cref="StoppedByFault"/>).
/// <para>
/// The window need not wait for the engine: given one that is still being made, it opens at once and shows plain
/// launch frames (the bars' colour) until the engine is ready, then fades its first scene in over them. The first
/// frame is then what a bare window shows, and the game's set-up goes on meanwhile; one that would slow the device's
/// start down waits for <see cref="DesktopOptions.DeviceReady"/>.
/// </para>
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    /// <summary>The colour of the bars beside the virtual screen, behind a scene with no background, and of the launch frames.</summary>
    private static readonly Color BarColour = new(0xF6, 0xE6, 0xEE);

    private readonly Log _log;
    private readonly EngineHandOver _handOver;
    private readonly DesktopOptions _options;
    private readonly WindowModes _window;
    private readonly FocusPause _focus;
    private readonly HandInput _hands = new();
    private readonly PointerReader _pointer;
    private readonly KeyReader _keys;
    private readonly RunFlags _run;
    private readonly HeapSettling _heap;
    private readonly DrawCallLog _drawCalls;
    private readonly Action<float> _drawScene;
    private bool _firstFrameLogged;
    private bool _firstSceneLogged;

    // The engine and what draws and hears it: set once the engine is ready and the graphics device is up (Bind).
    private Engine? _engine;
    private ScreenshotRecorder? _shots;
    private FaultNotice? _faultNotice;
    private SpriteAtlas? _atlas;
    private TextDrawer? _text;
    private SceneDrawer? _drawer;
    private SceneFade? _fade;
    private DesktopAudio? _audio;
    private HandCursorDrawer? _handDrawer;
    private LinkNotice? _linkNotice;

    /// <summary>A window for an engine that is ready: its first frame shows the engine's first scene.</summary>
    public DesktopGame(Engine engine, DesktopOptions options)
        : this(engine.Log, Task.FromResult<Engine?>(engine), options, launchFrames: false)
    {
    }

    /// <summary>
    /// A window for an engine that may still be being made: the window opens at once and shows launch frames until
    /// the engine and its first scene's sprites are ready. A set-up that ends without an engine (it has said why) or
    /// throws (logged here) closes the window (<see cref="SetUpFailed"/>).
    /// </summary>
    public DesktopGame(Log log, Task<Engine?> engine, DesktopOptions options)
        : this(log, engine, options, launchFrames: true)
    {
    }

    private DesktopGame(Log log, Task<Engine?> engine, DesktopOptions options, bool launchFrames)
    {
        _log = log;
        _options = options;
        _hands.PadConnectionChanged += connected => log.Info(connected
            ? "A gamepad is connected: its stick and d-pad move the hand."
            : "The gamepad is gone; the game goes on.");
        if (options.Driver is IHandsDriver { Hands: null } handsDriver) handsDriver.Hands = _hands;
        _window = new WindowModes(this, log);
        _pointer = new PointerReader(_hands);
        _keys = new KeyReader(Window, _hands);
        _run = new RunFlags(log, options);
        _heap = new HeapSettling(options.SettleHeapAfterSeconds);
        _drawCalls = new DrawCallLog(log);
        _drawScene = DrawScene;
        _focus = new FocusPause(log, onPause: () =>
        {
            _keys.Release();
            _pointer.Clear();
            _audio?.Suspend();
        }, onResume: () => _audio?.Resume());
        _keys.FullScreenAsked += _window.AskToggle;
        _keys.ScreenshotAsked += () => _shots?.Ask();
        _keys.QuitAsked += RequestQuit;
        // 60 updates a second, each drawn once: where there is no vertical sync to pace the loop (a virtual display,
        // some drivers) an unpaced loop would spin at hundreds of frames a second and keep a core busy for nothing.
        // The first frame, a launch frame, is drawn as soon as the device is up, not one step later.
        IsFixedTimeStep = !launchFrames;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.Title = options.Title;
        // The close button, Exit() (Ctrl+Q, --exit-after, a stuck fault) and the end of the run loop all come through here.
        Exiting += (_, _) => _engine?.Shutdown();
        // The first scene's sprites are drawn for the window's first size as soon as the engine is there (for an engine
        // that is ready, while the window's device comes up).
        var first = _window.FirstSize;
        var pixelsPerUnit = Letterbox.Fit(first.Width, first.Height).Height / 10f;
        var coming = engine.ContinueWith<Task<Engine?>>(made =>
        {
            if (made.Result is not { } ready) return Task.FromResult<Engine?>(null);
            var sprites = SpriteAtlas.PrepareEarly(ready, options.SpriteCacheDir, pixelsPerUnit);
            // With launch frames to show meanwhile, the engine comes in once its first scene can be drawn at once.
            return launchFrames ? sprites.ContinueWith<Engine?>(_ => ready, TaskScheduler.Default) : made;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
        _handOver = new EngineHandOver(coming, log, afterFirstFrame: launchFrames);
        StartupMarks.Mark("window made");
    }

    /// <summary>True once the first frame has been drawn: faults before that mean the window could not run at all.</summary>
    public bool FirstFrameShown => _firstFrameLogged;

    /// <summary>True when the run ended because the same fault came back on every frame (the executable's exit code says so).</summary>
    public bool StoppedByFault { get; private set; }

    /// <summary>True when the window closed because the game's set-up ended without an engine, or threw.</summary>
    public bool SetUpFailed => _handOver.Failed;

    /// <summary>Quits cleanly at the next frame, saving first; safe to call from any thread (a signal handler).</summary>
    public void RequestQuit(string reason) => _run.RequestQuit(reason);

    protected override void Initialize()
    {
        base.Initialize();
        _window.Place();
    }

    protected override void LoadContent()
    {
        StartupMarks.Mark("graphics up");
        _options.DeviceReady?.Invoke();
        _pointer.Start(_log);
        TryBind();
    }

    /// <summary>Takes the engine in once it is ready: its sprites, text, sound and scene hooks. False while it is not.</summary>
    private bool TryBind()
    {
        if (_engine != null) return true;
        if (_handOver.Take(_firstFrameLogged) is not { } engine)
        {
            if (_handOver.Failed) Exit();
            return false;
        }
        _engine = engine;
        _shots = new ScreenshotRecorder(engine, _options.ScreenshotDir);
        _faultNotice = new FaultNotice(engine);
        _atlas = new SpriteAtlas(GraphicsDevice, engine, _options.SpriteCacheDir, _log) { TargetPixelsPerUnit = _window.Current.Height / 10f };
        _text = TextDrawer.Create(_log);
        _drawer = new SceneDrawer(GraphicsDevice, engine, _atlas, _text);
        _fade = new SceneFade(GraphicsDevice, _log);
        engine.Scenes.Replacing += OnSceneReplacing;
        _audio = _options.Audio != null ? _options.Audio.GetAwaiter().GetResult() : DesktopAudio.TryCreate(engine.Content.Sounds, _log);
        engine.Audio.Output = _audio;
        if (_options.HandCursorSprite is { } handSprite)
            _handDrawer = new HandCursorDrawer(GraphicsDevice, _atlas, handSprite, new Microsoft.Xna.Framework.Vector2(_options.HandCursorFingertip.X, _options.HandCursorFingertip.Y));
        _linkNotice = new LinkNotice(engine.Overlays, engine.Services.UrlOpener);
        engine.SceneLoaded += OnSceneLoaded;
        engine.Scenes.PreloadRequested += _atlas.Request;
        if (!string.IsNullOrEmpty(engine.Scenes.ActiveSceneName)) OnSceneLoaded(engine.Scenes.ActiveSceneName);
        // Launch frames were shown: the first scene comes in over them as a scene comes in over the one before.
        if (_firstFrameLogged) _fade.StartFrom(_window.Current, BarColour);
        StartupMarks.Mark("engine in the window");
        return true;
    }

    private void OnSceneReplacing(string next) => _fade?.Capture(_drawer!, _window.Current, BarColour);

    private void OnSceneLoaded(string scene)
    {
        var engine = _engine!;
        _atlas!.Activate(scene, SceneSprites.Live(engine));
        engine.Log.Debug($"Scene '{scene}': sprites swapped in {_atlas.LastSwap.TotalMilliseconds:0.0} ms ({(_atlas.LastWasPrepared ? "prepared ahead" : "not prepared")}, " +
                         $"built in {_atlas.LastBuild.TotalMilliseconds:0} ms) on {_atlas.PageCount} atlas page(s) at {_atlas.PixelsPerUnit} px per unit");
        // Inside a level a scene loads the next one directly; it is usually the next in the build list. A scene that
        // goes elsewhere (the loading scene) announces it, which replaces this guess.
        if (engine.Scenes.NameOfBuildIndex(engine.Scenes.ActiveBuildIndex + 1) is { } next) _atlas.Guess(next);
        engine.Log.Debug($"Atlases: {_atlas.Describe()}");
        _audio?.ReleaseDeadSources();
        _shots!.SceneStarted();
        _drawCalls.SceneStarted();
    }

    /// <summary>
    /// The frame: a quit asked; a stuck game's notice, then its end; full screen asked; the focus pause; the
    /// devices and the demo player; one engine tick of the real frame time (capped at 0.1 s); what follows the
    /// tick. A stage that throws is reported to the fault watch, and the next stage still runs. Until the engine is
    /// ready, only a quit and full screen are heard.
    /// </summary>
    protected override void Update(GameTime gameTime)
    {
        var dt = (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.1);
        if (_run.TakeQuit()) Exit();
        else if (!TryBind())
        {
            if (!SetUpFailed) _window.ApplyAsked();
        }
        else if (_faultNotice!.Update(dt))
        {
            StoppedByFault = true;
            Exit();
        }
        else if (!_faultNotice.Showing)
        {
            var engine = _engine!;
            try { _window.ApplyAsked(); }
            catch (Exception e) { engine.Faults.Report("Switching full screen", e); }
            if (!_focus.StandsStill(IsActive))
            {
                try { BeforeTick(engine, dt); }
                catch (Exception e) { engine.Faults.Report("Reading the frame's input", e); }
                try { engine.Tick(dt); }
                catch (Exception e) { engine.Faults.Report("The engine's frame", e); }
                try { AfterTick(engine, dt); }
                catch (Exception e) { engine.Faults.Report("The frame's end", e); }
            }
        }
        base.Update(gameTime);
    }

    private void BeforeTick(Engine engine, float dt)
    {
        _pointer.Feed(engine, IsActive, _window.Current, (Window.ClientBounds.Width, Window.ClientBounds.Height));
        _keys.PassTypedText(engine);
        _linkNotice?.Update(dt);
        if (_keys.TakeBack()) engine.RequestBack();
        _run.Drive(engine, waitForPicture: _shots!.SceneShotPending);
        // The keys and pads move the hand after the driver: one that played them already moved it this frame.
        _hands.Update(engine);
        _fade?.Advance(dt);
    }

    private void AfterTick(Engine engine, float dt)
    {
        _audio?.Update(dt);
        _pointer.AfterTick(engine);
        _heap.Update(engine.Time.TimeAsDouble);
        IsMouseVisible = engine.Input.CursorVisible && !_hands.Active;
        if (_run.ExitDue(engine)) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_engine is not { } engine)
            DrawLaunchFrame();
        else
        {
            try
            {
                DrawFrame(engine);
            }
            catch (Exception e)
            {
                engine.Faults.Report("Drawing the frame", e);
            }
        }
        base.Draw(gameTime);
    }

    private void DrawLaunchFrame()
    {
        GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, BarColour, 1f, 0);
        FrameDrawn();
    }

    private void DrawFrame(Engine engine)
    {
        var device = GraphicsDevice;
        // Pictures are taken before the frame is drawn: switching back from a picture's own target wipes the back
        // buffer (to black), and a frame drawn before that would be shown black.
        _shots!.TakeDue(device, _drawScene, BarColour);
        var box = _window.Current;
        var full = new Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        device.Viewport = full;
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, BarColour, 1f, 0);
        device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
        _atlas!.TargetPixelsPerUnit = box.Height / 10f;
        _atlas.Pump();
        DrawScene(box.Scale);
        _fade?.Draw();
        device.Viewport = full;
        _drawCalls.AfterDraw(device, engine.Scenes.ActiveSceneName);
        FrameDrawn();
    }

    /// <summary>The first frame's moment in the log; the start-up's steps follow once the first scene has been drawn.</summary>
    private void FrameDrawn()
    {
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            IsFixedTimeStep = true;
            _log.Info($"First frame shown {StartupMarks.Mark("first frame"):0} ms after start.");
        }
        if (!_firstSceneLogged && _engine != null)
        {
            _firstSceneLogged = true;
            StartupMarks.Mark("first scene drawn");
            _log.Debug($"Start-up, in ms after the process started: {StartupMarks.Describe()}.");
        }
    }

    /// <summary>The scene, its overlays and the hand cursor at a scale of the virtual screen.</summary>
    private void DrawScene(float scale)
    {
        _drawer!.Draw(scale);
        if (_hands.Active) _handDrawer?.Draw(_hands.At, _hands.Down, scale);
    }

    protected override void UnloadContent()
    {
        if (_engine is { } engine)
        {
            engine.SceneLoaded -= OnSceneLoaded;
            engine.Scenes.Replacing -= OnSceneReplacing;
            if (_atlas != null) engine.Scenes.PreloadRequested -= _atlas.Request;
            engine.Audio.Output = null;
        }
        _fade?.Dispose();
        _pointer.Dispose();
        _audio?.Dispose();
        _drawer?.Dispose();
        _handDrawer?.Dispose();
        _text?.Dispose();
        _atlas?.Dispose();
        _shots?.Dispose();
        base.UnloadContent();
    }
}
