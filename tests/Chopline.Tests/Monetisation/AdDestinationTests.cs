/*
 * Checks where a tap on a house advertisement leads, using the main scene with ads switched on.
 * For full-screen cards, `ShowCard` forces one design, loads it and shows it; for the banner, a
 * test waits until the wanted headline comes up. `Tap` then presses the real button on the screen,
 * and the test looks at which store panel is active and at the level state. A destination chosen
 * during a level has to wait for the next start screen.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Monetisation;

/// <summary>Each house advertisement's button takes the player where it promised: once a button that was only a picture.</summary>
[Collection(SceneCollection.Name)]
public sealed class AdDestinationTests : IDisposable
{
    private readonly TestGame game = new TestGame().WithMainScene("--ads", "on");

    /// <summary>
    /// Two seconds of frames let the scene start up before a test touches the ads.
    /// </summary>
    public AdDestinationTests() => game.Step(120);

    public void Dispose() => game.Dispose();

    private HouseAdNetwork Network => game.Scene.FindComponent<HouseAdNetwork>()!;

    private bool StoreOpen(string name) => game.Find(name).ActiveSelf;

    /// <summary>
    /// Presses the middle of the rectangle as it lies on the screen, so the tap goes through the
    /// game's input and not straight to a handler. The frames afterwards let the result take
    /// effect.
    /// </summary>
    private void Tap(UIRect rect)
    {
        var screen = rect.ScreenRect;
        game.Press(screen.Centre);
        game.Release();
        game.Step(2);
    }

    private void ShowCard(string title)
    {
        var card = Network.interstitialCard!;
        // With every other design removed, the card can only show the one under test. The title
        // must match exactly, or no design is left.
        card.designs.RemoveAll(d => d.Title != title);
        var ad = Network.CreateInterstitial("unit");
        ad.LoadAd(Network.BuildRequest());
        // The load doesn't finish at once, so the ad is shown only after it reports itself loaded.
        game.StepUntil(ad.IsLoaded);
        ad.Show();
        game.Step();
        Assert.True(card.IsOpen);
    }

    /// <summary>
    /// A null store stands for the card that promises another go: it must start a level, while the
    /// others must stay at ReadyToStart with their store open.
    /// </summary>
    [Theory]
    [InlineData("EPIC KNIVES", "CHOP IN STYLE", "KnifeStorePanel")]
    [InlineData("TASTY FOODS", "SEE THE FOODS", "FoodStorePanel")]
    [InlineData("COINS GALORE", "SPEND THEM", "KnifeStorePanel")]
    [InlineData("HOLD ON!", "PLAY AGAIN", null)]
    public void EachCardsButtonClosesItAndTakesThePlayerWhereItPromised(string title, string call, string? store)
    {
        ShowCard(title);
        var card = Network.interstitialCard!;
        Assert.Equal(call, card.call!.text);
        // At once, before the close button shows: a player may answer the card's call straight away.
        Tap(card.call.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIRect>()!);
        Assert.False(card.IsOpen);
        Assert.False(game.Platform.Application.IsCovered);
        if (store == null)
        {
            Assert.Equal(LevelState.Playing, instance!.levelState);
        }
        else
        {
            Assert.True(StoreOpen(store), $"{title} did not open {store}");
            Assert.Equal(LevelState.ReadyToStart, instance!.levelState);
        }
    }

    [Fact]
    public void TheCloseButtonTakesThePlayerNowhere()
    {
        ShowCard("EPIC KNIVES");
        // Lets the close button's delay pass before the card is closed.
        game.Step(150);
        Network.interstitialCard!.BtnClose();
        game.Step(3);
        Assert.False(StoreOpen("KnifeStorePanel"));
        // An empty `Pending` matters as well as the closed store, since a destination left there
        // could still open a store at a later start screen.
        Assert.Null(game.Scene.FindComponent<AdDestination>()!.Pending);
    }

    [Theory]
    [InlineData("EPIC KNIVES", "KnifeStorePanel")]
    [InlineData("18 TASTY FOODS", "FoodStorePanel")]
    public void TheBannersGetOpensTheStoreOfItsPromotion(string headline, string store)
    {
        var strip = Network.bannerStrip!;
        game.StepUntil(() => strip.IsShowing && strip.headline!.text == headline, 60 * 10);
        Tap(strip.view!.GetComponent<UIRect>()!);
        Assert.True(StoreOpen(store), $"the banner's {headline} did not open {store}");
    }

    [Fact]
    public void ABannerTappedDuringALevelOpensItsStoreAtTheNextStartScreen()
    {
        var strip = Network.bannerStrip!;
        game.StepUntil(() => strip.IsShowing && strip.headline!.text == "EPIC KNIVES", 60 * 10);
        instance!.ChangeLevelState(LevelState.Playing);
        Tap(strip.view!.GetComponent<UIRect>()!);
        // Half a second of play gives a wrongly opened store time to appear.
        game.Step(30);
        Assert.Equal(LevelState.Playing, instance.levelState);
        Assert.False(StoreOpen("KnifeStorePanel"));
        // The level goes through Failed to reach ReadyToStart, the state in which the waiting
        // destination is carried out.
        instance.ChangeLevelState(LevelState.Failed);
        instance.ChangeLevelState(LevelState.ReadyToStart);
        game.Step(2);
        Assert.True(StoreOpen("KnifeStorePanel"));
    }
}
