using Chopline.Game;
using Xunit;

namespace Chopline.Tests.World;

/// <summary>The conveyor as a player sees it: the real window on a virtual screen.</summary>
[Collection(WonLevelRun.Name)]
public sealed class WorldWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-world-").FullName;
    private readonly WonLevelRun won;

    public WorldWindowTests(WonLevelRun won) => this.won = won;

    private static int Count(string picture, Func<int, int, int, bool> match) => PngColours.CountMatching(picture, match);

    private static bool TomatoRed(int r, int g, int b) => r > 170 && g < 80 && b < 80;

    private static bool CarrotOrange(int r, int g, int b) => r > 200 && g is > 90 and < 170 && b < 70;

    private static bool CucumberGreen(int r, int g, int b) => r < 120 && g > 80 && g - r > 30 && g - b > 30;

    [SkippableFact]
    public void TheConveyorIsFullOfTheFirstThreeFoodsOnTheStartScreenAndInPlay()
    {
        var xvfb = GameProcess.VirtualScreen();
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

    /// <summary>The kitchen wall's tiles: a level's background colour, darker by the same share in every channel.</summary>
    private static bool WallTile(int r, int g, int b) => SceneColors.Backgrounds.Any(c =>
    {
        var (kr, kg, kb) = (r / (double)c.R, g / (double)c.G, b / (double)c.B);
        var mean = (kr + kg + kb) / 3;
        return mean is > 0.45 and < 0.93 && Math.Abs(kr - mean) < 0.05 && Math.Abs(kg - mean) < 0.05 && Math.Abs(kb - mean) < 0.05;
    });

    private static bool BlockWood(int r, int g, int b) => r > 160 && g is > 110 and < 185 && b is > 60 and < 130 && r - b > 70;

    private static bool ClaimGreen(int r, int g, int b) => r < 120 && g > 170 && b < 110;

    /// <summary>
    /// A level's own background, where no scenery stands between the camera and it. The first colour is left
    /// out: it is the lit worktop's own tone, so it cannot be told from scenery (the first level here has another).
    /// </summary>
    private static bool Background(int r, int g, int b) =>
        SceneColors.Backgrounds.Skip(1).Any(c => Math.Abs(r - c.R) < 16 && Math.Abs(g - c.G) < 16 && Math.Abs(b - c.B) < 16);

    private static bool PauseBlue(int r, int g, int b) => r is > 40 and < 90 && g is > 140 and < 190 && b > 210;

    /// <summary>
    /// Regression: this waited for a fixed number of frames and once failed on a loaded machine, which
    /// reached the pot too late; it now waits for the pictures it looks at. The glide used to look past
    /// the table's end at the bare background for a third of a second, under the play screen.
    /// </summary>
    [SkippableFact]
    public void AWonLevelGlidesToThePotSceneAndShowsTheFinishScreenOverIt()
    {
        var pictures = won.Pictures();
        var pot = pictures["*-Pot.png"][0];
        // The kitchen wall behind, the red pot and the wooden block with the pieces on it.
        Assert.True(Count(pot, WallTile) > 30000, "the tiled wall of the pot scene, in the level's colour, is not in view");
        Assert.True(Count(pot, TomatoRed) > 5000, "no red pot (or tomato pieces) in view");
        Assert.True(Count(pot, BlockWood) > 8000, "the chopping block is not in view");
        var finish = pictures["*-Finish.png"][0];
        Assert.True(Count(finish, ClaimGreen) > 20000, "no claim button on the finish screen");
        Assert.True(Count(finish, TomatoRed) > 5000, "the pot is not visible under the finish screen");

        // Every view of the glide is kitchen: at most a sliver of background, the belt's far end in the fog.
        // A loaded machine's long frames may step over some of the five moments, never over most.
        var glide = Directory.GetFiles(won.Shots, "*-Glide.png").Order(StringComparer.Ordinal).ToArray();
        Assert.InRange(glide.Length, 2, CameraMovement.GlidePictures);
        foreach (var view in glide)
        {
            var bare = Count(view, Background);
            Assert.True(bare < 540 * 960 / 20, $"{Path.GetFileName(view)} shows {bare} pixels of bare background");
            // Once the bare worktop, one flat colour over most of the view.
            var (flat, colour) = PngColours.LargestFlatShare(view);
            Assert.True(flat < 0.1, $"{Path.GetFileName(view)}: {flat:P0} of it is one flat colour, {colour:x6}");
        }
        // The play screen's pause button: there once the screen's top has dropped in, faded by the glide's end and gone over the pot scene.
        Assert.True(PngColours.CountMatching(pictures["*-PlayShown.png"][0], PauseBlue, 0, 0, 120, 120) > 1000, "no pause button in play");
        Assert.True(PngColours.CountMatching(glide[^1], PauseBlue, 0, 0, 120, 120) < 50, $"the play screen still shows in {Path.GetFileName(glide[^1])}");
        Assert.True(PngColours.CountMatching(pot, PauseBlue, 0, 0, 120, 120) < 50, "the play screen still shows over the pot scene");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
