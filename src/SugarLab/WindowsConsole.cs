using System.Runtime.InteropServices;

namespace SugarLab;

/// <summary>
/// On Windows the game is a windowed program, so a double-click opens no console window beside it. Started from a
/// console (cmd, PowerShell) it joins that console, so that --version, --help and the log lines are seen there.
/// </summary>
internal static class WindowsConsole
{
    private const int ParentProcess = -1; // ATTACH_PARENT_PROCESS

    public static void JoinParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Output sent to a pipe or a file stays there; otherwise the console of whoever started the game, if any (a
        // start from Explorer has none, and nothing changes). Called before anything is written, so the console's
        // writers are made afterwards, on the joined console.
        // A windowed program started from a console has no standard handles at all; one started with its output
        // sent somewhere has them.
        var output = GetStdHandle(StdOutput);
        if (output != IntPtr.Zero && output != new IntPtr(-1)) return;
        AttachConsole(ParentProcess);
    }

    private const int StdOutput = -11; // STD_OUTPUT_HANDLE

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetStdHandle(int which);

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);
}
