using System.Collections;
using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The knife store: a slot for every normal and epic knife (picture or question mark, a border on the
/// knife in use), choosing an owned knife, and buying a random unowned knife of either list for coins,
/// shown by the border hopping across the candidates to it; a video for coins.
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
    public ItemReveal? reveal;
    public UIImage? btnBuyKnifeWithCoin;
    public UIImage? btnBuyEpicKnifeWithCoin;
    public Sprite? greyButton;
    public Sprite? blueButton;

    private bool canUseBuyButton;
    private bool canUseEpicBuyButton;

    // The pick bought at the tap whose hops still show: its knife type (-1: none) and the knife it lands on.
    private int pickType = -1;
    private int pickIndex = -1;

    /// <summary>True while the border hops towards a knife just bought.</summary>
    public bool IsPicking => pickType >= 0;

    protected override void OnActivate()
    {
        KnifeManager.OnKnifeBought += UpdateKnifeButtons;
        KnifeManager.OnKnifeChanged += OnKnifeChanged;
    }

    protected override void OnDeactivate()
    {
        // Closing the store stops the hops; the knife is bought already, so it is put in use now.
        EndPick();
        KnifeManager.OnKnifeBought -= UpdateKnifeButtons;
        KnifeManager.OnKnifeChanged -= OnKnifeChanged;
    }

    // Quitting mid-pick: the settings are written right after this call, with the bought knife in use.
    protected override void OnQuit() => EndPick();

    public override void OpenPanel()
    {
        UpdateNormalKnifeButton();
        UpdateNormalEpicKnifeButton();
        UpdateCoinText();
        OpenUsedKnifeBlueBorder();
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
        // The knife is drawn first and stored as owned with its price, in the one save at the end of this
        // frame, so a kill during the hops can lose neither; the hops over the candidates only show it.
        var bought = DrawUnowned(knifeType);
        var hops = new int[PickHops];
        for (var hop = 0; hop < PickHops - 1; hop++)
        {
            hops[hop] = DrawUnowned(knifeType);
        }
        hops[^1] = bought;
        wallet.UseCoins(price);
        KnifeManager.instance!.MarkOwned(bought, knifeType);
        AnalyticsManager.CoinsSpent(knifeType == KnifeManager.EpicType ? "epicknife" : "knife", bought, price, wallet.GetCoins());
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"frame {Time.FrameCount}: random {(knifeType == KnifeManager.EpicType ? "epic" : "normal")} knife {bought} bought for {price} coins"));
        UpdateCoinText();
        pickType = knifeType;
        pickIndex = bought;
        StartRoutine(ShowPick(knifeType, hops));
    }

    /// <summary>Seven hops of the border over the knives that were unowned, a click and 0.2 s each; the last lands on the one bought.</summary>
    private IEnumerator ShowPick(int knifeType, int[] hops)
    {
        var collection = KnifeManager.instance!;
        var borderIndex = collection.usingKnifeIndex;
        var borderType = collection.usingKnifeType;
        foreach (var hop in hops)
        {
            Slot(borderType, borderIndex)?.CloseBlueBorder();
            borderType = knifeType;
            Slot(knifeType, hop)!.OpenBlueBorder();
            borderIndex = hop;
            AudioManager.instance?.PlayClip(AudioType.Click);
            yield return new WaitForSeconds(HopSeconds);
        }
        EndPick();
        LevelStateScreenshots.TakeIn(Scene, "KnifePicked");
    }

    /// <summary>Puts the knife of a pick in use at the end of its hops, or at once when they are cut off; nothing when no pick shows.</summary>
    private void EndPick()
    {
        if (pickType < 0)
        {
            return;
        }
        var knifeType = pickType;
        var index = pickIndex;
        pickType = -1;
        pickIndex = -1;
        KnifeManager.instance!.PutBoughtInUse(index, knifeType);
        reveal?.Show(Slot(knifeType, index)?.knifeSprite, knifeType == KnifeManager.EpicType ? "NEW EPIC KNIFE!" : "NEW KNIFE!");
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
            RewardedCoins.Pay();
            UpdateCoinText();
            GetComponent<StoreCoinBurst>()?.Play();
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

    private static bool[] Owned(int knifeType) => knifeType == KnifeManager.EpicType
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
