using Xunit;

namespace Chopline.Tests.Screens;

/// <summary>The reward and fail moments as a player sees them: the real window on a virtual screen.</summary>
[Collection(WonLevelRun.Name)]
public sealed class RewardWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-reward-").FullName;
    private readonly WonLevelRun won;

    public RewardWindowTests(WonLevelRun won) => this.won = won;

    private static bool CaptionYellow(int r, int g, int b) => r > 230 && g is > 190 and < 240 && b < 110;

    private static bool CoinGold(int r, int g, int b) => r > 220 && g is > 150 and < 215 && b < 80;

    // Orange-red, redder than the block's yellow stripes even once the fail's red wash lies over them.
    private static bool SparkOrange(int r, int g, int b) => r > 225 && g >= 80 && g < 0.68 * r && b < 80;

    private static int Count(string picture, Func<int, int, int, bool> match, int top = 0, int bottom = int.MaxValue) =>
        PngColours.CountMatching(picture, match, 0, top, int.MaxValue, bottom);

    private static double Brightness(string picture)
    {
        var (width, height, channels, pixels) = PngColours.Decode(picture);
        double sum = 0;
        for (var i = 0; i < width * height; i++)
        {
            sum += pixels[i * channels] + pixels[i * channels + 1] + pixels[i * channels + 2];
        }
        return sum / (3.0 * width * height);
    }

    /// <summary>
    /// The built-in player buys both knives and wins level 1, which opens a food: three reveals (two knives,
    /// then the food over the finish screen) and the counter mid-count.
    /// </summary>
    [SkippableFact]
    public void EveryNewKnifeAndFoodIsRevealedAndTheCounterCountsUpAsTheCoinsLand()
    {
        var pictures = won.Pictures();
        var reveals = pictures["*-Reveal.png"];
        foreach (var reveal in reveals)
        {
            // The caption in the game's yellow below the middle, and the picture large in the middle.
            Assert.True(Count(reveal, CaptionYellow, 560, 700) > 4000, $"no caption in {Path.GetFileName(reveal)}");
            Assert.True(PngColours.Count(reveal) > 2000, $"{Path.GetFileName(reveal)} is nearly blank");
        }
        // The third reveal is the food the win opened, shown over the finish screen.
        Assert.True(string.CompareOrdinal(Path.GetFileName(reveals[2]), Path.GetFileName(pictures["*-Finish.png"][0])) > 0, "the food was not revealed after the finish screen opened");
        // Mid-count: coins on their way in the screen's middle and resting on the counter, top right.
        var tick = pictures["*-CoinTick.png"][0];
        Assert.True(PngColours.CountMatching(tick, CoinGold, 360, 0, 540, 90) > 800, "no coins on the counter");
        Assert.True(PngColours.CountMatching(tick, CoinGold, 0, 90, 540, 860) > 800, "no coins on their way to the counter");
    }

    [SkippableFact]
    public void AMetalHitFlashesWhiteWithSparksAtTheBlade()
    {
        var xvfb = GameProcess.VirtualScreen();
        var shots = Path.Combine(folder, "shots");
        // A player who never lets go meets the first metal block.
        var pictures = GameProcess.RunUntilPictures(xvfb, new[] { "--autoplay", "--autoplay-skill", "0", "--seed", "1", "--data-dir", folder }, shots,
            new[] { ("*-Playing.png", 1), ("*-Shake.png", 1), ("*-FailFlash.png", 1) });
        var flash = pictures["*-FailFlash.png"][0];
        var play = pictures["*-Playing.png"][0];
        Assert.True(Brightness(flash) > Brightness(play) + 25, $"no flash: {Brightness(flash):F0} against {Brightness(play):F0} in play");
        // Around the blade's edge over the belt, in the lower middle of the view, against the frame of the blow itself:
        // the hit-stop holds the belt still and the sparks leave in the frame after, so only they differ.
        var before = PngColours.CountMatching(pictures["*-Shake.png"][0], SparkOrange, 60, 500, 480, 720);
        var sparks = PngColours.CountMatching(flash, SparkOrange, 60, 500, 480, 720);
        // The burst may already show, bunched at the blade, in the frame of the blow when frames are slow.
        Assert.True(sparks > before + 200 && sparks > before * 3 / 2, $"no sparks at the blade: {sparks} spark pixels against {before} before the blow");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
