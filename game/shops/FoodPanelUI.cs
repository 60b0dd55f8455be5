/*
 * Draws the store from two values held by other managers, the coin balance and a single food
 * level, whose tens count the opened foods and whose units are the progress on the next. OpenPanel
 * paints everything; a purchase or a paid video changes the managers first and then repaints what
 * depends on them.
 */
using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The food store: every food in unlocking order as owned, in progress or unknown, read from the food level;
/// a button that opens the food in progress for coins, and a video for coins.
/// </summary>
public sealed class FoodPanelUI : BaseUIPanel
{
    public const int FoodPrice = 500;

    /// <summary>
    /// Must stand in unlocking order, because a slot's index is compared with the number of opened
    /// foods.
    /// </summary>
    public FoodPanelVeggie[] foodImages = Array.Empty<FoodPanelVeggie>();
    public UIText? coinsText;
    public UIImage? btnBuyFruitWithCoin;
    public Sprite? greyButton;
    public Sprite? greenButton;
    public ItemReveal? reveal;

    public override void OpenPanel()
    {
        CheckIfCanBuyButton();
        ShowFruits();
        UpdateCoinText();
    }

    public override void ClosePanel() { }

    public void BtnCloseFoodStore()
    {
        ClosePanel();
        SceneObject.SetActive(false);
    }

    public void BtnBuyFruitWithCoin()
    {
        var wallet = CoinManager.instance!;
        // The grey sprite does not disable the button, so this check is what refuses a tap without
        // enough coins.
        if (wallet.GetCoins() < FoodPrice)
        {
            return;
        }
        wallet.UseCoins(FoodPrice);
        var foods = FoodManager.instance!;
        // Read before the level moves, so the reveal gets the opened counts from both sides of the
        // purchase.
        var openBefore = foods.GetFoodLevel() / 10;
        foods.OpenNextFood();
        AnalyticsManager.CoinsSpent("food", foods.GetFoodLevel() / 10, FoodPrice, wallet.GetCoins());
        reveal?.ShowFoods(openBefore, foods.GetFoodLevel() / 10, foodImages.Select(f => f.foodSprite).ToArray());
        ShowFruits();
        UpdateCoinText();
        // This purchase may have reached the top level, which hides the button.
        CheckIfCanBuyButton();
    }

    public void BtnGetCoinWithRewardedAd() => RewardedCoins.Ask(GetCoinsFromRewardedAd);

    private void GetCoinsFromRewardedAd(bool canGetCoins)
    {
        if (canGetCoins)
        {
            RewardedCoins.Pay();
            UpdateCoinText();
            GetComponent<StoreCoinBurst>()?.Play();
        }
    }

    /// <summary>Every food is open at the top food level; the button never comes back, as the level never falls.</summary>
    private void CheckIfCanBuyButton()
    {
        if (FoodManager.instance!.GetFoodLevel() >= FoodManager.MaxFoodLevel)
        {
            btnBuyFruitWithCoin!.SceneObject.SetActive(false);
        }
    }

    private void ShowFruits()
    {
        var level = FoodManager.instance!.GetFoodLevel();
        // Level 37 gives 3 owned foods, slot 3 showing 7/10 and question marks after it. Once the
        // tens reach the number of slots, no bar is shown.
        var owned = level / 10;
        var progress = level % 10;
        for (var i = 0; i < foodImages.Length; i++)
        {
            if (i < owned)
            {
                foodImages[i].OpenOwnedObject();
            }
            else if (i == owned)
            {
                foodImages[i].OpenLevelBarObject(progress);
            }
            else
            {
                foodImages[i].OpenQuestionMarkObject();
            }
        }
    }

    private void UpdateCoinText()
    {
        coinsText!.text = CoinManager.instance!.GetCoins().ToString(CultureInfo.InvariantCulture);
        // Tied to the coin text so that the button's colour follows each balance shown.
        CheckForBuyButton();
    }

    /// <summary>
    /// Sets only the look: 499 coins give grey, 500 green.
    /// </summary>
    private void CheckForBuyButton() =>
        btnBuyFruitWithCoin!.sprite = CoinManager.instance!.GetCoins() < FoodPrice ? greyButton : greenButton;
}
