using System.Runtime.InteropServices;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Keeps the C allocator from holding on to memory the game has let go of. Where the driver keeps texture storage
/// in ordinary memory (Mesa's software renderer), every atlas page is a block of several megabytes; glibc raises
/// its mmap threshold after the first such block is freed, so later pages land in the main heap, which cannot give
/// freed holes back: resident memory then grows by a page or two with each scene change. A fixed threshold of 1 MB
/// keeps every large block in its own mapping, returned to the system when freed. The smaller blocks of drawing
/// and decoding sprites on worker threads are kept to a few arenas, and what is free in them is handed back after
/// each scene's atlas is built.
/// </summary>
internal static class LargeBlocks
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int ArenaMax = -8; // M_ARENA_MAX
    private static bool _done;
    private static bool _glibc;

    public static void ReturnFreedBlocks()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            mallopt(MmapThreshold, 1 << 20);
            mallopt(ArenaMax, 2);
            _glibc = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, another libc): its allocator behaves its own way, and nothing needs doing.
        }
    }

    /// <summary>Hands the free memory of the C heaps back to the system (after a burst of work such as an atlas build).</summary>
    public static void Trim()
    {
        if (!_glibc) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _glibc = false;
        }
    }

    // Ints in, an int out: nothing to marshal, so the classic imports need no unsafe code.
    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
