using System.Runtime.InteropServices;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Points the process's native standard error at /dev/null for a moment. The sound libraries print their own
/// complaints there when a machine has no sound card ("ALSA lib pcm.c: Unknown PCM default"); the game already
/// says "No audio device" once in its own words, so the native noise is kept off the parent's console.
/// </summary>
internal sealed class QuietStderr : IDisposable
{
    private const int StderrFd = 2;
    private readonly int _saved = -1;

    private QuietStderr()
    {
        if (!HostSystem.IsLinux) return;
        try
        {
            var nul = open("/dev/null", 1 /* O_WRONLY */);
            if (nul < 0) return;
            _saved = dup(StderrFd);
            if (_saved >= 0) dup2(nul, StderrFd);
            close(nul);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _saved = -1;
        }
    }

    /// <summary>Silences native standard error until disposed (does nothing where it cannot).</summary>
    public static QuietStderr Begin() => new();

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, StderrFd);
        close(_saved);
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
