using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// When the window takes in an engine that was still being made as it opened: not before the first frame has been
/// shown (that frame needs nothing of it), nor before the set-up is done. A set-up that ends without an engine has
/// said why; one that threw is logged here. Either way it has failed, and the window closes.
/// </summary>
internal sealed class EngineHandOver
{
    private readonly Task<Engine?> _coming;
    private readonly Log _log;
    private readonly bool _afterFirstFrame;

    /// <param name="afterFirstFrame">False to take a ready engine in before the first frame (it then shows the first scene).</param>
    public EngineHandOver(Task<Engine?> coming, Log log, bool afterFirstFrame)
    {
        _coming = coming;
        _log = log;
        _afterFirstFrame = afterFirstFrame;
    }

    /// <summary>True once the set-up has ended without an engine.</summary>
    public bool Failed { get; private set; }

    /// <summary>The engine, once it may be taken in; null while it may not yet, and for good once <see cref="Failed"/>.</summary>
    public Engine? Take(bool firstFrameShown)
    {
        if (Failed || !_coming.IsCompleted || _afterFirstFrame && !firstFrameShown) return null;
        if (_coming.IsCompletedSuccessfully && _coming.Result is { } engine) return engine;
        if (_coming.IsFaulted) _log.Error($"The game could not be set up: {_coming.Exception!.GetBaseException()}");
        Failed = true;
        return null;
    }
}
