using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Monetisation;

/// <summary>With half the house ad loads unfilled the game still offers its continues.</summary>
[Collection(SceneCollection.Name)]
public sealed class AdRecoveryTests
{
    private const int Fails = 30;

    // One unfilled interstitial load once ended the continue offer, gated on a loaded interstitial, for the run:
    // on these seeds one goes unfilled before the first fail. Thirty fails ten seconds apart.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(9)]
    public void AfterUnfilledLoadsContinuesAreStillOffered(int seed)
    {
        using var game = new TestGame(seed: seed).WithMainScene("--ads", "fail");
        var panel = game.Scene.Objects.Select(o => o.GetComponent<FailPanelUI>()).First(p => p != null)!;
        var card = game.Scene.FindComponent<HouseAdNetwork>()!.interstitialCard!;
        var offers = 0;
        for (var i = 0; i < Fails; i++)
        {
            game.Step(60 * 10);
            if (i == 0)
            {
                Assert.Contains(game.Messages, m => m.StartsWith("HandleFailedToReceiveAd Interstitial", StringComparison.Ordinal));
            }
            instance!.ChangeLevelState(LevelState.Playing);
            instance.ChangeLevelState(LevelState.Failed);
            offers += panel.continuePanel!.ActiveSelf ? 1 : 0;
            panel.BtnTapToRestart();
            // A card between levels is closed as a player closes it, and the next one loads.
            game.Step();
            card.BtnClose();
        }
        // A run of unfilled loads may still miss a few; none of them ends the offers.
        Assert.True(offers >= Fails / 2, $"a continue was offered at {offers} of {Fails} fails");
    }
}
