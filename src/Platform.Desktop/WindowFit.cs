using System.Runtime.InteropServices;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// The size of the first window: the largest exact 16:9 size, at most 1280 x 720, that fits the display's usable
/// area (the screen less the desktop's panels) once room is left for the window's own title bar and borders.
/// The frame is not known until a window manager has drawn it, so a margin stands in for it: 48 px of height
/// (title bars run from about 24 to 40 px, plus a bottom border) and 16 px of width. On a 1280 x 720 screen that
/// gives 1184 x 666, which shows whole under a title bar; on 1920 x 1080 it is the full 1280 x 720.
/// </summary>
public static class WindowFit
{
    public const int FrameWidth = 16;
    public const int FrameHeight = 48;
    public const int MaxWidth = 1280;
    public const int MaxHeight = 720;

    /// <summary>The smallest first window (a tiny or unknown display still gets a usable one).</summary>
    public const int MinWidth = 320;

    /// <summary>A whole number of 16 x 9 steps, so that the picture fills it without bars.</summary>
    public static (int Width, int Height) Size(int usableWidth, int usableHeight)
    {
        var steps = Math.Min((usableWidth - FrameWidth) / 16, (usableHeight - FrameHeight) / 9);
        steps = Math.Clamp(steps, MinWidth / 16, MaxWidth / 16);
        return (steps * 16, steps * 9);
    }

    /// <summary>
    /// Where the window goes: the window and its frame centred in the usable area. A window manager places the
    /// frame's top left corner there (X's usual gravity), so the title bar takes room below this point, not above.
    /// </summary>
    public static (int X, int Y) Position(Area usable, (int Width, int Height) size) =>
        (usable.X + Math.Max(0, (usable.Width - size.Width - FrameWidth) / 2),
         usable.Y + Math.Max(0, (usable.Height - size.Height - FrameHeight) / 2));

    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>
    /// The usable area of the display the window opened on, from SDL (which reads the desktop's work area);
    /// null where SDL cannot say, and the caller falls back to the display mode.
    /// </summary>
    public static Area? UsableArea(IntPtr window)
    {
        try
        {
            var sdl = Sdl.Library;
            if (sdl == IntPtr.Zero || !NativeLibrary.TryGetExport(sdl, "SDL_GetDisplayUsableBounds", out var usable)) return null;
            var display = 0;
            if (window != IntPtr.Zero && NativeLibrary.TryGetExport(sdl, "SDL_GetWindowDisplayIndex", out var index))
                display = Math.Max(0, Marshal.GetDelegateForFunctionPointer<DisplayIndex>(index)(window));
            var rect = new int[4];
            var handle = GCHandle.Alloc(rect, GCHandleType.Pinned);
            try
            {
                if (Marshal.GetDelegateForFunctionPointer<UsableBounds>(usable)(display, handle.AddrOfPinnedObject()) != 0) return null;
            }
            finally
            {
                handle.Free();
            }
            return rect[2] > 0 && rect[3] > 0 ? new Area(rect[0], rect[1], rect[2], rect[3]) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether a window manager has framed the window (its title bar and borders have a size). False on a bare X
    /// server, and where SDL cannot say.
    /// </summary>
    public static bool HasFrame(IntPtr window)
    {
        try
        {
            if (window == IntPtr.Zero || Sdl.Library == IntPtr.Zero
                || !NativeLibrary.TryGetExport(Sdl.Library, "SDL_GetWindowBordersSize", out var borders)) return false;
            return Marshal.GetDelegateForFunctionPointer<BordersSize>(borders)(window, out var top, out var left, out var bottom, out var right) == 0
                   && top + left + bottom + right > 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return false;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int BordersSize(IntPtr window, out int top, out int left, out int bottom, out int right);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int UsableBounds(int displayIndex, IntPtr rect);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int DisplayIndex(IntPtr window);
}
