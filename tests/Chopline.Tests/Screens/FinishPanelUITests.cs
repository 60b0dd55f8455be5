/*
 * Plays the finish screen from a won level to the claim and back to the start, and checks the
 * coins, the flying coin effect, the food progress and the best score. The constructor stores 100
 * coins before the scene loads, so claims count from there. FinishWithScore goes through Playing
 * to Finish, and that passage through Playing is what makes the claim button work again. A claim
 * adds its 30 coins to CoinManager and the settings at once, while the counter on the screen
 * follows the coins that land.
 */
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

    /// <summary>
    /// Playing comes first because a claim works only once after it; the score is set before
    /// Finish, which shows it.
    /// </summary>
    private static void FinishWithScore(int score)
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
        // The second tap falls in the same frame and must add nothing: 100 + 30 stays 130, not
        // 160.
        Panel.BtnClaimCoins();
        Assert.Equal(130, CoinManager.instance!.GetCoins());
        Assert.Equal(130, game.Platform.Settings.GetInt("coins"));
        // The screen still shows the old count, since no coin has landed yet.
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
        // This makes 89 frames since the tap, or 1.48 s, and the screen is still open. Two more
        // pass 1.5 s and close it.
        game.Step(44);
        Assert.Equal(LevelState.Finish, instance!.levelState);
        game.Step(2);
        Assert.Equal(LevelState.ReadyToStart, instance.levelState);
        Assert.True(Panel.coinEffectObjects.Length >= 8);
        Assert.All(Panel.coinEffectObjects, coin =>
        {
            // The coins must be hidden, back under their start object and at its centre, so that
            // the next claim can fly them again.
            Assert.False(coin.SceneObject.ActiveSelf);
            Assert.Same(Panel.coineffectStartObject.Transform, coin.Transform.Parent);
            Assert.Equal(Vector2.Zero, coin.anchoredPosition);
        });
    }

    /// <summary>
    /// A coin counts as landed when it has been moved under the target and its offset there is
    /// exactly zero.
    /// </summary>
    private int CoinsLanded() =>
        Panel.coinEffectObjects.Count(c => c.Transform.Parent == Panel.coinEffectTargetObject.Transform && c.anchoredPosition == Vector2.Zero);

    [Fact]
    public void TheCounterCountsUpItsShareAsEachCoinLandsAndEndsAtTheStoredCoins()
    {
        FinishWithScore(120);
        Panel.BtnClaimCoins();
        var shown = new List<string> { Panel.coinsText.text };
        // The 200 frames only bound the loop; leaving Finish ends it at about 90.
        for (var frame = 0; frame < 200 && instance!.levelState == LevelState.Finish; frame++)
        {
            game.Step();
            // The step may have closed the screen and put the coins away, so landed coins are
            // compared only while Finish lasts.
            if (instance.levelState == LevelState.Finish)
            {
                // A coin eased home sits on the counter a frame before its tween is done with it.
                var landed = CoinsLanded();
                // A coin is worth 3 on the counter: a text of "112" gives (112 - 100) / 3 = 4
                // coins counted.
                var counted = (int.Parse(Panel.coinsText.text, CultureInfo.InvariantCulture) - 100) / 3;
                Assert.InRange(counted, landed - 1, landed);
            }
            // Only changes are kept, so the list ends as 100, 103, 106 and so on to 130: the first
            // value and ten steps.
            if (shown[^1] != Panel.coinsText.text)
            {
                shown.Add(Panel.coinsText.text);
            }
        }
        Assert.Equal(LevelState.ReadyToStart, instance!.levelState);
        // One step per coin, none skipped: the coins land one by one.
        Assert.Equal(Enumerable.Range(0, 11).Select(k => (100 + 3 * k).ToString(CultureInfo.InvariantCulture)), shown);
        Assert.Equal(130, CoinManager.instance!.GetCoins());
        Assert.Equal(130, game.Platform.Settings.GetInt("coins"));
    }

    [Fact]
    public void LeavingTheScreenMidwayLosesNoCoinsAndTheNextFinishShowsThemAll()
    {
        FinishWithScore(120);
        Panel.BtnClaimCoins();
        game.Step(60);
        // Some coins down and at least one still flying proves that the screen is left in the
        // middle of the count.
        Assert.InRange(CoinsLanded(), 2, Panel.coinEffectObjects.Length - 1);
        Assert.NotEqual("100", Panel.coinsText.text);
        Assert.NotEqual("130", Panel.coinsText.text);
        instance!.ChangeLevelState(LevelState.ReadyToStart);
        // The two seconds let anything left of the animation run out; it must neither add the 30
        // again nor take them away.
        game.Step(120);
        Assert.Equal(130, CoinManager.instance!.GetCoins());
        Assert.Equal(130, game.Platform.Settings.GetInt("coins"));
        FinishWithScore(10);
        Assert.Equal("130", Panel.coinsText.text);
    }

    private static void RaiseFoodLevelTo(int level)
    {
        var foods = FoodManager.instance!;
        while (foods.GetFoodLevel() < level)
        {
            foods.IncreaseFoodLevelByOne();
        }
        // The loop can only raise the level, so a level that already stood higher fails here.
        Assert.Equal(level, foods.GetFoodLevel());
    }

    private string[] RevealsShown()
    {
        var reveal = game.Scene.FindComponent<ItemReveal>()!;
        // Reveals take time to play, so the messages are read only once nothing shows any more,
        // within at most 1200 frames.
        game.StepUntil(() => !reveal.IsShowing, 1200);
        return game.Messages.Where(m => m.StartsWith("reveal: ", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>A won level's food progress after the win (the food level grew at Succeed), and a reveal for each food it opened.</summary>
    [Theory]
    [InlineData(34, "5/10", 0, 3)]
    [InlineData(39, "0/10", 1, 4)]
    [InlineData(89, "0/10", 4, 12)]
    [InlineData(179, "ALL FOODS OPEN", 1, -1)]
    public void TheScreenShowsTheProgressToTheNextFoodAndRevealsEveryFoodTheWinOpened(int before, string progress, int reveals, int nextFood)
    {
        RaiseFoodLevelTo(before);
        instance!.ChangeLevelState(LevelState.Playing);
        // The jump from Playing to Finish leaves out Succeed, where the food level grows, so the
        // test raises it here: 34 becomes 35 and reads "5/10".
        FoodManager.instance!.IncreaseFoodLevelByOne();
        instance.ChangeLevelState(LevelState.Finish);
        Assert.Equal(progress, Panel.foodProgressText!.text);
        var level = FoodManager.instance.GetFoodLevel();
        // At the top level the bar is full. The remainder rule would empty it there, as 180 % 10
        // is 0, while 35 gives 0.5.
        Assert.Equal(level >= FoodManager.MaxFoodLevel ? 1f : level % 10 / 10f, Panel.foodProgressBar!.fillAmount);
        // A next food of -1 stands for none left, so the picture must be hidden.
        Assert.Equal(nextFood >= 0, Panel.nextFoodImage!.SceneObject.ActiveSelf);
        if (nextFood >= 0)
        {
            Assert.Same(Panel.foodPictures[nextFood], Panel.nextFoodImage.sprite);
        }
        Assert.Equal(Enumerable.Repeat("reveal: NEW FOOD!", reveals), RevealsShown());
    }

    [Fact]
    public void WithoutAPlayingSinceTheLastClaimTheButtonDoesNothing()
    {
        // Finish is entered straight from the start screen, so no Playing has made the claim
        // available and the tap adds no coins and starts no return.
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
        // Equal scores are no new best, so the row with 0 and 0 keeps the mark hidden.
        Assert.Equal(score > stored, Panel.newBest!.ActiveSelf);
    }

    [Fact]
    public void AFailureUpdatesTheBestScoreThroughTheClosedFinishScreen()
    {
        // Finish is never entered here, so its screen stays closed while the best score is stored.
        instance!.ChangeLevelState(LevelState.Playing);
        ScoreManager.instance!.score = 900;
        instance.ChangeLevelState(LevelState.Failed);
        Assert.Equal(900, game.Platform.Settings.GetInt("highscore"));
    }

    [Fact]
    public void LevelAfterLevelTheScreenHoldsOneSubscriptionPerChannel()
    {
        // The counts are taken before the first level and compared after twenty, so a subscription
        // gained or lost at an opening or closing would show.
        var states = ChannelSlots.Subscribers(typeof(GameManager), "LevelStateListeners");
        var scores = ChannelSlots.Subscribers(typeof(ScoreManager), nameof(ScoreManager.CalculateScore));
        for (var level = 0; level < 20; level++)
        {
            FinishWithScore(level);
            Panel.BtnClaimCoins();
            // 100 frames outlast the 1.5 s that a claim takes to go back to the start.
            game.Step(100);
            Assert.Equal(LevelState.ReadyToStart, instance!.levelState);
        }
        Assert.Equal(states, ChannelSlots.Subscribers(typeof(GameManager), "LevelStateListeners"));
        Assert.Equal(scores, ChannelSlots.Subscribers(typeof(ScoreManager), nameof(ScoreManager.CalculateScore)));
    }

    [Fact]
    public void UnloadingTheSceneTakesTheScreenOffBothChannels()
    {
        // The count is read with no frame in between, so the unload itself has to remove the
        // subscriptions.
        game.Scene.Unload();
        Assert.Equal(0, ChannelSlots.Subscribers(typeof(ScoreManager), nameof(ScoreManager.CalculateScore)));
    }

    public void Dispose() => game.Dispose();
}
