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

    [Fact]
    public void ADataFolderThatCannotBeWrittenIsOneLineAndThePlayGoesOn()
    {
        // Once four lines: the log file, both analytics files and the settings, each failing on its own.
        var blocked = Path.Combine(folder, "a-file");
        File.WriteAllText(blocked, "");
        var (exit, output, errors) = GameProcess.Run(null, new[] { "--headless", "--autoplay", "--frames", "600", "--data-dir", Path.Combine(blocked, "data") });
        Assert.Equal(0, exit);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"chopline: the folder {Path.Combine(blocked, "data")} cannot be written", line[..line.IndexOf(" (", StringComparison.Ordinal)]);
        Assert.EndsWith(": the game plays on without saving", line, StringComparison.Ordinal);
        Assert.Contains("Playing", output.Split('\n'));
    }

    [SkippableFact]
    public void TheWindowShowsTheSceneAtReadyToStart()
    {
        var xvfb = GameProcess.VirtualScreen();
        var shots = Path.Combine(folder, "shots");
        var (exit, _, errors) = GameProcess.Run(xvfb, new[] { "--frames", "120", "--data-dir", folder, "--screenshots", shots });
        Assert.True(exit == 0, $"the game exited with {exit}: {errors}");
        var picture = Assert.Single(Directory.GetFiles(shots, "*-ReadyToStart.png"));
        Assert.Equal("000001-ReadyToStart.png", Path.GetFileName(picture));
        var colours = PngColours.Count(picture);
        Assert.True(colours > 50, $"the screenshot holds only {colours} colours");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTerminalShowsLevelStatesAndOnlyVerboseEchoesEverySound(bool verbose)
    {
        var args = new List<string> { "--headless", "--autoplay", "--ads", "off", "--frames", "900", "--data-dir", folder };
        if (verbose)
        {
            args.Add("--verbose");
        }
        var (exit, output, _) = GameProcess.Run(null, args);
        Assert.Equal(0, exit);
        var logged = File.ReadAllLines(Path.Combine(folder, "chopline.log"));
        var shown = output.Split('\n').Select(l => l.TrimEnd()).ToArray();
        Assert.Contains("chop", logged);
        Assert.Contains("Playing", shown);
        Assert.Equal(verbose ? logged.Count(l => l == "chop") : 0, shown.Count(l => l == "chop"));
    }

    [SkippableFact]
    public void WithoutASoundCardTheTerminalGetsOneLineAboutIt()
    {
        var xvfb = GameProcess.VirtualScreen();
        // A home whose ALSA setup names a card that does not exist: ALSA would complain in many lines.
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 9 }\n");
        var (exit, output, errors) = GameProcess.Run(xvfb, new[] { "--frames", "30", "--data-dir", Path.Combine(folder, "data") }, environment: new() { ["HOME"] = home });
        Assert.True(exit == 0, $"the game exited with {exit}: {errors}");
        Assert.DoesNotContain("ALSA", errors + output);
        Assert.Equal(new[] { "no sound device could be opened: the game runs silently" }, errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
