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
        if (_done || !HostSystem.IsLinux) return;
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

    /// <summary>
    /// Hands the memory of a block's bytes that will not be read again back to the system (the whole memory pages
    /// inside the range; those read as zero afterwards). Does nothing off Linux.
    /// </summary>
    public static void Discard(nint address, long length)
    {
        if (!_discard || address == 0 || length <= 0) return;
        var start = (address + PageSize - 1) & ~(nint)(PageSize - 1);
        var end = (address + (nint)length) & ~(nint)(PageSize - 1);
        if (end <= start) return;
        try
        {
            madvise(start, (nuint)(end - start), MadvDontNeed);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _discard = false;
        }
    }

    private const int MadvDontNeed = 4;
    private static readonly int PageSize = Environment.SystemPageSize;
    private static bool _discard = HostSystem.IsLinux;

    // Plain numbers and addresses in and out: nothing to marshal, so the classic imports need no unsafe code.
    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern int madvise(nint address, nuint length, int advice);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
