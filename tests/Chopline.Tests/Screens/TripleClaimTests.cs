/*
 * Drives the finish screen's plain and triple claims in a headless game, calling the panel's
 * button handlers directly instead of clicking through the canvas. Each test first calls Finish,
 * which stores 100 coins, loads the scene and passes through Playing to Finish; the panel and
 * video lookups work only after that. The tests then step frames and compare the coin balance, the
 * video's state and the analytics records. The game manager and the analytics log are static, so
 * these tests belong to the scene collection and must not run beside others that use them.
 */
using System.Globalization;
using System.Text.Json;
using Chopline.Game;
using Tallowin.Analytics;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

/// <summary>The finish screen's claim times three for a rewarded video.</summary>
[Collection(SceneCollection.Name)]
public sealed class TripleClaimTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up anew on each use; Single throws unless the scene holds exactly one object of that
    /// name.
    /// </summary>
    private FinishPanelUI Panel => game.Scene.Objects.Single(o => o.Name == "FinishPanel").GetComponent<FinishPanelUI>()!;

    private HouseVideoPlayer Video => game.Scene.FindComponent<HouseVideoPlayer>()!;

    private void Finish(params string[] options)
    {
        // Stored before the scene is built, so the balance starts at 100, which the expected sums
        // below rely on.
        game.Platform.Settings.SetInt("coins", 100);
        game.WithMainScene(options);
        // Every house ad load of the launch has finished.
        game.Step(120);
        instance!.ChangeLevelState(LevelState.Playing);
        instance.ChangeLevelState(LevelState.Finish);
    }

    /// <summary>
    /// Parses every logged event and keeps the log's order, so [^1] on the result is the latest
    /// record of that type.
    /// </summary>
    private static List<JsonElement> Records(string type) => Analytics.state.eventLog
        .Select(r => JsonDocument.Parse(r).RootElement)
        .Where(r => r.GetProperty("type").GetString() == type).ToList();

    [Fact]
    public void AWatchedVideoClaimsThreeTimesTheCoinsWhichFlyAndTickAndItsRecordsAreMade()
    {
        Finish();
        Assert.True(Panel.tripleButton!.ActiveSelf);
        var interstitialClock = AdManager.instance!.lastAdShowTime;
        Panel.BtnClaimTripleCoins();
        Assert.True(Video.IsPlaying);
        Assert.True(AdManager.instance.lastAdShowTime > interstitialClock, "the video did not postpone the next interstitial");
        var shown = Records("ad_displayed")[^1];
        Assert.Equal(("REWARDED", "Claim"), (shown.GetProperty("ad_type").GetString(), shown.GetProperty("ad_source").GetString()));
        Assert.Equal(100, CoinManager.instance!.GetCoins());

        // Allows 480 frames, eight seconds at 60 Hz; StepUntil fails the test if the video is
        // still playing then.
        game.StepUntil(() => !Video.IsPlaying, 60 * 8);
        game.Step(2);
        // Stored at once; the counter starts from the old count and ticks up as the coins land.
        var claimed = 100 + FinishPanelUI.ClaimedCoins * FinishPanelUI.TripleFactor;
        Assert.Equal(claimed, CoinManager.instance.GetCoins());
        Assert.Equal(claimed, game.Platform.Settings.GetInt("coins"));
        var earned = Records("coins_earned")[^1];
        // The record holds the amount added, 90, and the balance after it, 100 + 90 = 190.
        Assert.Equal(("claim_video", 90, claimed), (earned.GetProperty("source").GetString(), earned.GetProperty("amount").GetInt32(), earned.GetProperty("balance").GetInt32()));
        Assert.False(Panel.tripleButton.ActiveSelf);
        var counts = new HashSet<string>();
        game.StepUntil(() =>
        {
            // StepUntil checks its condition before each step, so the text is sampled before the
            // first frame too; the set keeps each distinct text once.
            counts.Add(Panel.coinsText.text);
            return instance!.levelState == LevelState.ReadyToStart;
        }, 200);
        Assert.Contains("100", counts);
        Assert.Contains(claimed.ToString(CultureInfo.InvariantCulture), counts);
        Assert.True(counts.Count >= 5, $"the counter showed only {string.Join(", ", counts)}");
    }

    [Fact]
    public void AVideoClosedEarlyPaysNothingAndThePlainClaimStaysOnOffer()
    {
        Finish();
        Panel.BtnClaimTripleCoins();
        game.Step(60);
        Video.BtnClose();
        game.Step(3);
        Assert.Equal(100, CoinManager.instance!.GetCoins());
        Assert.Equal(LevelState.Finish, instance!.levelState);
        Panel.BtnClaimCoins();
        Assert.Equal(100 + FinishPanelUI.ClaimedCoins, CoinManager.instance.GetCoins());
        // And the video button, its claim gone, does nothing more.
        Panel.BtnClaimTripleCoins();
        Assert.False(Video.IsPlaying);
    }

    [Fact]
    public void WithNoAdToBackItTheButtonIsHiddenAndDoesNothing()
    {
        Finish("--ads", "off");
        Assert.False(Panel.tripleButton!.ActiveSelf);
        Panel.BtnClaimTripleCoins();
        Assert.False(Video.IsPlaying);
        Assert.DoesNotContain(Records("ad_displayed"), r => r.GetProperty("ad_source").GetString() == "Claim");
    }

    [Fact]
    public void TheCoinsOfAPlainClaimAreNotPaidAgainByALateVideo()
    {
        Finish();
        Panel.BtnClaimCoins();
        Assert.False(Panel.tripleButton!.ActiveSelf);
        // The handler is called although the button is hidden, so the handler itself has to refuse
        // the second claim.
        Panel.BtnClaimTripleCoins();
        Assert.False(Video.IsPlaying);
        Assert.Equal(100 + FinishPanelUI.ClaimedCoins, CoinManager.instance!.GetCoins());
    }
}
