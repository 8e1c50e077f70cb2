using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// While the window does not have the focus the game stands still and silent: engine time does not move, so
/// nothing goes on while the child is elsewhere, and what was held (keys, the pointer) is let go, since the
/// press now belongs to another window.
/// </summary>
internal sealed class FocusPause
{
    private readonly Log _log;
    private readonly Action _onPause;
    private readonly Action _onResume;

    public FocusPause(Log log, Action onPause, Action onResume)
    {
        _log = log;
        _onPause = onPause;
        _onResume = onResume;
    }

    public bool Paused { get; private set; }

    /// <summary>Once a frame, with whether the window has the focus; true while the game stands still.</summary>
    public bool StandsStill(bool active)
    {
        if (!active)
        {
            if (Paused) return true;
            Paused = true;
            _onPause();
            _log.Info("Paused: the window lost the focus.");
            return true;
        }
        if (Paused)
        {
            Paused = false;
            _onResume();
            _log.Info("Resumed: the window has the focus again.");
        }
        return false;
    }
}
