using SugarLab.Platform.Input;
using System.Numerics;
using System.Runtime.InteropServices;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Feeds a <see cref="PointerLatch"/> from SDL's event stream (MonoGame's DesktopGL runs on SDL2): the mouse's
/// motions and left button, and a touch screen's fingers through a <see cref="TouchPointer"/>. SDL also makes mouse
/// events of its own from the first finger; those are skipped, so that the touch rules alone decide.
/// </summary>
internal sealed class SdlPointerEvents : IDisposable
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatch(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(EventWatch watch, IntPtr userData);

    // An event is copied here and read as an SdlEvent: no pointer arithmetic, and no allocation per event. SDL calls a
    // watch on the thread that pushed the event, so each thread has its own.
    [ThreadStatic] private static byte[]? _raw;

    private readonly PointerLatch _latch;
    private readonly TouchPointer? _touch;
    private readonly EventWatch? _watch; // held here so the collector never frees what SDL calls
    private readonly WatchCall? _remove;

    private SdlPointerEvents(PointerLatch latch, TouchPointer? touch, WatchCall add, WatchCall remove)
        : this(latch, touch)
    {
        _watch = OnEvent;
        _remove = remove;
        add(_watch, IntPtr.Zero);
    }

    /// <summary>A reader that nothing calls but <see cref="Read"/> (for tests of the reading itself).</summary>
    internal SdlPointerEvents(PointerLatch latch, TouchPointer? touch)
    {
        _latch = latch;
        _touch = touch;
    }

    /// <summary>The window's client size in pixels, for the fingers' positions (SDL gives them from 0 to 1 across the window).</summary>
    public (int Width, int Height) WindowSize { get; set; } = (1, 1);

    /// <summary>Starts watching; null (and a reason) where SDL cannot be reached, and the game polls only.</summary>
    public static SdlPointerEvents? TryStart(PointerLatch latch, out string? whyNot) => TryStart(latch, null, out whyNot);

    /// <summary>Starts watching the mouse and, with <paramref name="touch"/>, the fingers.</summary>
    public static SdlPointerEvents? TryStart(PointerLatch latch, TouchPointer? touch, out string? whyNot)
    {
        whyNot = null;
        var sdl = Sdl.Library;
        if (sdl == IntPtr.Zero)
        {
            whyNot = "the SDL library was not found";
            return null;
        }
        if (!NativeLibrary.TryGetExport(sdl, "SDL_AddEventWatch", out var add) || !NativeLibrary.TryGetExport(sdl, "SDL_DelEventWatch", out var del))
        {
            whyNot = "the SDL library has no event watch";
            return null;
        }
        return new SdlPointerEvents(latch, touch, Marshal.GetDelegateForFunctionPointer<WatchCall>(add), Marshal.GetDelegateForFunctionPointer<WatchCall>(del));
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        var raw = _raw ??= new byte[SdlEvent.Size];
        Marshal.Copy(e, raw, 0, raw.Length);
        Read(MemoryMarshal.Read<SdlEvent>(raw));
        return 1;
    }

    /// <summary>One event from SDL's stream: the mouse's motions and left button, and the fingers.</summary>
    internal void Read(in SdlEvent e)
    {
        switch (e.Type)
        {
            // The mouse events SDL makes of the first finger: the touch rules alone decide about fingers.
            case SdlEventType.MouseMotion when _touch != null && e.Motion.Which == SdlMouse.TouchId:
            case SdlEventType.MouseButtonDown or SdlEventType.MouseButtonUp when _touch != null && e.Button.Which == SdlMouse.TouchId:
                break;
            case SdlEventType.MouseMotion:
                _latch.RecordMotion(new Vector2(e.Motion.X, e.Motion.Y));
                break;
            case SdlEventType.MouseButtonDown or SdlEventType.MouseButtonUp when e.Button.Button == SdlMouse.LeftButton:
                _latch.RecordButton(new Vector2(e.Button.X, e.Button.Y), e.Type == SdlEventType.MouseButtonDown);
                break;
            case SdlEventType.FingerDown or SdlEventType.FingerUp or SdlEventType.FingerMotion when _touch != null:
                var finger = e.Finger;
                var (w, h) = WindowSize;
                var at = new Vector2(finger.X * w, finger.Y * h);
                if (e.Type == SdlEventType.FingerDown) _touch.FingerDown(finger.FingerId, at);
                else if (e.Type == SdlEventType.FingerUp) _touch.FingerUp(finger.FingerId, at);
                else _touch.FingerMove(finger.FingerId, at);
                break;
        }
    }

    public void Dispose()
    {
        if (_watch != null) _remove?.Invoke(_watch, IntPtr.Zero);
    }
}
