/*
 * Decodes a screenshot into plain RGBA bytes so that tests can check its size and pixels. Read is
 * the way in: it walks the file's chunks, joins the compressed image data, inflates it, undoes
 * each row's filter with the help of Paeth, and hands the result to the private constructor.
 * Anything outside the supported format ends in an InvalidDataException that names the file.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// A small PNG reader for the program's screenshots: 8-bit RGB or RGBA, not interlaced. Enough to look
/// at pixels without a window or an image library in the test process.
/// </summary>
internal sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Four bytes a pixel, rows from the top.</summary>
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // With a width of 450, pixel (2, 1) starts at (450 + 2) * 4 = 1808. Alpha, at i + 3,
            // is left out of the result.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, colorType = 0, bitDepth = 0, interlace = 0;
        // The image data may be split over several IDAT chunks that form a single zlib stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                interlace = data[12];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 is the length, type and checksum fields, four bytes each; the checksum is not
            // compared.
            pos += 12 + length;
        }
        // A file without an IHDR chunk is refused here too, as its bit depth is still 0.
        if (bitDepth != 8 || interlace != 0 || (colorType != 2 && colorType != 6))
            throw new InvalidDataException($"{path}: only 8-bit RGB/RGBA without interlacing is read here");

        int channels = colorType == 6 ? 4 : 3;
        int stride = width * channels;
        // Each row has its filter number in front: 450 RGB pixels make a stride of 1350 and 1351
        // bytes in raw.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters take as the row above the first one. The swap
        // after each row makes the decoded row the next one's previous.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, current, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel one pixel to the left, already decoded because current is
                // overwritten in place; b is the byte above and c the one above left. Left of the
                // edge counts as 0.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                // Sums wrap at 256, as the filters require: 250 + 10 gives 4.
                current[i] = filter switch
                {
                    0 => current[i],
                    1 => (byte)(current[i] + a),
                    2 => (byte)(current[i] + b),
                    3 => (byte)(current[i] + (a + b) / 2),
                    4 => (byte)(current[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"{path}: filter {filter}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[x * channels + 1];
                rgba[o + 2] = current[x * channels + 2];
                rgba[o + 3] = channels == 4 ? current[x * channels + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return new Png(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 15, p is 15 and c wins at distance 0.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
