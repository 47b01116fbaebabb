using System.Buffers.Binary;
using System.IO.Compression;
using Blockfire.Game.Content;

namespace Blockfire.Desktop.Icon;

/// <summary>
/// The game's icon as the files a package carries: a PNG for Linux desktops, an ICO for Windows and
/// an ICNS for macOS, each holding PNG pictures of the ship painted at the sizes that system asks for.
/// </summary>
internal static class IconFiles
{
    public const string PngName = "blockfire.png", IcoName = "blockfire.ico", IcnsName = "blockfire.icns";

    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    // The ICNS kinds whose payload is a PNG, by their side.
    private static readonly (string Kind, int Size)[] IcnsKinds = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>Writes the three files into <paramref name="folder"/> (made if missing); the paths written.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var p) ? p : pngs[size] = Encode(ShipIcon.Paint(size), size);

        string png = Path.Combine(folder, PngName), ico = Path.Combine(folder, IcoName), icns = Path.Combine(folder, IcnsName);
        File.WriteAllBytes(png, Png(256));
        File.WriteAllBytes(ico, Ico(IcoSizes.Select(s => (s, Png(s)))));
        File.WriteAllBytes(icns, Icns(IcnsKinds.Select(k => (k.Kind, Png(k.Size)))));
        return [png, ico, icns];
    }

    /// <summary>A PNG file of RGBA pixels, rows from the top.</summary>
    public static byte[] Encode(byte[] rgba, int size)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8;  // bits a channel
        header[9] = 6;  // RGBA
        Chunk(file, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int y = 0; y < size; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * size * 4, size * 4);
                }
            Chunk(file, "IDAT", raw.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream to, string kind, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)kind[i];
        data.CopyTo(typed, 4);
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        to.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    // The chunk check of PNG files (the zlib polynomial).
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon
        w.Write((ushort)list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);  // planes
            w.Write((ushort)32); // bits a pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in list) w.Write(png);
        w.Flush();
        return file.ToArray();
    }

    private static byte[] Icns(IEnumerable<(string Kind, byte[] Png)> images)
    {
        var list = images.ToList();
        int total = 8 + list.Sum(i => 8 + i.Png.Length);
        var file = new byte[total];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
        int at = 8;
        foreach (var (kind, png) in list)
        {
            for (int i = 0; i < 4; i++) file[at + i] = (byte)kind[i];
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }
        return file;
    }
}
