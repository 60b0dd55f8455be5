using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Monetisation;

/// <summary>
/// Each house card in the real window, and what its button opens: a session holds from PLAY until the
/// first metal, lets the fail screen count down to the start screen, where the card shows, and taps the
/// card's button once its close button is up. The frames are found by replaying the same session headless.
/// </summary>
public sealed class HouseCardWindowTests : IDisposable
{
    private const string Options = "--ads on --ad-interval 0";

    // The card's button in the middle of its bottom edge; the hold over the belt, clear of every button.
    private static readonly (float, float) CallButton = (270f, 752f);
    private static readonly (float, float) PlayButton = (270f, 600f);
    private static readonly (float, float) OverTheBelt = (270f, 380f);

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-house-cards-").FullName;

    /// <summary>The cards in their order in the scene, what their button opens and the picture that shows it.</summary>
    public static TheoryData<int, string, string> Cards() => new()
    {
        { 0, "KnifeStore", "*-KnifeStore.png" },
        { 1, "FoodStore", "*-FoodStore.png" },
        { 2, "Play", "*-PlayShown.png" },
        { 3, "KnifeStore", "*-KnifeStore.png" },
    };

    private static bool TitleWhite(int r, int g, int b) => r > 235 && g > 235 && b > 235;

    /// <summary>A seed whose first card is the one wanted: the cards draw from a stream of their own.</summary>
    private static int SeedShowingFirst(int card) =>
        Enumerable.Range(1, 200).First(seed => new RandomSource(seed).Stream("house cards").Range(0, 4) == card);

    /// <summary>The frame of each level state change in a headless replay of the session.</summary>
    private List<(int Frame, string State)> StateChanges(SessionScript script, int frames, string name)
    {
        var session = script.Write(Path.Combine(folder, name + ".txt"), frames);
        var trace = Path.Combine(folder, name + ".trace");
        var (exit, _, errors) = GameProcess.Run(null, new[] { "--headless", "--replay", session, "--trace", trace, "--data-dir", Path.Combine(folder, name) });
        Assert.True(exit == 0, errors);
        var changes = new List<(int, string)>();
        var last = string.Empty;
        foreach (var words in File.ReadLines(trace).Select(l => l.Split(' ')))
        {
            if (words[1] != last)
            {
                last = words[1];
                changes.Add((int.Parse(words[0], System.Globalization.CultureInfo.InvariantCulture), last));
            }
        }
        return changes;
    }

    [SkippableTheory]
    [MemberData(nameof(Cards))]
    public void EachCardsButtonTakesThePlayerWhereItPromised(int card, string target, string picture)
    {
        var xvfb = GameProcess.VirtualScreen();
        var options = $"{Options} --seed {SeedShowingFirst(card)}";
        var script = new SessionScript(options).Click(60, PlayButton).Press(90, OverTheBelt);
        var failed = StateChanges(script, 60 * 60, "hold").First(c => c.State == "Failed").Frame;
        script.On(failed + 1, "up");
        var ready = StateChanges(script, failed + 60 * 8, "fail").Last(c => c.State == "ReadyToStart").Frame;
        Assert.True(ready > failed, "the fail screen did not go back to the start");
        // Once the close button is up (2 s of real time), so the card is photographed first.
        script.Click(ready + 150, CallButton);
        var session = script.Write(Path.Combine(folder, "window.txt"), ready + 400);
        var data = Path.Combine(folder, "window");
        var pictures = GameProcess.RunUntilPictures(xvfb, new[] { "--replay", session, "--window-size", "540x960", "--data-dir", data }, Path.Combine(folder, "shots"),
            new[] { ("*-Interstitial.png", 1), (picture, target == "Play" ? 2 : 1) });
        var shown = pictures["*-Interstitial.png"][0];
        var opened = pictures[picture][^1];
        Assert.True(string.CompareOrdinal(Path.GetFileName(shown), Path.GetFileName(opened)) < 0, $"{Path.GetFileName(opened)} came before the card");
        Assert.Contains("house ad goes to " + target, File.ReadAllLines(Path.Combine(data, "chopline.log")));
        // The title's white type keeps clear of the card's edges and of the AD badge in its corner.
        Assert.True(PngColours.CountMatching(shown, TitleWhite, 150, 150, 390, 225) > 300, "no title on the card");
        Assert.Equal(0, PngColours.CountMatching(shown, TitleWhite, 40, 140, 105, 225));
        Assert.Equal(0, PngColours.CountMatching(shown, TitleWhite, 435, 140, 500, 225));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
