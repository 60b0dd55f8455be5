using Xunit;

namespace Chopline.Tests;

/// <summary>
/// One run of the real game in a window that the window tests of a won level share, since a level takes long
/// on a virtual screen: the built-in player starts with coins for both knives and a food one win short of
/// opening, buys the knives and wins level 1. The seed is one on which its first visit to the knife store buys
/// (on some it picks an owned knife instead and spends its coins on the food). It runs when a test first asks
/// for its pictures.
/// </summary>
public sealed class WonLevelRun : IDisposable
{
    public const string Name = "won level run";

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-won-").FullName;
    private Dictionary<string, string[]>? pictures;

    public string Shots => Path.Combine(folder, "shots");

    /// <summary>The pictures of each pattern, in frame order; the test is skipped where no virtual screen can be had.</summary>
    public Dictionary<string, string[]> Pictures()
    {
        var xvfb = GameProcess.VirtualScreen();
        if (pictures == null)
        {
            File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "ints": { "coins": 2000, "foodLevel": 39 }, "floats": {} }""");
            pictures = GameProcess.RunUntilPictures(xvfb, new[] { "--autoplay", "--seed", "2", "--data-dir", folder }, Shots,
                new[] { ("*-Playing.png", 1), ("*-PlayShown.png", 1), ("*-Pot.png", 1), ("*-Finish.png", 1), ("*-Reveal.png", 3), ("*-CoinTick.png", 1) }, timeoutSeconds: 360);
        }
        return pictures;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

[CollectionDefinition(WonLevelRun.Name)]
public sealed class WonLevelRunCollection : ICollectionFixture<WonLevelRun>
{
}
