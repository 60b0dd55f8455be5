/*
 * Decodes a PNG without an imaging library and answers questions about its colours. Decode walks
 * the file's chunks, gathers the compressed data, inflates it and has Unfilter undo the per-row
 * prediction, which yields rows of plain bytes from the top down. Count and CountMatching each
 * decode the file afresh and look at red, green and blue, leaving alpha out.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Chopline.Tests;

/// <summary>Reads the 8-bit RGB or RGBA PNGs the game saves, to look at what was drawn.</summary>
public static class PngColours
{
    /// <summary>Number of distinct colours in the picture.</summary>
    public static int Count(string path)
    {
        var (width, height, channels, pixels) = Decode(path);
        var seen = new HashSet<int>();
        for (var i = 0; i < width * height; i++)
        {
            var p = i * channels;
            // Packs the colour into one int as 0xRRGGBB, so (255, 128, 0) becomes 0xFF8000.
            seen.Add(pixels[p] << 16 | pixels[p + 1] << 8 | pixels[p + 2]);
        }
        return seen.Count;
    }

    /// <summary>Pixels that match, in the rectangle from (left, top) up to (right, bottom), clipped to the picture.</summary>
    public static int CountMatching(string path, Func<int, int, int, bool> match, int left = 0, int top = 0, int right = int.MaxValue, int bottom = int.MaxValue)
    {
        var (width, height, channels, pixels) = Decode(path);
        var count = 0;
        // Right and bottom are exclusive: in a picture 100 wide, left 90 with the default right
        // covers columns 90 to 99. A rectangle wholly outside gives 0.
        for (var y = Math.Max(top, 0); y < Math.Min(bottom, height); y++)
        {
            for (var x = Math.Max(left, 0); x < Math.Min(right, width); x++)
            {
                var p = (y * width + x) * channels;
                count += match(pixels[p], pixels[p + 1], pixels[p + 2]) ? 1 : 0;
            }
        }
        return count;
    }

    public static (int Width, int Height, int Channels, byte[] Pixels) Decode(string path)
    {
        var file = File.ReadAllBytes(path);
        // Skips the eight-byte PNG signature.
        var position = 8;
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        while (position < file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(position));
            var type = System.Text.Encoding.ASCII.GetString(file, position + 4, 4);
            var data = file.AsSpan(position + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 is the bit depth and byte 9 the colour type: 2 is RGB, 6 is RGBA.
                if (data[8] != 8 || (data[9] != 2 && data[9] != 6))
                {
                    throw new NotSupportedException("only 8-bit RGB and RGBA pictures are read");
                }
                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are pieces of a single zlib stream, so they are joined before
                // inflating.
                compressed.Write(data);
            }
            // Length, type and checksum take 4 bytes each around the data: a 13-byte IHDR at 8
            // puts the next chunk at 33. The checksum is not compared.
            position += 12 + length;
        }
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return (width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        // Each raw row has one filter byte ahead of its pixels. Two RGB pixels make a stride of 6
        // and a raw row of 7, so the second row's filter is at index 7.
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var value = raw[y * (stride + 1) + 1 + x];
                // Neighbours come from bytes already restored, which is why the loops must run
                // downwards and left to right. Those outside the picture count as 0.
                var left = x >= channels ? pixels[y * stride + x - channels] : 0;
                var up = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                var upLeft = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                pixels[y * stride + x] = (byte)(value + predicted);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
