using Xunit;

namespace Chopline.Tests.Screens;

/// <summary>The screens as a player sees them: the real window on a virtual screen, played by the built-in player.</summary>
public sealed class ScreensWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-screens-").FullName;

    private static int CountPixels(string picture, int left, int top, int right, int bottom, Func<int, int, int, bool> match) =>
        PngColours.CountMatching(picture, match, left, top, right, bottom);

    /// <summary>The longest unbroken row of matching pixels: a button spans hundreds, leaves on the belt a few dozen.</summary>
    private static int LongestRun(string picture, int left, int top, int right, int bottom, Func<int, int, int, bool> match)
    {
        var (width, _, channels, pixels) = PngColours.Decode(picture);
        var longest = 0;
        for (var y = top; y < bottom; y++)
        {
            var run = 0;
            for (var x = left; x < right; x++)
            {
                var p = (y * width + x) * channels;
                run = match(pixels[p], pixels[p + 1], pixels[p + 2]) ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }
        return longest;
    }

    private static bool Green(int r, int g, int b) => g > 150 && g - r > 60 && g - b > 60;

    private static bool White(int r, int g, int b) => r > 235 && g > 235 && b > 235;

    [SkippableFact]
    public void TheBuiltInPlayerLeavesTheStartScreenAndThePlayScreenOnTheScreenshots()
    {
        var xvfb = GameProcess.VirtualScreen();
        var shots = Path.Combine(folder, "shots");
        var (exit, _, errors) = GameProcess.Run(xvfb, new[] { "--autoplay", "--frames", "150", "--data-dir", folder, "--screenshots", shots });
        Assert.True(exit == 0, $"the game exited with {exit}: {errors}");
        var start = Assert.Single(Directory.GetFiles(shots, "*-ReadyToStart.png"));
        var play = Assert.Single(Directory.GetFiles(shots, "*-Playing.png"));
        // The play screen's top elements drop in once the start title has gone.
        var shown = Directory.GetFiles(shots, "*-PlayShown.png").Order().First();

        // The start screen: the green PLAY button in the lower middle, the white title at the top.
        Assert.True(CountPixels(start, 120, 580, 420, 660, Green) > 10000, "no green start button on the start screen");
        Assert.True(CountPixels(start, 90, 90, 450, 200, White) > 5000, "no white title on the start screen");
        // The play screen: no button any more, the white level text and score at the top.
        Assert.True(LongestRun(play, 120, 580, 420, 660, Green) < 150, "the start button is still shown while playing");
        Assert.True(CountPixels(shown, 180, 25, 360, 65, White) > 600, "no level text on the play screen");
        Assert.True(CountPixels(shown, 230, 130, 310, 200, White) > 500, "no score on the play screen");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
