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
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700;
    private const uint FingerUp = 0x701;
    private const uint FingerMotion = 0x702;
    private const byte LeftButton = 1;
    private const uint TouchMouseId = 0xFFFFFFFF;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatch(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(EventWatch watch, IntPtr userData);

    private readonly PointerLatch _latch;
    private readonly TouchPointer? _touch;
    private readonly EventWatch _watch; // held here so the collector never frees what SDL calls
    private readonly WatchCall? _remove;

    private SdlPointerEvents(PointerLatch latch, TouchPointer? touch, WatchCall add, WatchCall remove)
    {
        _latch = latch;
        _touch = touch;
        _watch = OnEvent;
        _remove = remove;
        add(_watch, IntPtr.Zero);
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

    // SDL_MouseMotionEvent: type, timestamp, windowID, which, state (4 bytes each), x, y, xrel, yrel.
    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    // Both carry which and x, y at the same offsets.
    // SDL_TouchFingerEvent: type, timestamp (4 bytes each), touchId, fingerId (8 each), x, y, dx, dy, pressure (floats).
    private int OnEvent(IntPtr userData, IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e, 0);
        switch (type)
        {
            case MouseMotion or MouseButtonDown or MouseButtonUp when _touch != null && (uint)Marshal.ReadInt32(e, 12) == TouchMouseId:
                break;
            case MouseMotion:
                _latch.RecordMotion(At(e));
                break;
            case MouseButtonDown or MouseButtonUp when Marshal.ReadByte(e, 16) == LeftButton:
                _latch.RecordButton(At(e), type == MouseButtonDown);
                break;
            case FingerDown or FingerUp or FingerMotion when _touch != null:
                var finger = Marshal.ReadInt64(e, 16);
                var (w, h) = WindowSize;
                var at = new Vector2(ReadFloat(e, 24) * w, ReadFloat(e, 28) * h);
                if (type == FingerDown) _touch.FingerDown(finger, at);
                else if (type == FingerUp) _touch.FingerUp(finger, at);
                else _touch.FingerMove(finger, at);
                break;
        }
        return 1;
    }

    private static float ReadFloat(IntPtr e, int offset) => BitConverter.Int32BitsToSingle(Marshal.ReadInt32(e, offset));

    private static Vector2 At(IntPtr e) => new(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));

    public void Dispose() => _remove?.Invoke(_watch, IntPtr.Zero);
}
