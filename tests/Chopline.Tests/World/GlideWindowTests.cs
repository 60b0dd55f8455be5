using Xunit;

namespace Chopline.Tests.World;

/// <summary>
/// The glide from the belt to the pot at every window shape, fullscreen included: once it looked at a flat
/// fill of one colour, the bare worktop, for about 0.6 s, and in landscape at a wall hanging in the void.
/// </summary>
public sealed class GlideWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-glide-").FullName;

    /// <summary>The screen, and the window on it: a 9:16 window, or fullscreen on a 16:9 and a 21:9 screen.</summary>
    public static TheoryData<string, bool> Shapes() => new()
    {
        { "1024x1200", false },
        { "1920x1080", true },
        { "2520x1080", true },
    };

    /// <summary>The share of the picture taken by its most common colour: a flat fill shows as one colour everywhere.</summary>
    private static (double Share, int Colour) LargestFlatShare(string picture)
    {
        var (width, height, channels, pixels) = PngColours.Decode(picture);
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < width * height; i++)
        {
            var key = (pixels[i * channels] << 16) | (pixels[i * channels + 1] << 8) | pixels[i * channels + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var largest = counts.MaxBy(c => c.Value);
        return (largest.Value / (double)(width * height), largest.Key);
    }

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void EveryGlideFrameLooksAtKitchenNotAFlatFill(string screen, bool fullscreen)
    {
        var xvfb = GameProcess.VirtualScreen();
        // A window the last run left fullscreen opens so again: on a screen of that shape, the whole screen.
        File.WriteAllText(Path.Combine(folder, "settings.json"), $$"""
            { "ints": { "foodLevel": 39, "windowX": 100, "windowY": 100, "windowWidth": 540, "windowHeight": 960, "windowFullscreen": {{(fullscreen ? 1 : 0)}} }, "floats": {} }
            """);
        var size = fullscreen ? Array.Empty<string>() : new[] { "--window-size", "540x960" };
        var pictures = GameProcess.RunUntilPictures(xvfb, new[] { "--autoplay", "--seed", "2", "--ads", "off", "--data-dir", folder }.Concat(size),
            Path.Combine(folder, "shots"), new[] { ("*-Glide.png", 2), ("*-Pot.png", 1) }, screen: screen);
        var glide = pictures["*-Glide.png"];
        var (width, height, _, _) = PngColours.Decode(glide[0]);
        Assert.Equal(screen == "1024x1200" ? (540, 960) : (int.Parse(screen.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture), 1080), (width, height));
        foreach (var view in glide.Append(pictures["*-Pot.png"][0]))
        {
            var (flat, colour) = LargestFlatShare(view);
            Assert.True(flat < 0.1, $"{Path.GetFileName(view)} at {screen}: {flat:P0} of it is one flat colour, {colour:x6}");
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
