using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Monetisation;

/// <summary>The house banner in the real window on a virtual screen.</summary>
public sealed class AdWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-ads-").FullName;

    [SkippableFact]
    public void TheBannerIsPhotographedOnceWhenItFirstShows()
    {
        var xvfb = GameProcess.VirtualScreen();
        var shots = Path.Combine(folder, "shots");
        // The launch's banner loads within 1.5 s of real time.
        var (exit, _, errors) = GameProcess.Run(xvfb, new[] { "--frames", "150", "--data-dir", folder, "--screenshots", shots });
        Assert.True(exit == 0, $"the game exited with {exit}: {errors}");
        var picture = Assert.Single(Directory.GetFiles(shots, "*-Banner.png"));
        var colours = PngColours.Count(picture);
        Assert.True(colours > 50, $"the screenshot holds only {colours} colours");
    }

    private static bool Near(int r, int g, int b, Rgba c, int by = 12) => Math.Abs(r - c.R) < by && Math.Abs(g - c.G) < by && Math.Abs(b - c.B) < by;

    private static bool White(int r, int g, int b) => r > 235 && g > 235 && b > 235;

    /// <summary>The first screenshot of that label once it can be read whole (a picture may still be being written).</summary>
    private static string? Picture(string shots, string label)
    {
        var file = Directory.Exists(shots) ? Directory.GetFiles(shots, $"*-{label}.png").Order().FirstOrDefault() : null;
        try
        {
            return file != null && PngColours.Decode(file).Pixels.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            return null;
        }
    }

    [SkippableFact]
    public void WithTheBannerOnEveryScreenKeepsItsLabelsAboveItAndTheInterstitialShowsAHouseCard()
    {
        var xvfb = GameProcess.VirtualScreen();
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "ints": { "coins": 2600, "foodLevel": 34 }, "floats": {} }""");
        var shots = Path.Combine(folder, "shots");
        // The built-in player visits both stores, plays, fails at the first metal and meets a card at once.
        var labels = new[] { "Banner", "KnifeStore", "FoodStore", "PlayShown", "Interstitial" };
        GameProcess.RunUntil(
            xvfb,
            new[] { "--autoplay", "--autoplay-skill", "0", "--ads", "on", "--ad-interval", "0", "--seed", "2", "--data-dir", folder, "--screenshots", shots },
            () => labels.All(l => Picture(shots, l) != null));
        var start = Picture(shots, "Banner")!;
        var knives = Picture(shots, "KnifeStore")!;
        var foods = Picture(shots, "FoodStore")!;
        var play = Picture(shots, "PlayShown")!;
        var card = Picture(shots, "Interstitial")!;

        // The banner's cream strip along the bottom of the 540x960 window, from its top at 885.
        var bannerCream = new Rgba(255, 252, 244);
        foreach (var picture in new[] { start, knives, foods, play })
        {
            Assert.True(PngColours.CountMatching(picture, (r, g, b) => Near(r, g, b, bannerCream, 6), 30, 890, 510, 955) > 5000, $"no banner in {Path.GetFileName(picture)}");
        }
        // The start screen: the FOODS button's orange face whole above the banner, with the belt between them.
        bool Orange(int r, int g, int b) => r > 200 && g is > 100 and < 190 && b < 90;
        Assert.True(PngColours.CountMatching(start, Orange, 25, 740, 155, 850) > 4000, "the FOODS button is not above the banner");
        Assert.True(PngColours.CountMatching(start, Orange, 25, 866, 155, 885) < 40, "the FOODS button reaches down to the banner");
        // The play screen: the white COMBO under the meter, above the banner.
        Assert.True(PngColours.CountMatching(play, White, 210, 798, 330, 828) > 200, "no COMBO label above the banner");
        // The stores: the lower RANDOM and NEXT FOOD buttons above the banner.
        bool Blue(int r, int g, int b) => b > 190 && r < 120 && g is > 110 and < 200;
        Assert.True(PngColours.CountMatching(knives, Blue, 100, 795, 440, 860) > 5000, "the epic RANDOM button is not above the banner");
        bool Green(int r, int g, int b) => g > 150 && g - r > 60 && g - b > 60;
        Assert.True(PngColours.CountMatching(foods, Green, 100, 700, 440, 880) > 3000, "the NEXT FOOD button is not above the banner");
        // The card: its cream panel, and a header in one of the house designs' colours.
        Assert.True(PngColours.CountMatching(card, (r, g, b) => Near(r, g, b, new Rgba(255, 248, 236), 6), 50, 280, 490, 820) > 60000, "no house card");
        var headers = new[] { new Rgba(60, 160, 240), new Rgba(255, 150, 40), new Rgba(150, 80, 200), new Rgba(230, 160, 30) };
        Assert.True(PngColours.CountMatching(card, (r, g, b) => headers.Any(h => Near(r, g, b, h)), 50, 135, 490, 275) > 15000, "the card has no design's header");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
