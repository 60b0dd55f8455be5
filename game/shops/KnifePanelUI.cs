using System.Collections;
using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The knife store: a slot for every normal and epic knife (picture or question mark, a border on the
/// knife in use), choosing an owned knife, and buying a random unowned knife of either list for coins
/// after the border has hopped across the candidates; a video for coins.
/// </summary>
public sealed class KnifePanelUI : BaseUIPanel
{
    public const int KnifePrice = 500;
    public const int EpicKnifePrice = 1500;
    public const int PickHops = 7;
    public const float HopSeconds = 0.2f;

    public KnifeBuyButton[] knifeButtons = Array.Empty<KnifeBuyButton>();
    public KnifeBuyButton[] epicKnifeButtons = Array.Empty<KnifeBuyButton>();
    public UIText? txtCoin;
    public UIImage? btnBuyKnifeWithCoin;
    public UIImage? btnBuyEpicKnifeWithCoin;
    public Sprite? greyButton;
    public Sprite? blueButton;

    private bool canUseBuyButton;
    private bool canUseEpicBuyButton;

    // The pick that has been paid for and not yet granted: its knife type (-1: none) and the knife under the border.
    private int pickType = -1;
    private int pickIndex = -1;

    /// <summary>True while a paid pick hops towards its knife.</summary>
    public bool IsPicking => pickType >= 0;

    protected override void OnActivate()
    {
        KnifeManager.OnKnifeBought += UpdateKnifeButtons;
        KnifeManager.OnKnifeChanged += OnKnifeChanged;
    }

    protected override void OnDeactivate()
    {
        // Closing the store stops the hops; the coins are already taken, so the knife is granted now.
        GrantPick();
        KnifeManager.OnKnifeBought -= UpdateKnifeButtons;
        KnifeManager.OnKnifeChanged -= OnKnifeChanged;
    }

    // Quitting mid-pick: the settings are written right after this call, so the paid knife is kept.
    protected override void OnQuit() => GrantPick();

    public override void OpenPanel()
    {
        UpdateNormalKnifeButton();
        UpdateNormalEpicKnifeButton();
        UpdateCoinText();
        OpenUsedKnifeBlueBorder();
        LevelStateScreenshots.TakeIn(Scene, "KnifeStore");
    }

    public override void ClosePanel() { }

    public void BtnCloseKnifeStorePanel()
    {
        ClosePanel();
        SceneObject.SetActive(false);
    }

    public void BtnBuyRandomKnifeWithCoins() => StartPick(KnifeManager.NormalType, KnifePrice);

    public void BtnBuyRandomEpicKnifeWithCoins() => StartPick(KnifeManager.EpicType, EpicKnifePrice);

    public void BtnWatchRewardedAdForCoins() => RewardedCoins.Ask(GetCoinsFromRewardedAd);

    public void BtnChangeKnife(int buttonsIndex) => ChangeKnife(buttonsIndex, KnifeManager.NormalType);

    public void BtnChangeEpicKnife(int buttonsIndex) => ChangeKnife(buttonsIndex, KnifeManager.EpicType);

    private void ChangeKnife(int index, int knifeType)
    {
        if (!canUseBuyButton || !canUseEpicBuyButton)
        {
            return;
        }
        KnifeManager.instance!.UseKnife(index, knifeType);
        OpenUsedKnifeBlueBorder();
    }

    private void StartPick(int knifeType, int price)
    {
        if (!canUseBuyButton || !canUseEpicBuyButton)
        {
            return;
        }
        var wallet = CoinManager.instance!;
        if (wallet.GetCoins() < price || Array.TrueForAll(Owned(knifeType), owned => owned))
        {
            return;
        }
        if (knifeType == KnifeManager.EpicType)
        {
            canUseEpicBuyButton = false;
        }
        else
        {
            canUseBuyButton = false;
        }
        wallet.UseCoins(price);
        UpdateCoinText();
        pickType = knifeType;
        StartRoutine(BuyRandomKnife(knifeType));
    }

    /// <summary>Seven hops of the border over unowned knives of the list, a click and 0.2 s each; the last one is bought.</summary>
    private IEnumerator BuyRandomKnife(int knifeType)
    {
        var collection = KnifeManager.instance!;
        var borderIndex = collection.usingKnifeIndex;
        var borderType = collection.usingKnifeType;
        for (var step = 0; step < PickHops; step++)
        {
            var picked = DrawUnowned(knifeType);
            Slot(borderType, borderIndex)?.CloseBlueBorder();
            borderType = knifeType;
            Slot(knifeType, picked)!.OpenBlueBorder();
            borderIndex = picked;
            pickIndex = picked;
            AudioManager.instance?.PlayClip(AudioType.Click);
            yield return new WaitForSeconds(HopSeconds);
        }
        GrantPick();
        LevelStateScreenshots.TakeIn(Scene, "KnifePicked");
    }

    /// <summary>Buys the knife of a paid pick, at its end or when it is cut off; nothing when no pick is paid for.</summary>
    private void GrantPick()
    {
        if (pickType < 0)
        {
            return;
        }
        // The routine's first hop runs at the tap, so a paid pick always has a knife under its border.
        var knifeType = pickType;
        var index = pickIndex;
        pickType = -1;
        pickIndex = -1;
        KnifeManager.instance!.BuyNewKnife(index, knifeType);
        UpdateNormalKnifeButton();
        UpdateNormalEpicKnifeButton();
        OpenUsedKnifeBlueBorder();
    }

    private int DrawUnowned(int knifeType)
    {
        var owned = Owned(knifeType);
        int picked;
        do
        {
            picked = Random.Range(0, owned.Length);
        }
        while (owned[picked]);
        return picked;
    }

    private void UpdateKnifeButtons()
    {
        UpdateNormalKnifeButton();
        UpdateNormalEpicKnifeButton();
    }

    private void UpdateNormalKnifeButton()
    {
        RefreshSlots(KnifeManager.instance!.GetKnifeValues(), knifeButtons, btnBuyKnifeWithCoin!);
        canUseBuyButton = true;
    }

    private void UpdateNormalEpicKnifeButton()
    {
        RefreshSlots(KnifeManager.instance!.GetEpicKnifeValues(), epicKnifeButtons, btnBuyEpicKnifeWithCoin!);
        canUseEpicBuyButton = true;
    }

    /// <summary>Pictures for owned knives, question marks for the rest; a list with nothing left to buy has no buy button.</summary>
    private static void RefreshSlots(bool[] owned, KnifeBuyButton[] slots, UIImage buyButton)
    {
        buyButton.SceneObject.SetActive(false);
        var anyUnowned = false;
        for (var i = 0; i < owned.Length; i++)
        {
            if (owned[i])
            {
                slots[i].OpenKnifeImage();
            }
            else
            {
                slots[i].OpenQuestionMarkImage();
                anyUnowned = true;
            }
        }
        if (anyUnowned)
        {
            buyButton.SceneObject.SetActive(true);
        }
    }

    private void GetCoinsFromRewardedAd(bool canGetCoins)
    {
        if (canGetCoins)
        {
            CoinManager.instance!.AddCoins(RewardedCoins.Reward);
            UpdateCoinText();
        }
    }

    private void UpdateCoinText()
    {
        txtCoin!.text = CoinManager.instance!.GetCoins().ToString(CultureInfo.InvariantCulture);
        CheckForBuyButton();
    }

    private void CheckForBuyButton()
    {
        var coins = CoinManager.instance!.GetCoins();
        btnBuyKnifeWithCoin!.sprite = coins < KnifePrice ? greyButton : blueButton;
        btnBuyEpicKnifeWithCoin!.sprite = coins < EpicKnifePrice ? greyButton : blueButton;
    }

    private void OpenUsedKnifeBlueBorder()
    {
        foreach (var slot in knifeButtons)
        {
            slot.CloseBlueBorder();
        }
        foreach (var slot in epicKnifeButtons)
        {
            slot.CloseBlueBorder();
        }
        var collection = KnifeManager.instance!;
        Slot(collection.usingKnifeType, collection.usingKnifeIndex)?.OpenBlueBorder();
    }

    private void OnKnifeChanged(Template knife, int newKnifeIndex, int oldKnifeIndex, int newKnifeType, int oldKnifeType)
    {
        Slot(newKnifeType, newKnifeIndex)?.OpenBlueBorder();
        Slot(oldKnifeType, oldKnifeIndex)?.CloseBlueBorder();
    }

    private bool[] Owned(int knifeType) => knifeType == KnifeManager.EpicType
        ? KnifeManager.instance!.GetEpicKnifeValues()
        : KnifeManager.instance!.GetKnifeValues();

    /// <summary>The slot of a knife, or none for a type or index that names no slot.</summary>
    private KnifeBuyButton? Slot(int knifeType, int index)
    {
        var row = knifeType switch
        {
            KnifeManager.NormalType => knifeButtons,
            KnifeManager.EpicType => epicKnifeButtons,
            _ => null,
        };
        return row != null && index >= 0 && index < row.Length ? row[index] : null;
    }
}
