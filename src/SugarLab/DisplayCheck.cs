using System.Runtime.InteropServices;

namespace SugarLab;

/// <summary>
/// Whether the X display the environment names can really be opened. SDL quietly falls back to a window nobody
/// sees when it cannot reach the display, and the game would then run invisibly for ever; asking Xlib first
/// turns that into a clear message and exit code 3 within a second.
/// <para>
/// The connection it opens is held until the check is disposed, once SDL has made its own: an X server whose last
/// client leaves resets itself (a virtual display started for the game does), and SDL's connection would wait for
/// that.
/// </para>
/// </summary>
public sealed class DisplayCheck : IDisposable
{
    private readonly IntPtr _xlib;
    private readonly IntPtr _close;
    private IntPtr _display;

    private DisplayCheck(string? problem, IntPtr xlib = default, IntPtr close = default, IntPtr display = default)
    {
        Problem = problem;
        _xlib = xlib;
        _close = close;
        _display = display;
    }

    /// <summary>
    /// Null when there is a display to draw on (or nothing to ask: not Linux, a Wayland session, no Xlib to ask
    /// with), else a sentence saying which display could not be opened.
    /// </summary>
    public string? Problem { get; }

    public static DisplayCheck Run()
    {
        if (!SugarLab.Platform.Desktop.HostSystem.IsLinux) return new(null);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return new(null); // the caller's own "no display" check covers this
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return new(null);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib)) return new(null);
        if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(xlib);
            return new(null);
        }
        var handle = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(display);
        if (handle != IntPtr.Zero) return new(null, xlib, close, handle);
        NativeLibrary.Free(xlib);
        return new($"the display '{display}' cannot be opened (is the X server running, and may this user use it?)");
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(_close)(_display);
        _display = IntPtr.Zero;
        NativeLibrary.Free(_xlib);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
