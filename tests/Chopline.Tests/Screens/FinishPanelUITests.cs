using System.Globalization;
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

[Collection(SceneCollection.Name)]
public sealed class FinishPanelUITests : IDisposable
{
    private readonly TestGame game;

    public FinishPanelUITests()
    {
        game = new TestGame();
        game.Platform.Settings.SetInt("coins", 100);
        // No interstitials: one would hold the game still between the levels this test plays.
        game.WithMainScene("--ads", "off");
        game.Step(2);
        Panel = game.Scene.Objects.Single(o => o.Name == "FinishPanel").GetComponent<FinishPanelUI>()!;
    }

    // Looked up once: the screen's object is inactive whenever it is closed.
    private FinishPanelUI Panel { get; }

    private void FinishWithScore(int score)
    {
        instance!.ChangeLevelState(LevelState.Playing);
        ScoreManager.instance!.score = score;
        instance.ChangeLevelState(LevelState.Finish);
    }

    [Fact]
    public void OneClaimAddsThirtyStoredCoinsAtOnceWhileTheScreenKeepsTheOldCount()
    {
        FinishWithScore(120);
        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.Equal("100", Panel.coinsText.text);
        Panel.BtnClaimCoins();
        Panel.BtnClaimCoins();
        Assert.Equal(130, CoinManager.instance!.GetCoins());
        Assert.Equal(130, game.Platform.Settings.GetInt("coins"));
        Assert.Equal("100", Panel.coinsText.text);
        game.Step(45);
        Panel.BtnClaimCoins();
        Assert.Equal(130, CoinManager.instance.GetCoins());
    }

    [Fact]
    public void TheClaimGoesBackToTheStartOneAndAHalfSecondsAfterTheTapWithTheCoinsPutAway()
    {
        FinishWithScore(120);
        Panel.BtnClaimCoins();
        game.Step(45);
        Assert.All(Panel.coinEffectObjects, coin => Assert.True(coin.SceneObject.ActiveSelf));
        game.Step(44);
        Assert.Equal(LevelState.Finish, instance!.levelState);
        game.Step(2);
        Assert.Equal(LevelState.ReadyToStart, instance.levelState);
        Assert.True(Panel.coinEffectObjects.Length >= 8);
        Assert.All(Panel.coinEffectObjects, coin =>
        {
            Assert.False(coin.SceneObject.ActiveSelf);
            Assert.Same(Panel.coineffectStartObject.Transform, coin.Transform.Parent);
            Assert.Equal(Vector2.Zero, coin.anchoredPosition);
        });
    }

    [Fact]
    public void WithoutAPlayingSinceTheLastClaimTheButtonDoesNothing()
    {
        instance!.ChangeLevelState(LevelState.Finish);
        Panel.BtnClaimCoins();
        game.Step(120);
        Assert.Equal(100, CoinManager.instance!.GetCoins());
        Assert.Equal(LevelState.Finish, instance.levelState);
    }

    [Theory]
    [InlineData(500, 300, 500)]
    [InlineData(200, 300, 300)]
    [InlineData(0, 0, 0)]
    public void TheBestScoreIsKeptByTheRuleAndShown(int stored, int score, int best)
    {
        game.Platform.Settings.SetInt("highscore", stored);
        FinishWithScore(score);
        Assert.Equal(best, game.Platform.Settings.GetInt("highscore"));
        Assert.Equal("BEST " + best, Panel.highScoreText.text);
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), Panel.scoreText.text);
    }

    [Fact]
    public void AFailureUpdatesTheBestScoreThroughTheClosedFinishScreen()
    {
        instance!.ChangeLevelState(LevelState.Playing);
        ScoreManager.instance!.score = 900;
        instance.ChangeLevelState(LevelState.Failed);
        Assert.Equal(900, game.Platform.Settings.GetInt("highscore"));
    }

    [Fact]
    public void LevelAfterLevelTheScreenHoldsOneSubscriptionPerChannel()
    {
        var states = ChannelSlots.Subscribers(typeof(GameManager), "LevelStateListeners");
        var scores = ChannelSlots.Subscribers(typeof(ScoreManager), nameof(ScoreManager.CalculateScore));
        for (var level = 0; level < 20; level++)
        {
            FinishWithScore(level);
            Panel.BtnClaimCoins();
            game.Step(100);
            Assert.Equal(LevelState.ReadyToStart, instance!.levelState);
        }
        Assert.Equal(states, ChannelSlots.Subscribers(typeof(GameManager), "LevelStateListeners"));
        Assert.Equal(scores, ChannelSlots.Subscribers(typeof(ScoreManager), nameof(ScoreManager.CalculateScore)));
    }

    [Fact]
    public void UnloadingTheSceneTakesTheScreenOffBothChannels()
    {
        game.Scene.Unload();
        Assert.Equal(0, ChannelSlots.Subscribers(typeof(ScoreManager), nameof(ScoreManager.CalculateScore)));
    }

    public void Dispose() => game.Dispose();
}
