/*
 * Checks what the fail screen does after a failed level: the continue offer with its countdown,
 * the rewarded video, the plain failed view, and the scores and coins it writes. A test launches
 * the main scene with its own options, waits for the ads to load, then calls Fail to go through
 * Playing to Failed. The private properties read the panel's current state, so that the tests can
 * step frames and compare what a player would see. Whether an interstitial is loaded and whether
 * the run may still continue decide which view opens.
 */
using System.Globalization;
using System.Text.Json;
using Chopline.Engine;
using Chopline.Game;
using Tallowin.Analytics;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

[Collection(SceneCollection.Name)]
public sealed class FailPanelUITests : IDisposable
{
    // Two seconds of real time: every house ad load of the launch has finished.
    private const int LoadFrames = 120;

    private readonly TestGame game = new();

    private FailPanelUI Panel => game.Scene.FindComponent<FailPanelUI>()!;

    private HouseVideoPlayer Video => game.Scene.FindComponent<HouseVideoPlayer>()!;

    private void Launch(params string[] options)
    {
        game.WithMainScene(options);
        game.Step(LoadFrames);
    }

    /// <summary>
    /// The score is set between the two state changes, so that it is in place when the screen
    /// reacts to Failed.
    /// </summary>
    private static void Fail(int score = 0)
    {
        instance!.ChangeLevelState(LevelState.Playing);
        ScoreManager.instance!.score = score;
        instance.ChangeLevelState(LevelState.Failed);
    }

    /// <summary>
    /// Both objects are checked, so two open views or two closed ones count as neither
    /// ContinueShown nor FailedShown.
    /// </summary>
    private bool ContinueShown => Panel.continuePanel!.ActiveSelf && !Panel.failedPanel!.ActiveSelf;
    private bool FailedShown => !Panel.continuePanel!.ActiveSelf && Panel.failedPanel!.ActiveSelf;
    private string Countdown => Panel.continueCountDownText!.text;
    private bool NoThanksShown => Panel.noThanksButton!.ActiveSelf;

    [Fact]
    public void AFirstFailureWithAnInterstitialLoadedCountsDownFromFiveShowsNoThanksBelowTwoAndRestarts()
    {
        Launch();
        Fail();
        Assert.True(ContinueShown);
        Assert.Equal(("5", false), (Countdown, NoThanksShown));
        // The text rounds the remaining seconds up: 90 frames are 1.5 s, which leaves 3.5 and
        // shows "4". At 175 frames 2.08 s are left, which shows "3".
        game.Step(90);
        Assert.Equal(("4", false), (Countdown, NoThanksShown));
        game.Step(85);
        Assert.Equal(("3", false), (Countdown, NoThanksShown));
        // Past three seconds the value is below 2: "2" shows with the button.
        game.Step(10);
        Assert.Equal(("2", true), (Countdown, NoThanksShown));
        // Now 285 frames have run, or 4.75 s, so the level is still Failed. The 20 after them pass
        // five seconds and bring the restart.
        game.Step(100);
        Assert.Equal(LevelState.Failed, instance!.levelState);
        game.Step(20);
        Assert.Equal(LevelState.ReadyToStart, instance.levelState);
    }

    [Fact]
    public void WithoutALoadedInterstitialTheFailedViewShowsAndNothingCountsDown()
    {
        Launch("--ads", "off");
        Fail();
        Assert.True(FailedShown);
        // 400 frames are over six seconds, longer than the countdown would take if it ran unseen.
        game.Step(400);
        Assert.Equal(LevelState.Failed, instance!.levelState);
        Assert.Equal("5", Countdown);
    }

    [Fact]
    public void ContinueStopsTheCountdownAndAWatchedVideoGoesOnPlayingThenASecondFailureOffersNoContinue()
    {
        Launch();
        var level = LevelManager.instance!.level;
        Fail();
        game.Step(90);
        Panel.BtnContinueButton();
        Assert.True(Video.IsPlaying);
        // The display record must be the newest entry right after the tap, before another frame
        // runs.
        var record = JsonDocument.Parse(Analytics.state.eventLog[^1]).RootElement;
        Assert.Equal(("ad_displayed", "REWARDED", "Continue", level.ToString(CultureInfo.InvariantCulture)),
            (record.GetProperty("type").GetString(), record.GetProperty("ad_type").GetString(), record.GetProperty("ad_source").GetString(), record.GetProperty("level_id").GetString()));
        // With the 90 frames before the tap this makes 290. A countdown still running would be at
        // "1" with the button shown, so "4" proves that it stopped.
        game.Step(200);
        // The game beneath holds still while the video plays.
        Assert.Equal(("4", false, LevelState.Failed), (Countdown, NoThanksShown, instance!.levelState));
        game.Step(200);
        Assert.Equal(LevelState.Playing, instance.levelState);
        Assert.False(instance.canContinue);

        // The continue is spent, so the same state change now opens the failed view instead of the
        // offer.
        instance.ChangeLevelState(LevelState.Failed);
        Assert.True(FailedShown);
    }

    [Fact]
    public void AVideoClosedEarlyGoesBackToTheStart()
    {
        Launch();
        Fail();
        Panel.BtnContinueButton();
        game.Step(30);
        // Half a second in, the video is cut short, so no continue is earned and the level
        // restarts.
        Video.BtnClose();
        game.Step();
        Assert.Equal(LevelState.ReadyToStart, instance!.levelState);
    }

    [Fact]
    public void ContinueWithNoVideoReadySaysSoAndOffersTheRestart()
    {
        Launch();
        // Use up the launch's video and let its reload fail.
        AdManager.instance!.ShowRewardBasedVideo();
        // The fill is switched off before the close, so that a load begun by closing already finds
        // no ad.
        game.Scene.FindComponent<HouseAdNetwork>()!.fill = HouseAdFill.None;
        Video.BtnClose();
        game.Step(LoadFrames);
        Assert.False(AdManager.instance.isRewardBasedVideoLoaded());

        Fail();
        Panel.BtnContinueButton();
        Assert.True(FailedShown);
        Assert.True(Panel.noVideoNotice!.ActiveSelf);
        Assert.False(Video.IsPlaying);
        Panel.failedPanel!.GetComponentInChildren<UIButton>()!.onClick!();
        Assert.Equal(LevelState.ReadyToStart, instance!.levelState);
    }

    [Theory]
    [InlineData(100, 120, 120)]
    [InlineData(100, 80, 100)]
    [InlineData(null, 0, null)]
    public void TheBestScoreIsKeptAndShown(int? storedBest, int score, int? best)
    {
        Launch();
        // Null means that no best was ever stored, which differs from a stored 0: a score of 0
        // must then leave the key absent while the text reads "BEST 0".
        if (storedBest is { } stored)
        {
            game.Platform.Settings.SetInt(HighScore.Key, stored);
        }
        Fail(score);
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), Panel.scoreText!.text);
        Assert.Equal("BEST " + (best ?? 0), Panel.highScoreText!.text);
        Assert.Equal(best != null, game.Platform.Settings.HasKey(HighScore.Key));
        Assert.Equal(best ?? 0, game.Platform.Settings.GetInt(HighScore.Key, 0));
    }

    [Theory]
    [InlineData(100, 120, true)]
    [InlineData(100, 100, false)]
    [InlineData(100, 80, false)]
    [InlineData(0, 0, false)]
    public void AFailedRunThatBeatsTheBestSaysNewBestInItsPlace(int storedBest, int score, bool newBest)
    {
        Launch();
        game.Platform.Settings.SetInt(HighScore.Key, storedBest);
        Fail(score);
        // The best must be beaten, not equalled: 120 against 100 is new, 100 against 100 is not.
        Assert.Equal(newBest, Panel.newBest!.ActiveSelf);
        // The two texts share one place, so exactly one of them may be active.
        Assert.Equal(!newBest, Panel.highScoreText!.SceneObject.ActiveSelf);
        Assert.Equal(HighScore.NewBest, Panel.newBest.GetComponent<UIText>()!.text);
    }

    [Fact]
    public void TheCoinTextIsWrittenOnOpen()
    {
        Launch();
        CoinManager.instance!.AddCoins(42);
        Fail();
        Assert.Equal("42", Panel.coinsText!.text);
    }

    public void Dispose() => game.Dispose();
}
