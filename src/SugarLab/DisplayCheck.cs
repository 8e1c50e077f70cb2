using System.Runtime.InteropServices;

namespace SugarLab;

/// <summary>
/// Whether the X display the environment names can really be opened. SDL quietly falls back to a window nobody
/// sees when it cannot reach the display, and the game would then run invisibly for ever; asking Xlib first
/// turns that into a clear message and exit code 3 within a second.
/// </summary>
public static class DisplayCheck
{
    /// <summary>
    /// Null when there is a display to draw on (or nothing to ask: not Linux, a Wayland session, no Xlib to ask
    /// with), else a sentence saying which display could not be opened.
    /// </summary>
    public static string? Problem()
    {
        if (!SugarLab.Platform.Desktop.HostSystem.IsLinux) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null; // the caller's own "no display" check covers this
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close))
                return null;
            var handle = Open(open, display);
            if (handle == IntPtr.Zero) return $"the display '{display}' cannot be opened (is the X server running, and may this user use it?)";
            Close(close, handle);
            return null;
        }
        finally
        {
            NativeLibrary.Free(xlib);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);

    private static IntPtr Open(IntPtr xOpenDisplay, string name) =>
        Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(xOpenDisplay)(name);

    private static void Close(IntPtr xCloseDisplay, IntPtr display) =>
        Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(xCloseDisplay)(display);
}
