using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The built-in player's visits to the stores from the start screen: it opens a store whenever it can afford
/// something there, buys what it can (the dearest knife first), now and then picks an owned knife, and closes it.
/// </summary>
public sealed class StoreVisits
{
    public UIButton? knifeStoreButton;
    public UIButton? foodStoreButton;
    public KnifePanelUI? knifeStore;
    public FoodPanelUI? foodStore;

    /// <summary>Chance of choosing an owned knife once in a visit, after buying.</summary>
    public float chooseKnifeChance = 0.5f;

    private bool choiceMade;

    /// <summary>
    /// True while the stores want the player's turn on the start screen; the button is the one to click
    /// next, or none while a pick runs.
    /// </summary>
    public bool TakesTurn(RandomSource random, out UIButton? button)
    {
        button = null;
        if (knifeStore == null || foodStore == null || CoinManager.instance is not { } wallet)
        {
            return false;
        }
        var coins = wallet.GetCoins();
        if (knifeStore.SceneObject.ActiveSelf)
        {
            button = InKnifeStore(random);
            return true;
        }
        if (foodStore.SceneObject.ActiveSelf)
        {
            button = Affordable(foodStore.btnBuyFruitWithCoin, foodStore.greenButton) ?? Close(foodStore.SceneObject);
            return true;
        }
        choiceMade = false;
        if (CanBuyKnife(coins))
        {
            button = knifeStoreButton;
            return true;
        }
        if (coins >= FoodPanelUI.FoodPrice && FoodManager.instance is { } foods && foods.GetFoodLevel() < FoodManager.MaxFoodLevel)
        {
            button = foodStoreButton;
            return true;
        }
        return false;
    }

    private UIButton? InKnifeStore(RandomSource random)
    {
        if (knifeStore!.IsPicking)
        {
            return null;
        }
        var buy = Affordable(knifeStore.btnBuyEpicKnifeWithCoin, knifeStore.blueButton)
            ?? Affordable(knifeStore.btnBuyKnifeWithCoin, knifeStore.blueButton);
        if (buy != null)
        {
            return buy;
        }
        if (!choiceMade)
        {
            choiceMade = true;
            if (random.Value < chooseKnifeChance)
            {
                return OwnedSlot(random);
            }
        }
        return Close(knifeStore.SceneObject);
    }

    /// <summary>A buy button that is shown and has its affordable look, as a person sees it.</summary>
    private static UIButton? Affordable(UIImage? buyButton, Sprite? affordableLook) =>
        buyButton != null && buyButton.SceneObject.ActiveInHierarchy && buyButton.sprite == affordableLook
            ? buyButton.GetComponent<UIButton>()
            : null;

    private UIButton? OwnedSlot(RandomSource random)
    {
        var owned = knifeStore!.knifeButtons.Concat(knifeStore.epicKnifeButtons)
            .Where(slot => slot.knifeImage!.ActiveSelf)
            .ToArray();
        return owned.Length == 0 ? null : owned[random.Range(0, owned.Length)].GetComponent<UIButton>();
    }

    private static UIButton? Close(SceneObject store) => store.Transform.Find("Card")?.Find("CloseButton")?.SceneObject.GetComponent<UIButton>();

    private static bool CanBuyKnife(int coins) =>
        KnifeManager.instance is { } collection
        && ((coins >= KnifePanelUI.KnifePrice && collection.GetKnifeValues().Contains(false))
            || (coins >= KnifePanelUI.EpicKnifePrice && collection.GetEpicKnifeValues().Contains(false)));
}
