using Xunit;

namespace Chopline.Tests.Screens;

/// <summary>The pause as a player sees it: the real window, replaying a session that chops and then presses the back key.</summary>
public sealed class PauseWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-pause-window-").FullName;

    private static bool ButtonGreen(int r, int g, int b) => g > 150 && r < 140 && b < 120;

    [SkippableFact]
    public void TheBackKeyPausesAndAsksWithNoCutLabelsOverPaused()
    {
        var xvfb = GameProcess.VirtualScreen();
        // A click on PLAY, a hold that cuts, and the back key while the "+N" labels still fly.
        var script = new SessionScript("--seed 5 --ads off")
            .Click(30, (270f, 630f))
            .Press(90, (270f, 700f))
            .On(170, "key-down Escape")
            .On(171, "key-up Escape", "up");
        var session = script.Write(Path.Combine(folder, "session.txt"), 400);
        var shots = Path.Combine(folder, "shots");
        var pictures = GameProcess.RunUntilPictures(xvfb, new[] { "--replay", session, "--window-size", "540x960", "--data-dir", folder }, shots,
            new[] { ("*-Cut.png", 1), ("*-Paused.png", 1) });
        var paused = pictures["*-Paused.png"][0];
        Assert.True(string.CompareOrdinal(Path.GetFileName(pictures["*-Cut.png"][0]), Path.GetFileName(paused)) < 0, "nothing was cut before the pause");
        // RESUME's green face and QUIT's red one below PAUSED, in the middle of the view.
        Assert.True(PngColours.CountMatching(paused, ButtonGreen, 120, 430, 420, 560) > 8000, "no RESUME button");
        Assert.True(PngColours.CountMatching(paused, (r, g, b) => r > 170 && g < 110 && b < 90, 150, 570, 390, 680) > 5000, "no QUIT button");
        Assert.DoesNotContain("quit from the pause", File.ReadAllText(Path.Combine(folder, "chopline.log")));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
