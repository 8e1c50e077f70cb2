using System.Runtime.InteropServices;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Keeps the C allocator from holding on to the graphics driver's large blocks. Where the driver keeps texture
/// storage in ordinary memory (Mesa's software renderer), every atlas page is a block of several megabytes; glibc
/// raises its mmap threshold after the first such block is freed, so later pages land in the main heap, which
/// cannot give freed holes back: resident memory then grows by a page or two with each scene change. A fixed
/// threshold of 1 MB keeps every large block in its own mapping, returned to the system when freed.
/// </summary>
internal static class LargeBlocks
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private static bool _done;

    public static void ReturnFreedBlocks()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            mallopt(MmapThreshold, 1 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, another libc): its allocator behaves its own way, and nothing needs doing.
        }
    }

    // Two ints in, an int out: nothing to marshal, so the classic import needs no unsafe code.
    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
