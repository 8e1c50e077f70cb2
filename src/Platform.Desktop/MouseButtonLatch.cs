using System.Numerics;
using System.Runtime.InteropServices;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Keeps the left-button presses and releases that happen between two frames, so that a click shorter than a frame
/// (a touchpad tap sends its press and release together) still reaches the game as a press on one frame and a
/// release on a later one. Polling the mouse once a frame would see only the button up and lose the tap.
/// Positions are window pixels, as the polled mouse state gives them.
/// </summary>
public sealed class MouseButtonLatch
{
    /// <summary>Enough for a child hammering the button; older changes beyond it are dropped.</summary>
    public const int Capacity = 16;

    private readonly Queue<(Vector2 At, bool Down)> _changes = new(Capacity);
    private readonly object _lock = new();
    private bool _down;

    /// <summary>Records a press or release as it happens (called from the window's event pump).</summary>
    public void Record(Vector2 at, bool down)
    {
        lock (_lock)
        {
            if (_changes.Count == Capacity) _changes.Dequeue();
            _changes.Enqueue((at, down));
        }
    }

    /// <summary>Forgets what was recorded (the window lost focus, so the press belongs to someone else).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _changes.Clear();
            _down = false;
        }
    }

    /// <summary>
    /// The pointer to give the game this frame: the next recorded change of the button, at most one per frame and
    /// at the place it happened; once none is left, the polled state.
    /// </summary>
    public (Vector2 At, bool Down) Next(Vector2 polledAt, bool polledDown)
    {
        lock (_lock)
        {
            while (_changes.Count > 0)
            {
                var change = _changes.Dequeue();
                if (change.Down == _down) continue;
                _down = change.Down;
                return change;
            }
            _down = polledDown;
            return (polledAt, polledDown);
        }
    }
}

/// <summary>Feeds a <see cref="MouseButtonLatch"/> from SDL's event stream (MonoGame's DesktopGL runs on SDL2).</summary>
internal sealed class SdlMouseButtons : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatch(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(EventWatch watch, IntPtr userData);

    private readonly MouseButtonLatch _latch;
    private readonly EventWatch _watch; // held here so the collector never frees what SDL calls
    private readonly WatchCall? _remove;

    private SdlMouseButtons(MouseButtonLatch latch, WatchCall add, WatchCall remove)
    {
        _latch = latch;
        _watch = OnEvent;
        _remove = remove;
        add(_watch, IntPtr.Zero);
    }

    /// <summary>Starts watching; null (and a reason) where SDL cannot be reached, and the game polls only.</summary>
    public static SdlMouseButtons? TryStart(MouseButtonLatch latch, out string? whyNot)
    {
        whyNot = null;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlMouseButtons).Assembly, null, out var sdl)
                && !NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeFolder(), "native", name), out sdl))
                continue;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_AddEventWatch", out var add) || !NativeLibrary.TryGetExport(sdl, "SDL_DelEventWatch", out var del))
                continue;
            return new SdlMouseButtons(latch, Marshal.GetDelegateForFunctionPointer<WatchCall>(add), Marshal.GetDelegateForFunctionPointer<WatchCall>(del));
        }
        whyNot = "the SDL library was not found";
        return null;
    }

    private static string RuntimeFolder() =>
        OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx"
        : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    private int OnEvent(IntPtr userData, IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e, 0);
        if (type is MouseButtonDown or MouseButtonUp && Marshal.ReadByte(e, 16) == LeftButton)
            _latch.Record(new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)), type == MouseButtonDown);
        return 1;
    }

    public void Dispose() => _remove?.Invoke(_watch, IntPtr.Zero);
}
