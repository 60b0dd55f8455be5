using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The built-in player's visits to the stores from the start screen. Between two levels it opens each store
/// once if it can afford something there, buys one knife of each kind (epic first) or one food, now and then
/// picks an owned knife, and closes the store; so its coins go to both stores over a few levels.
/// </summary>
public sealed class StoreVisits
{
    public UIButton? knifeStoreButton;
    public UIButton? foodStoreButton;
    public KnifePanelUI? knifeStore;
    public FoodPanelUI? foodStore;

    /// <summary>Chance of choosing an owned knife in a visit to the knife store.</summary>
    public float chooseKnifeChance = 0.5f;

    private bool knifeStoreVisited;
    private bool foodStoreVisited;
    private bool boughtEpic;
    private bool boughtNormal;
    private bool boughtFood;
    private bool? wantsChoice;
    private UIButton? chosenSlot;

    /// <summary>The start screen is up again: each store may be visited once more.</summary>
    public void NewRound()
    {
        knifeStoreVisited = foodStoreVisited = false;
        boughtEpic = boughtNormal = boughtFood = false;
        wantsChoice = null;
    }

    /// <summary>
    /// True while the stores want the player's turn on the start screen; the button is the one to click
    /// next, or none while a pick runs. The same screen gives the same button until it is clicked.
    /// </summary>
    public bool TakesTurn(RandomSource random, out UIButton? button)
    {
        button = null;
        if (knifeStore == null || foodStore == null || CoinManager.instance is not { } wallet)
        {
            return false;
        }
        // A store's card is read once it has arrived, as a person waits for it.
        if (knifeStore.SceneObject.ActiveSelf)
        {
            button = Arriving(knifeStore) ? null : InKnifeStore(random);
            return true;
        }
        if (foodStore.SceneObject.ActiveSelf)
        {
            button = Arriving(foodStore) ? null : (boughtFood ? null : Affordable(foodStore.btnBuyFruitWithCoin, foodStore.greenButton)) ?? Close(foodStore.SceneObject);
            return true;
        }
        var coins = wallet.GetCoins();
        if (!knifeStoreVisited && CanBuyKnife(coins))
        {
            button = knifeStoreButton;
            return true;
        }
        if (!foodStoreVisited && coins >= FoodPanelUI.FoodPrice && FoodManager.instance is { } foods && foods.GetFoodLevel() < FoodManager.MaxFoodLevel)
        {
            button = foodStoreButton;
            return true;
        }
        return false;
    }

    private static bool Arriving(Component store) => store.SceneObject.GetComponentInChildren<UISlideIn>() is { IsArriving: true };

    /// <summary>The player has clicked the button <see cref="TakesTurn"/> gave.</summary>
    public void Clicked(UIButton? button)
    {
        if (button == null || knifeStore == null || foodStore == null)
        {
            return;
        }
        knifeStoreVisited |= button == knifeStoreButton;
        foodStoreVisited |= button == foodStoreButton;
        boughtEpic |= button == knifeStore.btnBuyEpicKnifeWithCoin?.GetComponent<UIButton>();
        boughtNormal |= button == knifeStore.btnBuyKnifeWithCoin?.GetComponent<UIButton>();
        boughtFood |= button == foodStore.btnBuyFruitWithCoin?.GetComponent<UIButton>();
        if (button.GetComponent<KnifeBuyButton>() != null)
        {
            wantsChoice = false;
        }
    }

    private UIButton? InKnifeStore(RandomSource random)
    {
        if (knifeStore!.IsPicking)
        {
            return null;
        }
        if (!boughtEpic && Affordable(knifeStore.btnBuyEpicKnifeWithCoin, knifeStore.blueButton) is { } epic)
        {
            return epic;
        }
        if (!boughtNormal && Affordable(knifeStore.btnBuyKnifeWithCoin, knifeStore.blueButton) is { } normal)
        {
            return normal;
        }
        // Decided once a visit; the slot is drawn once too, so the same one is asked for until it is clicked.
        if (wantsChoice == null)
        {
            wantsChoice = random.Value < chooseKnifeChance;
            chosenSlot = OwnedSlot(random);
        }
        return wantsChoice == true && chosenSlot != null ? chosenSlot : Close(knifeStore.SceneObject);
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
