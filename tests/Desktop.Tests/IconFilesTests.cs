/*
 * Feeds pictures to IconFiles.Ico, Icns and Bmp and reads the resulting bytes back at fixed header
 * offsets. The ico and icns tests use Picture, whose PNG bytes are a stub carrying the size, so
 * each entry can be matched to its picture. The bmp test sets real pixels instead and checks where
 * they land.
 */
using System.Buffers.Binary;
using SugarLab.IconMaker;

namespace SugarLab.Desktop.Tests;

/// <summary>The icon containers, read back the way each system reads them.</summary>
public sealed class IconFilesTests
{
    // A picture per size whose PNG bytes say which size they are, so a mixed-up entry shows.
    private static IconImage Picture(int size)
    {
        var rgba = new byte[size * size * 4];
        // The length varies with the size, for example 23 bytes for 24 px and 26 for 48 px, so a
        // length taken from the wrong entry can show.
        var png = new byte[20 + size % 7];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }.CopyTo(png, 0);
        // The size sits in bytes 4 to 7, right after the signature; both container tests read it
        // from there.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(4), size);
        return new IconImage(size, rgba, png);
    }

    /// <summary>
    /// Unsorted, so the ascending order expected of the ico has to come from IconFiles.Ico.
    /// </summary>
    private static readonly int[] Sizes = { 1024, 16, 512, 32, 48, 256, 64, 128, 24 };

    [Fact]
    public void The_ico_lists_each_picture_up_to_256_px_with_its_size_and_where_its_png_lies()
    {
        var ico = IconFiles.Ico(Sizes.Select(Picture));

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var seen = new List<int>();
        // The first picture starts after the 6-byte header and the 16-byte entries: 6 + 16 * 7 =
        // 118 for seven pictures.
        var end = 6 + 16 * count;
        for (var i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // Width and height are one byte each, so 256 doesn't fit and is stored as 0.
            var size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset); // the pictures follow one another, none overlapping
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(ico.AsSpan(offset + 4)));
            Assert.Equal(Picture(size).Png.Length, length);
            end = offset + length;
            seen.Add(size);
        }
        Assert.Equal(ico.Length, end);
        Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256 }, seen);
    }

    [Fact]
    public void The_icns_holds_each_picture_under_its_type_code_with_big_endian_lengths()
    {
        var icns = IconFiles.Icns(Sizes.Select(Picture));

        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        for (var at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A block's length counts its own 8-byte header, so 9 means at least one byte of data.
            // The lower bound also keeps the loop moving forward.
            Assert.InRange(length, 9, icns.Length - at);
            // Skips the 8-byte block header and the 4 signature bytes to reach the size.
            found[type] = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 12));
            at += length;
        }
        // 24 and 48 px have no code of their own and are left out.
        Assert.Equal(new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024,
        }, found);
    }

    [Fact]
    public void The_bmp_keeps_alpha_stores_rows_bottom_up_and_pixels_as_bgra()
    {
        const int n = 4;
        var rgba = new byte[n * n * 4];
        // The top-left pixel: red, half transparent; the bottom-right: blue, opaque.
        rgba[0] = 255; rgba[3] = 128;
        // Byte offset of the last pixel: 15 * 4 = 60.
        var last = (n * n - 1) * 4;
        rgba[last + 2] = 255; rgba[last + 3] = 255;

        var bmp = IconFiles.Bmp(new IconImage(n, rgba, Array.Empty<byte>()));

        Assert.Equal("BM"u8.ToArray(), bmp[..2]);
        Assert.Equal(bmp.Length, BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(2)));
        var pixels = BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(10));
        Assert.Equal(32, BinaryPrimitives.ReadInt16LittleEndian(bmp.AsSpan(14 + 14)));
        Assert.Equal(0xFF000000u, BinaryPrimitives.ReadUInt32LittleEndian(bmp.AsSpan(14 + 52))); // an alpha mask
        // Bottom-up: the picture's top row is the file's last.
        var topLeft = bmp.AsSpan(pixels + (n - 1) * n * 4, 4).ToArray();
        // The bottom row comes first in the file, so its last pixel is 12 bytes into the pixel
        // data, while the top-left one is 48 bytes in.
        var bottomRight = bmp.AsSpan(pixels + (n - 1) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, topLeft);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, bottomRight);
    }
}
