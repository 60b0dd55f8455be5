using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Screens;

/// <summary>The window's first picture and its choice of multisampling, in a real window on a virtual screen.</summary>
public sealed class StartWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-start-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData(null, "multisampling off")]
    [InlineData("on", "multisampling on")]
    public void TheWindowShowsTheTitleAtOnceAndSaysHowItSmoothsEdges(string? msaa, string expected)
    {
        var xvfb = GameProcess.VirtualScreen();
        var shots = Path.Combine(folder, "shots");
        var args = new List<string> { "--frames", "2", "--data-dir", folder, "--screenshots", shots };
        if (msaa != null)
        {
            args.AddRange(new[] { "--msaa", msaa });
        }
        var (exit, output, errors) = GameProcess.Run(xvfb, args);
        Assert.True(exit == 0, $"the game exited with {exit}: {errors}");
        // A virtual screen draws on the CPU, where multisampling is off unless asked for.
        var first = output.Split('\n')[0];
        Assert.StartsWith("renderer ", first);
        Assert.Contains("(software)", first);
        Assert.EndsWith(expected, first.TrimEnd());
        // The title in dark letters on the first level's colour, saved before the scene was built.
        var title = Path.Combine(shots, GameLauncher.TitleScreenshot);
        var (_, _, channels, pixels) = PngColours.Decode(title);
        var background = 0;
        var letters = 0;
        for (var i = 0; i + 2 < pixels.Length; i += channels)
        {
            var (r, g, b) = (pixels[i], pixels[i + 1], pixels[i + 2]);
            background += r == SceneColors.Sky.R && g == SceneColors.Sky.G && b == SceneColors.Sky.B ? 1 : 0;
            letters += r < 110 && g < 70 && b < 40 ? 1 : 0;
        }
        var total = pixels.Length / channels;
        Assert.True(background > total * 0.9, $"only {background} of {total} pixels have the background colour");
        Assert.True(letters > 3000, $"only {letters} pixels of the title's letters");
        Assert.Single(Directory.GetFiles(shots, "*-ReadyToStart.png"));
    }
}
