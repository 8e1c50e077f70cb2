using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;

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

/// <summary>The drawing's figures in the log: when the first frame showed, and each scene's draw calls once it has settled.</summary>
internal sealed class DrawCallLog
{
    private const int SettledAfterFrames = 30;

    private readonly Engine _engine;
    private int _framesInScene;

    public DrawCallLog(Engine engine) => _engine = engine;

    /// <summary>True once the first frame has been drawn.</summary>
    public bool FirstFrameShown { get; private set; }

    public void SceneStarted() => _framesInScene = 0;

    public void AfterDraw(GraphicsDevice device)
    {
        _framesInScene++;
        if (_framesInScene == SettledAfterFrames)
            _engine.Log.Info($"Scene '{_engine.Scenes.ActiveSceneName}' draws in {device.Metrics.DrawCount} draw calls.");
        if (FirstFrameShown) return;
        FirstFrameShown = true;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        _engine.Log.Info($"First frame shown {sinceStart.TotalMilliseconds:0} ms after start.");
    }
}
