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

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
