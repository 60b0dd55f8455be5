using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The screen of a failed attempt. The continue view offers, once per attempt, to go on in return for a
/// rewarded video while a five-second countdown runs; the failed view only offers a restart. Both show
/// the final score, the best score and the coins.
/// </summary>
public sealed class FailPanelUI : BaseUIPanel
{
    public const float CountdownTime = 5f;

    public SceneObject? continuePanel;
    public SceneObject? failedPanel;
    public UIText? scoreText;
    public UIText? highScoreText;
    public SceneObject? newBest;
    public UIText? coinsText;
    public SceneObject? noThanksButton;
    public UIText? continueCountDownText;

    /// <summary>Shown on the failed view when the player asked for a continue and no video was ready.</summary>
    public SceneObject? noVideoNotice;

    private int bestBefore;
    private Action<float>? showCountdown;
    private Action? countdownEnded;

    // Opening twice in a row joins the channel twice; counted so that destruction can leave it every time.
    private int openings;

    public override void OpenPanel()
    {
        openings++;
        // Opened before the final score is announced, so the best is still the one the run had to beat.
        bestBefore = HighScore.Read(Settings);
        ScoreManager.CalculateScore += UpdateScoreValueses;
        UpdateCoinText();
        CheckCanContinue();
    }

    public override void ClosePanel()
    {
        openings = Math.Max(0, openings - 1);
        ScoreManager.CalculateScore -= UpdateScoreValueses;
    }

    // A panel destroyed while open (the scene unloads) must not stay on the channel.
    protected override void OnDestroyed()
    {
        while (openings > 0)
        {
            ClosePanel();
        }
    }

    public void BtnTapToRestart()
    {
        TweenSystem.Of(Scene).Cancel(SceneObject);
        GameManager.instance!.ChangeLevelState(GameManager.LevelState.ReadyToStart);
    }

    public void BtnContinueButton()
    {
        TweenSystem.Of(Scene).Cancel(SceneObject);
        ContinueWithMobileDevice();
    }

    private void CheckCanContinue()
    {
        var offer = GameManager.instance!.canContinue && AdManager.instance?.isInterstitialLoaded() == true;
        ShowView(offer);
        if (offer)
        {
            StartContinueButton();
        }
    }

    private void ShowView(bool continuing, bool noVideo = false)
    {
        continuePanel!.SetActive(continuing);
        failedPanel!.SetActive(!continuing);
        noVideoNotice!.SetActive(noVideo);
        LevelStateScreenshots.TakeIn(Scene, continuing ? "FailContinue" : "FailRestart");
    }

    private void StartContinueButton()
    {
        var tweens = TweenSystem.Of(Scene);
        tweens.Cancel(SceneObject);
        noThanksButton!.SetActive(false);
        continueCountDownText!.text = CountdownText(CountdownTime);
        showCountdown ??= ShowCountdown;
        countdownEnded ??= BtnTapToRestart;
        tweens.Value(SceneObject, CountdownTime, 0f, CountdownTime, showCountdown).OnComplete(countdownEnded);
    }

    private void ShowCountdown(float value)
    {
        continueCountDownText!.text = CountdownText(value);
        if (value < 2f)
        {
            noThanksButton!.SetActive(true);
        }
    }

    private static string CountdownText(float value) => MathF.Ceiling(value).ToString("0", CultureInfo.InvariantCulture);

    private void UpdateScoreValueses(int score) => HighScore.Show(Settings, score, scoreText!, highScoreText!, newBest, bestBefore);

    private void UpdateCoinText() => coinsText!.text = CoinManager.instance!.GetCoins().ToString(CultureInfo.InvariantCulture);

    private void ContinueWithMobileDevice()
    {
        var ads = AdManager.instance!;
        var ready = ads.isRewardBasedVideoLoaded();
        ads.ShowRewardBasedVideo();
        AdManager.SetRewardedVideoHandler(GameManager.instance!.ContinueGame);
        AnalyticsManager.RewardedAdStartedForContinue(LevelManager.instance!.level);
        // Without a video nothing will ever answer, and the countdown is already stopped: rather than
        // leave the player on a frozen screen, say so and offer the restart.
        if (!ready)
        {
            ShowView(continuing: false, noVideo: true);
        }
    }
}
