using System.Runtime.InteropServices;

namespace SugarLab.Platform.Desktop;

/// <summary>The SDL2 library that MonoGame's DesktopGL runs on, for the few calls MonoGame does not pass on.</summary>
internal static class Sdl
{
    private static readonly Lazy<IntPtr> Loaded = new(Load);

    /// <summary>The loaded library, or zero where it was not found.</summary>
    public static IntPtr Library => Loaded.Value;

    private static IntPtr Load()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Sdl).Assembly, null, out var sdl)
                || NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeFolder(), "native", name), out sdl))
                return sdl;
        }
        return IntPtr.Zero;
    }

    private static string RuntimeFolder() =>
        OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx"
        : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
}
