using StbImageSharp;

namespace Chopline.Tests;

/// <summary>Reads the PNGs the game saves, to look at what was drawn.</summary>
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

    /// <summary>The share of the picture its most common colour takes, and that colour: a flat fill shows as one colour everywhere.</summary>
    public static (double Share, int Colour) LargestFlatShare(string picture)
    {
        var (width, height, channels, pixels) = Decode(picture);
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < width * height; i++)
        {
            var key = (pixels[i * channels] << 16) | (pixels[i * channels + 1] << 8) | pixels[i * channels + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var largest = counts.MaxBy(c => c.Value);
        return (largest.Value / (double)(width * height), largest.Key);
    }

    /// <summary>The picture as 8-bit RGB, whatever it was stored as.</summary>
    public static (int Width, int Height, int Channels, byte[] Pixels) Decode(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        return (image.Width, image.Height, 3, image.Data);
    }
}
