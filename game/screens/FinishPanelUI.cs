using System.Collections;
using System.Globalization;
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.GameManager;

namespace Chopline.Game;

/// <summary>
/// The finish screen over the pot scene: the level's score, the best score, the coins, the progress towards
/// the next food and one claim button, whose coins burst out and fly to the coin counter before the game goes
/// back to the start. The coins are stored at the tap; the counter counts up as they land, each its share.
/// A food the win opened is revealed when the screen opens.
/// It listens to its two channels while closed too: it arms the claim at every Playing and must see
/// the final score raised in the same change that opens it.
/// </summary>
public sealed class FinishPanelUI : BaseUIPanel
{
    public const int ClaimedCoins = 30;

    /// <summary>What a watched video multiplies the claim by.</summary>
    public const int TripleFactor = 3;
    public const float SecondsToClaim = 1.5f;

    /// <summary>Seconds between two coins' landings: ten coins land from 0.9 s to 1.35 s, before the claim's end.</summary>
    public const float LandingStagger = 0.05f;

    public UIText scoreText = null!;
    public UIText highScoreText = null!;
    public SceneObject? newBest;
    public UIText coinsText = null!;
    public UIRect[] coinEffectObjects = Array.Empty<UIRect>();
    public UIRect coinEffectTargetObject = null!;
    public UIRect coineffectStartObject = null!;
    public UIImage? foodProgressBar;
    public UIText? foodProgressText;
    public UIImage? nextFoodImage;
    public ItemReveal? reveal;

    /// <summary>The claim-times-three video button, shown when a video can back it.</summary>
    public SceneObject? tripleButton;
    public Sprite?[] foodPictures = Array.Empty<Sprite?>();

    private bool canClaimCoins;
    private Action<bool>? tripleVideoEnded;
    // The best as the attempt (or its continue) began: the run's score is measured against it.
    private int bestBefore;
    private int openFoodsAtPlay = -1;
    private int coinsBefore;
    private int coinsAfter;
    private int coinsLanded;
    // One subscription each, from the first close until the panel is destroyed: the panel manager closes this
    // panel at every switch, and joining at each of them would grow the channels level after level.
    private bool listening;

    public override void ClosePanel()
    {
        if (listening)
        {
            return;
        }
        listening = true;
        OnLevelStateChange += OnLevelStateChanged;
        ScoreManager.CalculateScore += UpdateScoreValueses;
    }

    public override void OpenPanel() { }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            listening = false;
            OnLevelStateChange -= OnLevelStateChanged;
            ScoreManager.CalculateScore -= UpdateScoreValueses;
        }
    }

    public void BtnClaimCoins() => Claim(ClaimedCoins, "claim");

    /// <summary>
    /// The claim times three for a rewarded video, asked for as the stores ask for theirs: only with an ad to
    /// back it, through the ad manager (so it postpones the next interstitial as every video does), with its
    /// display recorded. A video closed early leaves the plain claim on offer.
    /// </summary>
    public void BtnClaimTripleCoins()
    {
        if (!canClaimCoins || !TripleOnOffer)
        {
            return;
        }
        var ads = AdManager.instance!;
        ads.ShowRewardBasedVideo();
        tripleVideoEnded ??= rewarded =>
        {
            if (rewarded)
            {
                Claim(ClaimedCoins * TripleFactor, "claim_video");
            }
        };
        AdManager.SetRewardedVideoHandler(tripleVideoEnded);
        AnalyticsManager.RewardedAdStartedForClaim(LevelManager.instance!.level);
    }

    private static bool TripleOnOffer => AdManager.instance is { } ads && ads.isInterstitialLoaded() && ads.isRewardBasedVideoLoaded();

    // The coins are stored at the tap, before any animation; the counter counts up as they land.
    private void Claim(int amount, string source)
    {
        if (!canClaimCoins)
        {
            return;
        }
        var wallet = CoinManager.instance!;
        coinsBefore = wallet.GetCoins();
        wallet.AddCoins(amount);
        coinsAfter = wallet.GetCoins();
        AnalyticsManager.CoinsEarned(source, amount, coinsAfter);
        coinsLanded = 0;
        StartRoutine(ClaimCoinAnimation());
        canClaimCoins = false;
        tripleButton?.SetActive(false);
    }

    private void OnLevelStateChanged(LevelState state)
    {
        if (state == LevelState.Finish)
        {
            UpdateCoinText();
            ShowFoodProgress();
            tripleButton?.SetActive(canClaimCoins && TripleOnOffer);
        }
        else if (state == LevelState.Playing)
        {
            canClaimCoins = true;
            bestBefore = HighScore.Read(Settings);
            openFoodsAtPlay = FoodManager.instance!.GetFoodLevel() / 10;
        }
    }

    private void UpdateScoreValueses(int score) => HighScore.Show(Settings, score, scoreText, highScoreText, newBest, bestBefore);

    private void UpdateCoinText() => ShowCoins(CoinManager.instance!.GetCoins());

    private void ShowCoins(int coins) => coinsText.text = coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>The units of the food level out of ten towards the next food, with its picture; a full bar once every food is open.</summary>
    private void ShowFoodProgress()
    {
        var level = FoodManager.instance!.GetFoodLevel();
        var open = level / 10;
        if (openFoodsAtPlay >= 0)
        {
            reveal?.ShowFoods(openFoodsAtPlay, open, foodPictures);
        }
        openFoodsAtPlay = open;
        var allOpen = level >= FoodManager.MaxFoodLevel;
        if (foodProgressBar != null)
        {
            foodProgressBar.fillAmount = allOpen ? 1f : level % 10 / 10f;
        }
        if (foodProgressText != null)
        {
            foodProgressText.text = allOpen ? "ALL FOODS OPEN" : string.Create(CultureInfo.InvariantCulture, $"{level % 10}/10");
        }
        if (nextFoodImage != null)
        {
            nextFoodImage.sprite = open < foodPictures.Length ? foodPictures[open] : null;
            nextFoodImage.SceneObject.SetActive(!allOpen);
        }
    }

    private void CoinLanded()
    {
        coinsLanded = Math.Min(coinsLanded + 1, coinEffectObjects.Length);
        ShowCoins(coinsBefore + (coinsAfter - coinsBefore) * coinsLanded / coinEffectObjects.Length);
        if (coinsLanded == coinEffectObjects.Length / 2)
        {
            LevelStateScreenshots.TakeIn(Scene, "CoinTick");
        }
        // A fixed pitch: a random one would draw from the game's one random sequence.
        AudioManager.instance?.PlayClipWithCustomPitch(AudioType.Coin, 1f);
    }

    private IEnumerator ClaimCoinAnimation()
    {
        var tweens = TweenSystem.Of(Scene);
        for (var i = 0; i < coinEffectObjects.Length; i++)
        {
            var a = Random.Range(50, 150);
            var s = Random.Range(0, 2);
            var b = Random.Range(50, 150);
            var u = Random.Range(0, 2);
            var burst = new Vector2(a * (2 * s - 1), b * (2 * u - 1));
            // Each coin flies home a little slower than the one before, so they land one by one and the counter ticks.
            CoinFlight.Launch(tweens, coinEffectObjects[i], burst, 0.5f, coinEffectTargetObject, 0.4f + i * LandingStagger, CoinLanded);
        }
        yield return new WaitForSeconds(SecondsToClaim);
        ShowCoins(coinsAfter);
        foreach (var coin in coinEffectObjects)
        {
            CoinFlight.PutAway(coin, coineffectStartObject);
        }
        GameManager.instance!.ChangeLevelState(LevelState.ReadyToStart);
    }
}
