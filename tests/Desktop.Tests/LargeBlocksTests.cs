using System.Runtime.InteropServices;
using SugarLab.Platform.Desktop;

namespace SugarLab.Desktop.Tests;

/// <summary>Rows of an atlas page handed back to the system once uploaded: only whole memory pages inside the range go.</summary>
public sealed class LargeBlocksTests
{
    [Theory]
    // start and length of the discarded range, in bytes from the block's start
    [InlineData(0, 4 << 20)]
    [InlineData(1000, 100_000)]
    [InlineData(12_288, 8192)]
    [InlineData(5000, 3000)] // inside one memory page: nothing goes
    public void Discarded_bytes_read_as_zero_and_every_byte_outside_the_range_is_kept(int start, int length)
    {
        if (!OperatingSystem.IsLinux()) return;
        const int size = 4 << 20;
        var block = Marshal.AllocHGlobal(size);
        try
        {
            var bytes = new byte[size];
            Array.Fill(bytes, (byte)0xAB);
            Marshal.Copy(bytes, 0, block, size);

            LargeBlocks.Discard(block + start, length);

            Marshal.Copy(block, bytes, 0, size);
            var page = Environment.SystemPageSize;
            var zeroed = 0;
            for (var i = 0; i < size; i++)
            {
                if (bytes[i] == 0xAB) continue;
                Assert.True(i >= start && i < start + length, $"byte {i} outside [{start}, {start + length}) was lost");
                Assert.Equal(0, bytes[i]);
                zeroed++;
            }
            var whole = (int)Math.Max(0, ((block + start + length) & ~(nint)(page - 1)) - ((block + start + page - 1) & ~(nint)(page - 1)));
            Assert.Equal(whole, zeroed);
        }
        finally
        {
            Marshal.FreeHGlobal(block);
        }
    }
}
