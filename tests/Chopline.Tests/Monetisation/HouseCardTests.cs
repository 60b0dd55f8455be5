using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Monetisation;

/// <summary>The house interstitial's designs: which one each opening shows.</summary>
[Collection(SceneCollection.Name)]
public sealed class HouseCardTests
{
    /// <summary>Opens the house interstitial card this many times in the game scene and gives the titles it showed.</summary>
    private static List<string> Titles(int seed, int openings, out float nextDraw, bool plain = false)
    {
        using var game = new TestGame(seed: seed).WithMainScene("--ads", "on");
        game.Step();
        var network = game.Scene.FindComponent<HouseAdNetwork>()!;
        var card = network.interstitialCard!;
        if (plain)
        {
            card.designs.Clear();
        }
        var titles = new List<string>();
        for (var i = 0; i < openings; i++)
        {
            var ad = network.CreateInterstitial("unit");
            ad.LoadAd(network.BuildRequest());
            game.StepUntil(ad.IsLoaded);
            ad.Show();
            Assert.True(card.IsOpen);
            var title = card.title!.text;
            if (!plain)
            {
                Assert.Equal(card.Shown!.Title, title);
                Assert.Equal(card.Shown.Picture, card.picture!.sprite);
            }
            titles.Add(title);
            card.BtnClose();
        }
        nextDraw = game.Platform.Random.Value;
        return titles;
    }

    [Fact]
    public void EveryDesignComesInTurnNeverTwiceInARowTheSameForTheSameSeed()
    {
        var titles = Titles(seed: 5, openings: 16, out _);
        Assert.Equal(4, titles.Distinct().Count());
        Assert.All(titles.Zip(titles.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.Equal(titles, Titles(seed: 5, openings: 16, out _));
        Assert.NotEqual(titles, Titles(seed: 6, openings: 16, out _));
    }

    // Drawn from the game's own stream, the cards would deal other belts to a run that showed some.
    [Fact]
    public void ChoosingCardsShiftsNoOtherDrawOfTheGame()
    {
        Titles(seed: 9, openings: 3, out var afterChoosing);
        Titles(seed: 9, openings: 3, out var withoutChoosing, plain: true);
        Assert.Equal(withoutChoosing, afterChoosing);
    }
}
