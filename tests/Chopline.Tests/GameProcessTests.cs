using Xunit;

namespace Chopline.Tests;

/// <summary>The game as a player starts it: a real process, headless or in a window on a virtual screen.</summary>
public sealed class GameProcessTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-run-").FullName;

    [Fact]
    public void AnUnknownOptionPrintsTheReasonAndTheUsageAndExitsWithTwo()
    {
        var (exit, _, errors) = GameProcess.Run(null, new[] { "--bogus" });
        Assert.Equal(2, exit);
        Assert.StartsWith("chopline: unknown option '--bogus'", errors);
        Assert.Contains("usage:", errors);
    }

    [Fact]
    public void AHeadlessRunLogsReadyToStartOnceAndExitsCleanly()
    {
        var (exit, output, _) = GameProcess.Run(null, new[] { "--headless", "--frames", "120", "--data-dir", folder });
        Assert.Equal(0, exit);
        var logged = File.ReadAllLines(Path.Combine(folder, "chopline.log"));
        Assert.Single(logged, line => line == "ReadyToStart");
        Assert.Single(output.Split('\n'), line => line.TrimEnd() == "ReadyToStart");
    }

    [SkippableFact]
    public void TheWindowShowsTheSceneAtReadyToStart()
    {
        var xvfb = GameProcess.Find("xvfb-run");
        Skip.If(xvfb == null, "xvfb-run is not installed, so no virtual screen can be had (apt-get install xvfb xauth)");
        var shots = Path.Combine(folder, "shots");
        var (exit, _, errors) = GameProcess.Run(xvfb, new[] { "--frames", "120", "--data-dir", folder, "--screenshots", shots });
        Assert.True(exit == 0, $"the game exited with {exit}: {errors}");
        var picture = Assert.Single(Directory.GetFiles(shots, "*-ReadyToStart.png"));
        Assert.Equal("000001-ReadyToStart.png", Path.GetFileName(picture));
        var colours = PngColours.Count(picture);
        Assert.True(colours > 50, $"the screenshot holds only {colours} colours");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
