using Microsoft.Xna.Framework.Graphics;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// One full collection at a moment chosen by the game. Start-up (reading content, the first atlases, whatever the
/// executable starts) leaves garbage behind that the runtime clears with its first full collection, at a moment
/// of its own choosing: as often as not a scene change. It is taken here instead, once, after the given game time
/// (the executable picks a moment when nothing moves under a child's finger); the heap is small then, and the
/// runtime sizes its next full collection from what is left.
/// </summary>
internal sealed class HeapSettling
{
    private readonly double? _after;
    private bool _done;

    /// <param name="afterSeconds">Game time of the collection; null takes none.</param>
    public HeapSettling(double? afterSeconds) => _after = afterSeconds;

    public void Update(double gameTime)
    {
        if (_done || _after is not { } after || gameTime < after) return;
        _done = true;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}

/// <summary>Each scene's draw calls in the log, once it has settled.</summary>
internal sealed class DrawCallLog
{
    private const int SettledAfterFrames = 30;

    private readonly Log _log;
    private int _framesInScene;

    public DrawCallLog(Log log) => _log = log;

    public void SceneStarted() => _framesInScene = 0;

    public void AfterDraw(GraphicsDevice device, string scene)
    {
        if (++_framesInScene == SettledAfterFrames) _log.Info($"Scene '{scene}' draws in {device.Metrics.DrawCount} draw calls.");
    }
}
