using System.Runtime.InteropServices;

namespace SugarLab.Platform.Desktop;

/// <summary>SDL's video driver, asked for before the window: the same one the window then runs on.</summary>
public static class SdlVideo
{
    private const uint InitVideo = 0x20; // SDL_INIT_VIDEO

    /// <summary>
    /// Starts SDL's video (the window does the same moments later; SDL counts each start, so nothing is done
    /// twice) and returns the driver's name: "x11", "wayland", "windows", "cocoa". Null where SDL is missing or
    /// its video cannot start.
    /// </summary>
    public static string? StartDriver()
    {
        var sdl = Sdl.Library;
        if (sdl == IntPtr.Zero
            || !NativeLibrary.TryGetExport(sdl, "SDL_InitSubSystem", out var init)
            || !NativeLibrary.TryGetExport(sdl, "SDL_GetCurrentVideoDriver", out var current))
            return null;
        if (Marshal.GetDelegateForFunctionPointer<InitSubSystem>(init)(InitVideo) != 0) return null;
        var name = Marshal.GetDelegateForFunctionPointer<GetCurrentVideoDriver>(current)();
        return name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(name);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int InitSubSystem(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentVideoDriver();
}
