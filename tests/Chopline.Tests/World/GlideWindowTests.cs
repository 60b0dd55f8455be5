using Xunit;

namespace Chopline.Tests.World;

/// <summary>
/// The glide from the belt to the pot at every window shape, fullscreen included: once it looked at a flat
/// fill of one colour, the bare worktop, for about 0.6 s, and in landscape at a wall hanging in the void.
/// </summary>
public sealed class GlideWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-glide-").FullName;

    /// <summary>Fullscreen on a 16:9 and a 21:9 screen; the 9:16 window's glide is the won-level run's (WorldWindowTests).</summary>
    public static TheoryData<string> Shapes() => new() { "1920x1080", "2520x1080" };

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void EveryGlideFrameLooksAtKitchenNotAFlatFill(string screen)
    {
        var xvfb = GameProcess.VirtualScreen();
        // A window the last run left fullscreen opens so again: on a screen of that shape, the whole screen.
        File.WriteAllText(Path.Combine(folder, "settings.json"), """
            { "ints": { "foodLevel": 39, "windowX": 100, "windowY": 100, "windowWidth": 540, "windowHeight": 960, "windowFullscreen": 1 }, "floats": {} }
            """);
        var pictures = GameProcess.RunUntilPictures(xvfb, new[] { "--autoplay", "--seed", "2", "--ads", "off", "--data-dir", folder },
            Path.Combine(folder, "shots"), new[] { ("*-Glide.png", 2), ("*-Pot.png", 1) }, screen: screen);
        var glide = pictures["*-Glide.png"];
        var (width, height, _, _) = PngColours.Decode(glide[0]);
        Assert.Equal((int.Parse(screen.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture), 1080), (width, height));
        foreach (var view in glide.Append(pictures["*-Pot.png"][0]))
        {
            var (flat, colour) = PngColours.LargestFlatShare(view);
            Assert.True(flat < 0.1, $"{Path.GetFileName(view)} at {screen}: {flat:P0} of it is one flat colour, {colour:x6}");
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
