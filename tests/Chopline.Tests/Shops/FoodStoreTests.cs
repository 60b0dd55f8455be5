/*
 * Checks the food store on the real start screen: how each food is drawn for a given food level,
 * and what a purchase does to level, coins and button. Each test calls Open first, which starts a
 * game with stored values and clicks through to the store; Screen and Store are unusable before
 * that. Results are read from the panel, from the managers and from the settings.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Shops;

[Collection(SceneCollection.Name)]
public sealed class FoodStoreTests : IDisposable
{
    private const string Card = "FoodStorePanel/Card";

    private StoreScreen? screen;

    private StoreScreen Screen => screen!;

    private FoodPanelUI Store => Screen.Find("FoodStorePanel").GetComponent<FoodPanelUI>()!;

    /// <summary>
    /// The screen is still null if a test fails before Open has built it.
    /// </summary>
    public void Dispose() => screen?.Dispose();

    private void Open(int foodLevel, int coins)
    {
        screen = new StoreScreen(stored: new[] { ("foodLevel", foodLevel), ("coins", coins) });
        Screen.Click("StartPanel/FoodStoreButton");
    }

    /// <summary>One letter per food: O owned, ? question mark, and the food in progress as its count and bar width.</summary>
    private string Looks() => string.Concat(Store.foodImages.Select(food =>
        food.ownedImage!.SceneObject.ActiveSelf ? "O"
        : food.questionMark!.ActiveSelf ? "?"
        : $"[{food.levelText!.text} {food.fillBarImage!.Rect.Width}]"));

    private bool BuyButtonGrey => Store.btnBuyFruitWithCoin!.sprite == Store.greyButton;

    /// <summary>
    /// Ten levels make one food, so level 34 gives three owned foods and a fourth at 4/10, with 20
    /// units of bar per level: 4 * 20 = 80. Level 180 completes all 18 foods, leaving none in
    /// progress and nothing to buy.
    /// </summary>
    [Theory]
    [InlineData(30, "OOO[0/10 0]??????????????")]
    [InlineData(34, "OOO[4/10 80]??????????????")]
    [InlineData(89, "OOOOOOOO[9/10 180]?????????")]
    [InlineData(120, "OOOOOOOOOOOO[0/10 0]?????")]
    [InlineData(180, "OOOOOOOOOOOOOOOOOO")]
    public void EveryFoodShowsOwnedInProgressOrAQuestionMarkFromTheFoodLevel(int foodLevel, string looks)
    {
        Open(foodLevel, 0);
        Assert.Equal(looks, Looks());
        Assert.Equal(foodLevel < FoodManager.MaxFoodLevel, Screen.Shown($"{Card}/BuyFoodButton"));
        Assert.Equal(Store.foodImages[0].foodSprite, Store.foodImages[0].ownedImage!.sprite);
    }

    [Fact]
    public void APurchaseAt34With620CoinsOpensFood3AndLeaves120()
    {
        // A purchase costs 500 and fills up the food in progress: 620 - 500 = 120 coins, and level
        // 34 goes to 40 rather than up by a fixed ten. The 120 left cannot pay again, so the
        // button turns grey.
        Open(34, 620);
        Assert.False(BuyButtonGrey);
        Screen.Click($"{Card}/BuyFoodButton");
        Assert.Equal("OOOO[0/10 0]?????????????", Looks());
        Assert.Equal("120", Screen.Text($"{Card}/Coins/CoinText"));
        Assert.True(BuyButtonGrey);
        Assert.Equal(40, Screen.Game.Platform.Settings.GetInt("foodLevel"));
        Assert.Equal(120, Screen.Game.Platform.Settings.GetInt("coins"));
    }

    [Fact]
    public void WithFewerThan500CoinsTheButtonIsGreyAndATapDoesNothing()
    {
        Open(34, 499);
        Assert.True(BuyButtonGrey);
        Screen.Click($"{Card}/BuyFoodButton");
        Assert.Equal("OOO[4/10 80]??????????????", Looks());
        Assert.Equal(499, CoinManager.instance!.GetCoins());
        Assert.Equal(34, FoodManager.instance!.GetFoodLevel());
    }

    [Fact]
    public void ThePurchaseThatReaches180HidesTheButtonAtOnce()
    {
        // Five levels short of the maximum, with coins for two purchases, so the button goes
        // because of the level and not for lack of coins.
        Open(175, 1000);
        Screen.Click($"{Card}/BuyFoodButton");
        Assert.Equal(180, FoodManager.instance!.GetFoodLevel());
        Assert.False(Screen.Shown($"{Card}/BuyFoodButton"));
        Assert.Equal(new string('O', 18), Looks());
        Screen.Click($"{Card}/CloseButton");
        Assert.False(Screen.Shown("FoodStorePanel"));
        Assert.True(Screen.Shown("StartPanel"));
    }
}
