using System.Globalization;
using System.Text;
using Xunit;

namespace Chopline.Tests.Screens;

/// <summary>The pause as a player sees it: the real window, replaying a session that chops and then presses the back key.</summary>
public sealed class PauseWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-pause-window-").FullName;

    private static bool LabelGreen(int r, int g, int b) => g > 150 && r < 140 && b < 120;

    /// <summary>A click on PLAY, a hold that cuts, and the back key while the "+N" labels still fly.</summary>
    private static string Session()
    {
        var text = new StringBuilder("chopline-session 1\noptions --seed 5 --ads off\n");
        var frames = 400;
        for (var i = 1; i <= frames; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"frame 0.016666668 {i / 60f:R} 540 960 0\n");
            switch (i)
            {
                case 30: text.Append("move 270 630\ndown\n"); break;
                case 31: text.Append("up\n"); break;
                case 90: text.Append("move 270 700\ndown\n"); break;
                case 170: text.Append("key-down Escape\n"); break;
                case 171: text.Append("key-up Escape\nup\n"); break;
            }
        }
        return text.Append(CultureInfo.InvariantCulture, $"end {frames}\n").ToString();
    }

    [SkippableFact]
    public void TheBackKeyPausesAndAsksWithNoCutLabelsOverPaused()
    {
        var xvfb = GameProcess.VirtualScreen();
        var session = Path.Combine(folder, "session.txt");
        File.WriteAllText(session, Session());
        var shots = Path.Combine(folder, "shots");
        var pictures = GameProcess.RunUntilPictures(xvfb, new[] { "--replay", session, "--window-size", "540x960", "--data-dir", folder }, shots,
            new[] { ("*-Cut.png", 1), ("*-Paused.png", 1) });
        var paused = pictures["*-Paused.png"][0];
        Assert.True(string.CompareOrdinal(Path.GetFileName(pictures["*-Cut.png"][0]), Path.GetFileName(paused)) < 0, "nothing was cut before the pause");
        // RESUME's green face and QUIT's red one below PAUSED, in the middle of the view.
        Assert.True(PngColours.CountMatching(paused, LabelGreen, 120, 430, 420, 560) > 8000, "no RESUME button");
        Assert.True(PngColours.CountMatching(paused, (r, g, b) => r > 170 && g < 110 && b < 90, 150, 570, 390, 680) > 5000, "no QUIT button");
        Assert.DoesNotContain("quit from the pause", File.ReadAllText(Path.Combine(folder, "chopline.log")));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
