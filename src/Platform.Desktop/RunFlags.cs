using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// What the command line asked of this run: the demo player (which plays instead of the mouse, each frame before
/// the tick, and waits for a scene's screenshot before its first move there), the exit after so much game time,
/// and a quit asked from outside the frame (Ctrl+Q, a signal).
/// </summary>
internal sealed class RunFlags
{
    private readonly Log _log;
    private readonly IFrameDriver? _driver;
    private readonly double? _exitAfter;
    private bool _driverDoneLogged;
    private volatile bool _quitAsked;
    private volatile string? _quitReason;

    public RunFlags(Log log, DesktopOptions options)
    {
        _log = log;
        _driver = options.Driver;
        _exitAfter = options.ExitAfterSeconds;
    }

    /// <summary>Asks to quit at the next frame; safe from any thread (a signal handler).</summary>
    public void RequestQuit(string reason)
    {
        _quitReason = reason;
        _quitAsked = true;
    }

    /// <summary>True once after a quit was asked, which it logs.</summary>
    public bool TakeQuit()
    {
        if (!_quitAsked) return false;
        _quitAsked = false;
        _log.Info($"Quitting: {_quitReason ?? "asked"}.");
        return true;
    }

    /// <summary>The demo player's move for this frame, unless the scene's picture is still to be taken.</summary>
    public void Drive(Engine engine, bool waitForPicture)
    {
        if (_driver == null || waitForPicture) return;
        _driver.BeforeFrame(engine);
        if (!_driver.Finished || _driverDoneLogged) return;
        _driverDoneLogged = true;
        _log.Info("The demo player has finished.");
    }

    /// <summary>True when the run's game time is up (logged each time it is asked once due).</summary>
    public bool ExitDue(Engine engine)
    {
        if (_exitAfter is not { } limit || engine.Time.TimeAsDouble < limit) return false;
        _log.Info($"Quitting after {limit:0.##} s of game time, as asked.");
        return true;
    }
}
