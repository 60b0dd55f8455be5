using System.Collections;
using System.Globalization;
using System.Numerics;
using Chopline.Engine;
using static Chopline.Game.GameManager;

namespace Chopline.Game;

/// <summary>
/// The finish screen over the pot scene: the level's score, the best score, the coins and one claim
/// button, whose coins burst out and fly to the coin counter before the game goes back to the start.
/// It listens to its two channels while closed too: it arms the claim at every Playing and must see
/// the final score raised in the same change that opens it.
/// </summary>
public sealed class FinishPanelUI : BaseUIPanel
{
    public const int ClaimedCoins = 30;
    public const float SecondsToClaim = 1.5f;

    public UIText scoreText = null!;
    public UIText highScoreText = null!;
    public UIText coinsText = null!;
    public UIRect[] coinEffectObjects = Array.Empty<UIRect>();
    public UIRect coinEffectTargetObject = null!;
    public UIRect coineffectStartObject = null!;

    private bool canClaimCoins;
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

    public void BtnClaimCoins()
    {
        if (!canClaimCoins)
        {
            return;
        }
        CoinManager.instance!.AddCoins(ClaimedCoins);
        StartRoutine(ClaimCoinAnimation());
        canClaimCoins = false;
    }

    private void OnLevelStateChanged(LevelState state)
    {
        if (state == LevelState.Finish)
        {
            UpdateCoinText();
        }
        else if (state == LevelState.Playing)
        {
            canClaimCoins = true;
        }
    }

    private void UpdateScoreValueses(int score) => HighScore.Show(Settings, score, scoreText, highScoreText);

    private void UpdateCoinText() => coinsText.text = CoinManager.instance!.GetCoins().ToString(CultureInfo.InvariantCulture);

    // A fixed pitch: a random one would draw from the game's one random sequence.
    private static void CoinLanded() => AudioManager.instance?.PlayClipWithCustomPitch(AudioType.Coin, 1f);

    private IEnumerator ClaimCoinAnimation()
    {
        var tweens = TweenSystem.Of(Scene);
        foreach (var coin in coinEffectObjects)
        {
            coin.SceneObject.SetActive(true);
            var a = Random.Range(50, 150);
            var s = Random.Range(0, 2);
            var b = Random.Range(50, 150);
            var u = Random.Range(0, 2);
            var burst = new Vector2(a * (2 * s - 1), b * (2 * u - 1));
            tweens.AnchoredPosition(coin, burst, 0.5f).SetEase(Ease.InSine).OnComplete(() =>
            {
                coin.SetParentKeepingPlace(coinEffectTargetObject);
                tweens.AnchoredPosition(coin, Vector2.Zero, 0.4f).SetEase(Ease.OutSine).OnComplete(CoinLanded);
            });
        }
        yield return new WaitForSeconds(SecondsToClaim);
        foreach (var coin in coinEffectObjects)
        {
            coin.SceneObject.SetActive(false);
            coin.SetParentKeepingPlace(coineffectStartObject);
            coin.anchoredPosition = Vector2.Zero;
        }
        GameManager.instance!.ChangeLevelState(LevelState.ReadyToStart);
    }
}
