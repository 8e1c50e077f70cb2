using System.Buffers.Binary;
using System.Text;

namespace SugarLab.IconMaker;

/// <summary>One square picture of the icon: straight (not premultiplied) RGBA pixels and the same picture as PNG.</summary>
public sealed record IconImage(int Size, byte[] Rgba, byte[] Png);

/// <summary>
/// The icon containers of the three systems, written from PNG pictures: a Windows .ico (PNG entries, which every
/// Windows since Vista reads), a macOS .icns (PNG entries by their type codes) and a 32-bit BMP with alpha, the
/// form SDL loads as a window icon.
/// </summary>
public static class IconFiles
{
    /// <summary>The .icns type code of each pixel size (a size absent here has no code of its own).</summary>
    public static readonly IReadOnlyDictionary<int, string> IcnsTypes = new Dictionary<int, string>
    {
        [16] = "icp4", [32] = "icp5", [64] = "icp6", [128] = "ic07", [256] = "ic08", [512] = "ic09", [1024] = "ic10",
    };

    /// <summary>An .ico holding every picture of 256 px or less, smallest first.</summary>
    public static byte[] Ico(IEnumerable<IconImage> images)
    {
        var list = images.Where(i => i.Size <= 256).OrderBy(i => i.Size).ToList();
        if (list.Count == 0) throw new ArgumentException("an .ico needs a picture of 256 px or less", nameof(images));
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)list.Count);
        var offset = 6 + 16 * list.Count;
        foreach (var i in list)
        {
            w.Write((byte)(i.Size == 256 ? 0 : i.Size)); // 0 stands for 256
            w.Write((byte)(i.Size == 256 ? 0 : i.Size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(i.Png.Length);
            w.Write(offset);
            offset += i.Png.Length;
        }
        foreach (var i in list) w.Write(i.Png);
        w.Flush();
        return s.ToArray();
    }

    /// <summary>An .icns holding every picture whose size has a type code; big-endian lengths, as the format has them.</summary>
    public static byte[] Icns(IEnumerable<IconImage> images)
    {
        var entries = images.Where(i => IcnsTypes.ContainsKey(i.Size)).OrderBy(i => i.Size).ToList();
        if (entries.Count == 0) throw new ArgumentException("an .icns needs a picture of 16, 32, 64, 128, 256, 512 or 1024 px", nameof(images));
        var total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[total];
        Encoding.ASCII.GetBytes("icns").CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        var at = 8;
        foreach (var e in entries)
        {
            Encoding.ASCII.GetBytes(IcnsTypes[e.Size]).CopyTo(bytes, at);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + e.Png.Length);
            e.Png.CopyTo(bytes, at + 8);
            at += 8 + e.Png.Length;
        }
        return bytes;
    }

    /// <summary>
    /// A 32-bit BMP with an alpha channel (a BITMAPV4HEADER with its channel masks), rows bottom up as BMP keeps
    /// them, pixels in the B, G, R, A byte order that the masks name.
    /// </summary>
    public static byte[] Bmp(IconImage image)
    {
        const int fileHeader = 14, infoHeader = 108;
        var n = image.Size;
        var pixelBytes = n * n * 4;
        var bytes = new byte[fileHeader + infoHeader + pixelBytes];
        var span = bytes.AsSpan();
        span[0] = (byte)'B';
        span[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(span[2..], bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[10..], fileHeader + infoHeader);
        var h = span[fileHeader..];
        BinaryPrimitives.WriteInt32LittleEndian(h, infoHeader);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], n);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], n); // positive: bottom-up rows
        BinaryPrimitives.WriteInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 3); // BI_BITFIELDS
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], pixelBytes);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], 2835); // 72 dpi
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 0x00FF0000); // red
        BinaryPrimitives.WriteUInt32LittleEndian(h[44..], 0x0000FF00); // green
        BinaryPrimitives.WriteUInt32LittleEndian(h[48..], 0x000000FF); // blue
        BinaryPrimitives.WriteUInt32LittleEndian(h[52..], 0xFF000000); // alpha
        BinaryPrimitives.WriteUInt32LittleEndian(h[56..], 0x73524742); // LCS_sRGB
        var pixels = span[(fileHeader + infoHeader)..];
        for (var y = 0; y < n; y++)
        {
            var from = image.Rgba.AsSpan(y * n * 4, n * 4);
            var to = pixels.Slice((n - 1 - y) * n * 4, n * 4);
            for (var x = 0; x < n; x++)
            {
                to[x * 4] = from[x * 4 + 2];
                to[x * 4 + 1] = from[x * 4 + 1];
                to[x * 4 + 2] = from[x * 4];
                to[x * 4 + 3] = from[x * 4 + 3];
            }
        }
        return bytes;
    }
}
