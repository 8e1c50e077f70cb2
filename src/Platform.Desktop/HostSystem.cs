namespace SugarLab.Platform.Desktop;

/// <summary>The desktop systems the game is built for.</summary>
public enum HostKind
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Which system the game runs on, asked in this one place: the data folder, the link opener and the code only
/// Linux has (the X display check, glibc's allocator tuning) all go by it.
/// </summary>
public static class HostSystem
{
    /// <summary>The running system; anything Unix-like that is not macOS counts as Linux (the BSDs run the same desktop stack).</summary>
    public static HostKind Current { get; } =
        OperatingSystem.IsWindows() ? HostKind.Windows : OperatingSystem.IsMacOS() ? HostKind.MacOS : HostKind.Linux;

    public static bool IsLinux => Current == HostKind.Linux;

    /// <summary>The system's name as the log gives it.</summary>
    public static string Name(HostKind kind) => kind switch
    {
        HostKind.Windows => "Windows",
        HostKind.MacOS => "macOS",
        _ => "Linux",
    };
}
