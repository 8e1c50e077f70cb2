using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SugarLab.Platform.Input;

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

    /// <summary>The sound output, being made beside the window's start (opening the device waits on the sound system); null makes it with the window.</summary>
    public Task<DesktopAudio?>? Audio { get; init; }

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
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    /// <summary>The colour of the bars beside the virtual screen, and behind a scene with no background.</summary>
    private static readonly Color BarColour = new(0xF6, 0xE6, 0xEE);

    private readonly Engine _engine;
    private readonly DesktopOptions _options;
    private readonly WindowModes _window;
    private readonly FocusPause _focus;
    private readonly HandInput _hands = new();
    private readonly PointerReader _pointer;
    private readonly KeyReader _keys;
    private readonly RunFlags _run;
    private readonly ScreenshotRecorder _shots;
    private readonly HeapSettling _heap;
    private readonly DrawCallLog _drawCalls;
    private readonly FaultNotice _faultNotice;
    private readonly Action<float> _drawScene;
    private SpriteAtlas? _atlas;
    private TextDrawer? _text;
    private SceneDrawer? _drawer;
    private SceneFade? _fade;
    private DesktopAudio? _audio;
    private HandCursorDrawer? _handDrawer;
    private LinkNotice? _linkNotice;

    public DesktopGame(Engine engine, DesktopOptions options)
    {
        _engine = engine;
        _options = options;
        _hands.PadConnectionChanged += connected => _engine.Log.Info(connected
            ? "A gamepad is connected: its stick and d-pad move the hand."
            : "The gamepad is gone; the game goes on.");
        if (options.Driver is IHandsDriver { Hands: null } handsDriver) handsDriver.Hands = _hands;
        _window = new WindowModes(this, engine.Log);
        _pointer = new PointerReader(_hands);
        _keys = new KeyReader(Window, _hands);
        _run = new RunFlags(engine, options);
        _shots = new ScreenshotRecorder(engine, options.ScreenshotDir);
        _heap = new HeapSettling(options.SettleHeapAfterSeconds);
        _drawCalls = new DrawCallLog(engine);
        _faultNotice = new FaultNotice(engine);
        _drawScene = DrawScene;
        _focus = new FocusPause(engine.Log, onPause: () =>
        {
            _keys.Release();
            _pointer.Clear();
            _audio?.Suspend();
        }, onResume: () => _audio?.Resume());
        _keys.FullScreenAsked += _window.AskToggle;
        _keys.ScreenshotAsked += _shots.Ask;
        _keys.QuitAsked += RequestQuit;
        // 60 updates a second, each drawn once: where there is no vertical sync to pace the loop (a virtual display,
        // some drivers) an unpaced loop would spin at hundreds of frames a second and keep a core busy for nothing.
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.Title = options.Title;
        // The close button, Exit() (Ctrl+Q, --exit-after, a stuck fault) and the end of the run loop all come through here.
        Exiting += (_, _) => _engine.Shutdown();
        var first = _window.FirstSize;
        SpriteAtlas.PrepareEarly(engine, options.SpriteCacheDir, Letterbox.Fit(first.Width, first.Height).Height / 10f);
    }

    /// <summary>True once the first frame has been drawn: faults before that mean the window could not run at all.</summary>
    public bool FirstFrameShown => _drawCalls.FirstFrameShown;

    /// <summary>True when the run ended because the same fault came back on every frame (the executable's exit code says so).</summary>
    public bool StoppedByFault { get; private set; }

    /// <summary>Quits cleanly at the next frame, saving first; safe to call from any thread (a signal handler).</summary>
    public void RequestQuit(string reason) => _run.RequestQuit(reason);

    protected override void Initialize()
    {
        base.Initialize();
        _window.Place();
    }

    protected override void LoadContent()
    {
        var log = _engine.Log;
        _atlas = new SpriteAtlas(GraphicsDevice, _engine, _options.SpriteCacheDir, log) { TargetPixelsPerUnit = _window.Current.Height / 10f };
        _text = TextDrawer.Create(log);
        _drawer = new SceneDrawer(GraphicsDevice, _engine, _atlas, _text);
        _fade = new SceneFade(GraphicsDevice, log);
        _engine.Scenes.Replacing += OnSceneReplacing;
        _audio = _options.Audio != null ? _options.Audio.GetAwaiter().GetResult() : DesktopAudio.TryCreate(_engine.Content.Sounds, log);
        _engine.Audio.Output = _audio;
        _pointer.Start(log);
        if (_options.HandCursorSprite is { } handSprite)
            _handDrawer = new HandCursorDrawer(GraphicsDevice, _atlas, handSprite, new Microsoft.Xna.Framework.Vector2(_options.HandCursorFingertip.X, _options.HandCursorFingertip.Y));
        _linkNotice = new LinkNotice(_engine.Overlays, _engine.Services.UrlOpener);
        _engine.SceneLoaded += OnSceneLoaded;
        _engine.Scenes.PreloadRequested += _atlas.Request;
        if (!string.IsNullOrEmpty(_engine.Scenes.ActiveSceneName)) OnSceneLoaded(_engine.Scenes.ActiveSceneName);
    }

    private void OnSceneReplacing(string next) => _fade?.Capture(_drawer!, _window.Current, BarColour);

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
        _shots.SceneStarted();
        _drawCalls.SceneStarted();
    }

    /// <summary>
    /// The frame: a quit asked; a stuck game's notice, then its end; full screen asked; the focus pause; the
    /// devices and the demo player; one engine tick of the real frame time (capped at 0.1 s); what follows the
    /// tick. A stage that throws is reported to the fault watch, and the next stage still runs.
    /// </summary>
    protected override void Update(GameTime gameTime)
    {
        var dt = (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.1);
        if (_run.TakeQuit()) Exit();
        else if (_faultNotice.Update(dt))
        {
            StoppedByFault = true;
            Exit();
        }
        else if (!_faultNotice.Showing)
        {
            try { _window.ApplyAsked(); }
            catch (Exception e) { _engine.Faults.Report("Switching full screen", e); }
            if (!_focus.StandsStill(IsActive))
            {
                try { BeforeTick(dt); }
                catch (Exception e) { _engine.Faults.Report("Reading the frame's input", e); }
                try { _engine.Tick(dt); }
                catch (Exception e) { _engine.Faults.Report("The engine's frame", e); }
                try { AfterTick(dt); }
                catch (Exception e) { _engine.Faults.Report("The frame's end", e); }
            }
        }
        base.Update(gameTime);
    }

    private void BeforeTick(float dt)
    {
        _pointer.Feed(_engine, IsActive, _window.Current, (Window.ClientBounds.Width, Window.ClientBounds.Height));
        _keys.PassTypedText(_engine);
        _linkNotice?.Update(dt);
        if (_keys.TakeBack()) _engine.RequestBack();
        _run.Drive(waitForPicture: _shots.SceneShotPending);
        // The keys and pads move the hand after the driver: one that played them already moved it this frame.
        _hands.Update(_engine);
        _fade?.Advance(dt);
    }

    private void AfterTick(float dt)
    {
        _audio?.Update(dt);
        _pointer.AfterTick(_engine);
        _heap.Update(_engine.Time.TimeAsDouble);
        IsMouseVisible = _engine.Input.CursorVisible && !_hands.Active;
        if (_run.ExitDue()) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        try
        {
            DrawFrame();
        }
        catch (Exception e)
        {
            _engine.Faults.Report("Drawing the frame", e);
        }
        base.Draw(gameTime);
    }

    private void DrawFrame()
    {
        var device = GraphicsDevice;
        // Pictures are taken before the frame is drawn: switching back from a picture's own target wipes the back
        // buffer (to black), and a frame drawn before that would be shown black.
        _shots.TakeDue(device, _drawScene, BarColour);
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
        _drawCalls.AfterDraw(device);
    }

    /// <summary>The scene, its overlays and the hand cursor at a scale of the virtual screen.</summary>
    private void DrawScene(float scale)
    {
        _drawer!.Draw(scale);
        if (_hands.Active) _handDrawer?.Draw(_hands.At, _hands.Down, scale);
    }

    protected override void UnloadContent()
    {
        _engine.SceneLoaded -= OnSceneLoaded;
        _engine.Scenes.Replacing -= OnSceneReplacing;
        _fade?.Dispose();
        if (_atlas != null) _engine.Scenes.PreloadRequested -= _atlas.Request;
        _pointer.Dispose();
        _engine.Audio.Output = null;
        _audio?.Dispose();
        _drawer?.Dispose();
        _handDrawer?.Dispose();
        _text?.Dispose();
        _atlas?.Dispose();
        _shots.Dispose();
        base.UnloadContent();
    }
}
