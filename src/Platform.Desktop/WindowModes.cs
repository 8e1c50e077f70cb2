using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// The window's size and modes: first sized by <see cref="WindowFit"/> to the usable area and placed on it,
/// resizable (the back buffer follows the window), and a borderless full screen (F11, Alt+Enter) that goes back to
/// the window's last size and place. The picture inside is the letterboxed 16:9 virtual screen.
/// </summary>
internal sealed class WindowModes
{
    private readonly Microsoft.Xna.Framework.Game _game;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Log _log;
    private readonly WindowFit.Area _usable;
    private (int Width, int Height) _windowed;
    private Point _windowedAt;
    private bool _coveringDisplay;
    private bool _resizing;
    private bool _toggleAsked;

    /// <summary>Made in the game's constructor: the graphics device manager must exist before the game runs.</summary>
    public WindowModes(Microsoft.Xna.Framework.Game game, Log log)
    {
        _game = game;
        _log = log;
        var usable = WindowFit.UsableArea(game.Window.Handle);
        if (usable == null)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            usable = new WindowFit.Area(0, 0, mode.Width, mode.Height);
        }
        _usable = usable.Value;
        _windowed = WindowFit.Size(_usable.Width, _usable.Height);
        _graphics = new GraphicsDeviceManager(game)
        {
            PreferredBackBufferWidth = _windowed.Width,
            PreferredBackBufferHeight = _windowed.Height,
            // Full screen is a borderless window over the desktop: no change of video mode, no blank flash.
            HardwareModeSwitch = false,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = true,
        };
        game.Window.AllowUserResizing = true;
        game.Window.ClientSizeChanged += OnClientSizeChanged;
    }

    /// <summary>The window's first size, before the device exists.</summary>
    public (int Width, int Height) FirstSize => _windowed;

    /// <summary>Places the window on the usable area (once the device is up).</summary>
    public void Place()
    {
        var (x, y) = WindowFit.Position(_usable, _windowed);
        _game.Window.Position = new Point(x, y);
        _log.Info($"Window {_windowed.Width} x {_windowed.Height} on a usable area of {_usable.Width} x {_usable.Height}.");
    }

    /// <summary>Asks for full screen on or off at the next frame (key events come between frames).</summary>
    public void AskToggle() => _toggleAsked = true;

    /// <summary>Carries out a full-screen switch asked since the last frame.</summary>
    public void ApplyAsked()
    {
        if (!_toggleAsked) return;
        _toggleAsked = false;
        ToggleFullScreen();
    }

    public bool FullScreen => _graphics.IsFullScreen || _coveringDisplay;

    /// <summary>Where the virtual screen sits in the back buffer now.</summary>
    public Letterbox Current
    {
        get
        {
            var pp = _game.GraphicsDevice.PresentationParameters;
            return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        }
    }

    /// <summary>
    /// Borderless full screen over the whole display, and back to the window's last size and place. Full screen
    /// is asked of the window manager; where none frames the window (a bare X server) nobody would carry that
    /// out, so the window itself loses its border and covers the display.
    /// </summary>
    private void ToggleFullScreen()
    {
        var window = _game.Window;
        _resizing = true;
        try
        {
            if (!FullScreen)
            {
                var bounds = window.ClientBounds;
                if (bounds.Width > 0 && bounds.Height > 0) _windowed = (bounds.Width, bounds.Height);
                _windowedAt = window.Position;
                var mode = _game.GraphicsDevice.Adapter.CurrentDisplayMode;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                if (WindowFit.HasFrame(window.Handle))
                {
                    _graphics.IsFullScreen = true;
                }
                else
                {
                    _coveringDisplay = true;
                    window.IsBorderless = true;
                    window.Position = new Point(_usable.X, _usable.Y);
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
                    window.IsBorderless = false;
                    window.Position = _windowedAt;
                }
            }
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        var pp = _game.GraphicsDevice.PresentationParameters;
        var box = Current;
        _log.Info($"Full screen {(FullScreen ? "on" : "off")}: {pp.BackBufferWidth} x {pp.BackBufferHeight}, the picture is {box.Width} x {box.Height} at ({box.X}, {box.Y}).");
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var bounds = _game.Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
            var box = Current;
            _log.Info($"Window resized to {bounds.Width} x {bounds.Height}: the picture is {box.Width} x {box.Height} at ({box.X}, {box.Y}).");
        }
        finally
        {
            _resizing = false;
        }
    }
}
