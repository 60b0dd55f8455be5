/*
 * Plays the stores' coin video from the button to the reward and checks coins, counter text, buy
 * buttons and the coins that fly to the counter. Each test opens a store, steps long enough for
 * the house ads to load, clicks the video button and steps past the end of the video. WatchVideoIn
 * does this for the flight tests and stops at the first frame in which StoreCoinBurst has coins in
 * the air. A finished video adds 150 coins, so the expected totals are the stored coins plus 150.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Shops;

/// <summary>The coin video of both stores, played by the house ad network.</summary>
[Collection(SceneCollection.Name)]
public sealed class StoreVideoTests : IDisposable
{
    private StoreScreen? screen;

    public void Dispose() => screen?.Dispose();

    /// <summary>
    /// The ways a click on the video button can end; only Watched pays.
    /// </summary>
    public enum Outcome
    {
        Watched,
        ClosedEarly,
        NotLoaded,
    }

    [Theory]
    [InlineData("KnifeStore", Outcome.Watched, 1550)]
    [InlineData("KnifeStore", Outcome.ClosedEarly, 1400)]
    [InlineData("KnifeStore", Outcome.NotLoaded, 1400)]
    [InlineData("FoodStore", Outcome.Watched, 1550)]
    [InlineData("FoodStore", Outcome.ClosedEarly, 1400)]
    [InlineData("FoodStore", Outcome.NotLoaded, 1400)]
    public void AVideoWatchedToItsEndAdds150CoinsAndRefreshesTheStore(string store, Outcome outcome, int coinsAfter)
    {
        // With "--ads off" no ad is ever loaded, so the click must start no video and leave the
        // 1400 coins as they are.
        screen = new StoreScreen(options: outcome == Outcome.NotLoaded ? new[] { "--ads", "off" } : null, stored: ("coins", 1400));
        var game = screen.Game;
        screen.Click($"StartPanel/{store}Button");
        // The house network takes up to 1.5 s of real time to load its ads.
        game.Step(120);
        var card = $"{store}Panel/Card";
        Assert.Equal(outcome != Outcome.NotLoaded, AdManager.instance!.isInterstitialLoaded());
        screen.Click($"{card}/VideoButton");
        var player = game.Scene.FindComponent<HouseVideoPlayer>()!;
        Assert.Equal(outcome != Outcome.NotLoaded, player.IsPlaying);
        if (outcome == Outcome.ClosedEarly)
        {
            game.Step(60);
            // The close button is pressed by its screen rectangle, because it is reached through
            // the player and not by a path under the canvas.
            var close = player.closeButton!.GetComponent<UIRect>()!.ScreenRect;
            game.Press(new Vector2(close.X + close.Width / 2f, close.Y + close.Height / 2f));
            game.Release();
        }
        // Steps the video's whole length at 60 frames a second plus 10 frames. The other outcomes
        // step just as long, which shows that no reward arrives late.
        game.Step((int)(player.duration * 60f) + 10);
        Assert.False(player.IsPlaying);
        Assert.Equal(coinsAfter, CoinManager.instance!.GetCoins());
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.Text($"{card}/Coins/CoinText"));
        if (store == "KnifeStore")
        {
            // The video's coins make an epic knife affordable, and its button shows it.
            var panel = screen.Find($"{store}Panel").GetComponent<KnifePanelUI>()!;
            // With 1550 coins the button must be blue if that reaches EpicKnifePrice; with 1400
            // the same comparison decides between blue and grey.
            Assert.Equal(coinsAfter >= KnifePanelUI.EpicKnifePrice ? panel.blueButton : panel.greyButton, panel.btnBuyEpicKnifeWithCoin!.sprite);
        }
    }

    /// <summary>Opens the store, watches its coin video to its end and steps until the reward's coins take off.</summary>
    private void WatchVideoIn(string store)
    {
        var game = screen!.Game;
        screen.Click($"StartPanel/{store}Button");
        game.Step(120);
        screen.Click($"{store}Panel/Card/VideoButton");
        var burst = screen.Find($"{store}Panel").GetComponent<StoreCoinBurst>()!;
        // Stops with the coins just launched, so a caller sees the burst before any has landed.
        game.StepUntil(() => burst.Flying > 0, 600);
    }

    [Theory]
    [InlineData("KnifeStore")]
    [InlineData("FoodStore")]
    public void TheVideosCoinsFlyToTheCounterOneByOneAndAreAllPutAwayAfter(string store)
    {
        screen = new StoreScreen(stored: ("coins", 100));
        WatchVideoIn(store);
        var burst = screen.Find($"{store}Panel").GetComponent<StoreCoinBurst>()!;
        Assert.Equal(burst.coins.Length, burst.Flying);
        Assert.All(burst.coins, coin => Assert.True(coin.SceneObject.ActiveSelf));
        // Starts with the full count; the callback below runs once per frame and adds a number
        // only when it has changed.
        var counts = new List<int> { burst.Flying };
        screen.Game.StepUntil(() =>
        {
            if (counts[^1] != burst.Flying)
            {
                counts.Add(burst.Flying);
            }
            return burst.Flying == 0;
        }, 180);
        // One landing at a time: every count from all of them down to none.
        Assert.Equal(Enumerable.Range(0, burst.coins.Length + 1).Reverse(), counts);
        Assert.All(burst.coins, coin =>
        {
            Assert.False(coin.SceneObject.ActiveSelf);
            // Landed coins must be back under their start object at position zero, ready for
            // another burst.
            Assert.Same(burst.start.Transform, coin.Transform.Parent);
            Assert.Equal(Vector2.Zero, coin.anchoredPosition);
        });
        Assert.Equal(250, CoinManager.instance!.GetCoins());
    }

    [Fact]
    public void ClosingTheStoreWhileTheCoinsFlyPutsThemAwayAndKeepsTheReward()
    {
        screen = new StoreScreen(stored: ("coins", 100));
        WatchVideoIn("KnifeStore");
        // Lets the flight get under way, so the close interrupts coins that have left their start.
        screen.Game.Step(20);
        screen.Click("KnifeStorePanel/Card/CloseButton");
        var burst = screen.Find("KnifeStorePanel").GetComponent<StoreCoinBurst>()!;
        Assert.Equal(0, burst.Flying);
        Assert.All(burst.coins, coin => Assert.Same(burst.start.Transform, coin.Transform.Parent));
        // Two more seconds of frames would show a flight that was still moving the coins after the
        // close.
        screen.Game.Step(120);
        Assert.All(burst.coins, coin => Assert.Equal(Vector2.Zero, coin.anchoredPosition));
        // Reads the settings store and not the manager, so the 250 coins are known to be saved as
        // well as counted.
        Assert.Equal(250, screen.Game.Platform.Settings.GetInt("coins"));
        screen.Click("StartPanel/KnifeStoreButton");
        Assert.Equal("250", screen.Text("KnifeStorePanel/Card/Coins/CoinText"));
    }

    [Fact]
    public void TheVideosCoinsTurnTheFoodButtonGreen()
    {
        // 400 coins leave the food button grey; the video's 150 bring them to 550, enough for the
        // 500 purchase.
        screen = new StoreScreen(stored: ("coins", 400));
        var game = screen.Game;
        screen.Click("StartPanel/FoodStoreButton");
        game.Step(120);
        var panel = screen.Find("FoodStorePanel").GetComponent<FoodPanelUI>()!;
        Assert.Equal(panel.greyButton, panel.btnBuyFruitWithCoin!.sprite);
        screen.Click("FoodStorePanel/Card/VideoButton");
        // Steps 360 frames, enough for the video to end and the reward to be paid.
        game.Step(6 * 60);
        Assert.Equal(550, CoinManager.instance!.GetCoins());
        Assert.Equal(panel.greenButton, panel.btnBuyFruitWithCoin.sprite);
    }
}
