using Xunit;

namespace Chopline.Tests.World;

/// <summary>The conveyor as a player sees it: the real window on a virtual screen.</summary>
public sealed class WorldWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-world-").FullName;

    private static int Count(string picture, Func<int, int, int, bool> match)
    {
        var (width, height, channels, pixels) = PngColours.Decode(picture);
        var count = 0;
        for (var i = 0; i < width * height; i++)
        {
            var p = i * channels;
            count += match(pixels[p], pixels[p + 1], pixels[p + 2]) ? 1 : 0;
        }
        return count;
    }

    private static bool TomatoRed(int r, int g, int b) => r > 170 && g < 80 && b < 80;

    private static bool CarrotOrange(int r, int g, int b) => r > 200 && g is > 90 and < 170 && b < 70;

    private static bool CucumberGreen(int r, int g, int b) => r < 120 && g > 80 && g - r > 30 && g - b > 30;

    [SkippableFact]
    public void TheConveyorIsFullOfTheFirstThreeFoodsOnTheStartScreenAndInPlay()
    {
        var xvfb = GameProcess.Find("xvfb-run");
        Skip.If(xvfb == null, "xvfb-run is not installed, so no virtual screen can be had (apt-get install xvfb xauth)");
        var shots = Path.Combine(folder, "shots");
        var (exit, _, errors) = GameProcess.Run(xvfb, new[] { "--autoplay", "--seed", "3", "--frames", "200", "--data-dir", folder, "--screenshots", shots });
        Assert.True(exit == 0, $"the game exited with {exit}: {errors}");
        // A fresh install plays cucumber, carrot and tomato; the start screen shows the full row of fourteen.
        var start = Assert.Single(Directory.GetFiles(shots, "*-ReadyToStart.png"));
        Assert.True(Count(start, TomatoRed) > 1500, "no tomatoes on the start screen");
        Assert.True(Count(start, CarrotOrange) > 1500, "no carrots on the start screen");
        Assert.True(Count(start, CucumberGreen) > 1500, "no cucumbers on the start screen");
        // In play the row has ridden on a little: what is under the knife varies, but the belt is still full of food.
        var play = Assert.Single(Directory.GetFiles(shots, "*-Playing.png"));
        var kinds = new[] { Count(play, TomatoRed), Count(play, CarrotOrange), Count(play, CucumberGreen) };
        Assert.True(kinds.Count(k => k > 800) >= 2 && kinds.Sum() > 5000, $"too little food in play: {string.Join(", ", kinds)}");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
