/*
 * Tests `AdManager` against a scripted ad network, which records loads, shows and destroys and
 * lets a test send the notices a real network would. `Start` puts the manager into a scene, hands
 * it the network and runs the first frame, in which the first loads are made. A test then calls
 * the manager or sends notices, and checks the network's records, the log and the events gathered
 * in `raised`. Those events are static, so the test's handlers are removed again in `Dispose`.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Monetisation;

[Collection(SceneCollection.Name)]
public sealed class AdManagerTests : IDisposable
{
    private readonly ScriptedAdNetwork network = new();
    private readonly TestGame game = new TestGame().FreshAnalytics();
    private readonly List<string> raised = new();
    /// <summary>
    /// The handlers are kept in fields because a lambda can only be unsubscribed through the same
    /// delegate; writing it out again would make a different one and leave the first attached.
    /// </summary>
    private readonly Action onInterstitialStarted;
    private readonly Action onInterstitialFinished;
    private readonly Action onVideoStarted;
    private readonly Action<bool> onBannerViewChanged;

    public AdManagerTests()
    {
        onInterstitialStarted = () => raised.Add("interstitialStarted");
        onInterstitialFinished = () => raised.Add("interstitialFinished");
        onVideoStarted = () => raised.Add("rewardedVideoStarted");
        onBannerViewChanged = shown => raised.Add($"bannerViewChanged {shown}");
        AdManager.interstitialStarted += onInterstitialStarted;
        AdManager.interstitialFinished += onInterstitialFinished;
        AdManager.rewardedVideoStarted += onVideoStarted;
        AdManager.bannerViewChanged += onBannerViewChanged;
    }

    private static AdManager Ads => AdManager.instance!;

    private float Now => game.Platform.Time.RealTimeSinceStartup;

    /// <summary>The ad manager alone, or with the level managers and the game manager after it, as in the game.</summary>
    private void Start(bool withGameManager = false, bool withTelemetry = false)
    {
        // Objects are created in this order so that analytics exists before the ad manager, and
        // the ad manager before the game manager's launch into ReadyToStart. The network must be
        // set before the first frame, when the manager starts loading from it.
        game.With(scene =>
        {
            if (withTelemetry)
            {
                scene.CreateObject("AnalyticsManager").AddComponent<AnalyticsManager>();
            }
            var ads = scene.CreateObject("AdManager").AddComponent<AdManager>();
            ads.network = network;
            ads.interstitialInterval = 30f;
            if (withGameManager)
            {
                scene.CreateObject("LevelManager").AddComponent<LevelManager>();
                scene.CreateObject("GameManager").AddComponent<GameManager>();
            }
        });
        game.Step();
    }

    /// <summary>
    /// The network has one video object that collects its loads in `LoadedUnits`, but a new object
    /// for each interstitial, so the two are counted differently throughout these tests.
    /// </summary>
    [Fact]
    public void TheFirstFrameLoadsAVideoAndAnInterstitialForTheGamesOwnUnitsAndNoBanner()
    {
        Start();
        Assert.Equal(new[] { "house/chopline/rewarded" }, network.Video.LoadedUnits);
        var interstitial = Assert.Single(network.Interstitials);
        Assert.Equal("house/chopline/interstitial", interstitial.AdUnitId);
        Assert.Equal(1, interstitial.Loads);
        Assert.Empty(network.Banners);
    }

    [Fact]
    public void TheLaunchReadyToStartRequestsABannerAndNoInterstitialEveryLaterOneAsksForOne()
    {
        // Filled interstitials make the zero shows at launch meaningful: an ad was ready, and it
        // was the launch rule that held it back.
        network.FillInterstitials = true;
        Start(withGameManager: true);
        Assert.Single(game.Messages, m => m == "Banner Requestet");
        var banner = Assert.Single(network.Banners);
        Assert.Equal(("house/chopline/banner", AdSize.Banner, 1), (banner.AdUnitId, banner.Size, banner.Loads));
        Assert.Equal(0, network.Interstitials[0].Shows);

        instance!.ChangeLevelState(LevelState.ReadyToStart);
        Assert.Equal(1, network.Interstitials[0].Shows);
        Assert.Equal(2, network.Banners.Count);
        Assert.Equal(2, game.Messages.Count(m => m == "Banner Requestet"));
    }

    [Fact]
    public void AnInterstitialShownAtTBlocksTheNextAtExactlyTPlusTheIntervalAndAllowsItJustAfter()
    {
        network.FillInterstitials = true;
        Start();
        Ads.ShowInterstitialIfAllowed();
        Assert.Equal(new[] { "interstitialStarted" }, raised);
        var shownAt = Ads.lastAdShowTime;
        Assert.Equal(Now, shownAt);
        // The shown interstitial is never closed here, and it is closing that requests the next
        // one. Asking by hand gives the rule a loaded ad to block.
        Ads.RequestInterstitial();
        game.Step(10);
        // The interval is set to the time since, so the rule compares equal times.
        Ads.interstitialInterval = Now - shownAt;
        Assert.False(Ads.canShowInterstitial);
        Ads.ShowInterstitialIfAllowed();
        Assert.Equal(0, network.Interstitials[1].Shows);
        // One more frame makes the elapsed time greater than the interval. Equal times still
        // block, so the comparison has to be strict.
        game.Step();
        Assert.True(Ads.canShowInterstitial);
        Ads.ShowInterstitialIfAllowed();
        Assert.Equal(1, network.Interstitials[1].Shows);
    }

    [Fact]
    public void ARewardedVideoPostponesTheNextInterstitialByTheInterval()
    {
        // A loaded interstitial is ready, so only the 30 s interval that the video has just
        // restarted can stop it.
        network.FillInterstitials = true;
        Start();
        network.Video.Loaded = true;
        Ads.ShowRewardBasedVideo();
        Assert.Equal(Now, Ads.lastAdShowTime);
        Ads.ShowInterstitialIfAllowed();
        Assert.Equal(0, network.Interstitials[0].Shows);
        Assert.Equal(new[] { "rewardedVideoStarted" }, raised);
    }

    [Fact]
    public void NothingLoadedShowsNothingRaisesNothingAndChangesNoTime()
    {
        Start();
        Ads.ShowInterstitial();
        Ads.ShowInterstitialIfAllowed();
        Assert.Equal(0, network.Interstitials[0].Shows);
        Assert.False(Ads.isInterstitialLoaded());
        // Negative infinity means no ad has been shown yet, so that any interval counts as over
        // and the first ad isn't held back.
        Assert.Equal(float.NegativeInfinity, Ads.lastAdShowTime);

        var outcomes = new List<bool>();
        AdManager.SetRewardedVideoHandler(outcomes.Add);
        Ads.ShowRewardBasedVideo();
        Assert.Equal(0, network.Video.Shows);
        // Only a new load is started.
        Assert.Equal(2, network.Video.LoadedUnits.Count);
        Assert.Empty(raised);
        Assert.Empty(outcomes);
        Assert.Equal(float.NegativeInfinity, Ads.lastAdShowTime);
    }

    /// <summary>
    /// The second showing is closed without a reward and must report false even after a rewarded
    /// one, so the reward can't carry over. The handler stays in place for both. The three loads
    /// are the one at start and one for each close.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClosedVideoReportsWhetherItWasRewardedAndTheNextShowingStartsFromFalse(bool rewarded)
    {
        Start();
        var outcomes = new List<bool>();
        AdManager.SetRewardedVideoHandler(outcomes.Add);
        var video = network.Video;
        video.SendOpening();
        video.SendStarted();
        if (rewarded)
        {
            video.SendRewarded("coins", 1.5);
        }
        video.SendClosed();
        video.SendOpening();
        video.SendClosed();
        Assert.Equal(new[] { rewarded, false }, outcomes);
        // Each close loads the next video.
        Assert.Equal(3, video.LoadedUnits.Count);
        Assert.Equal(rewarded, game.Messages.Contains("HandleRewardBasedVideoRewarded event received for 1.5 coins"));
    }

    /// <summary>
    /// The outcome goes to a single slot, not to a list of listeners, so a new caller takes over
    /// from an earlier one.
    /// </summary>
    [Fact]
    public void ASecondHandlerReplacesTheFirst()
    {
        Start();
        var first = new List<bool>();
        var second = new List<bool>();
        AdManager.SetRewardedVideoHandler(first.Add);
        AdManager.SetRewardedVideoHandler(second.Add);
        network.Video.SendOpening();
        network.Video.SendRewarded("coins", 1);
        network.Video.SendClosed();
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
    }

    [Fact]
    public void ABannerDestroyedBeforeItsLoadIsDestroyedAgainWhenItLoadsAndNeverAnnouncedAsShown()
    {
        Start();
        Ads.RequestBanner();
        // The banner is destroyed while its load is still under way, so the late loaded notice
        // must destroy it a second time and announce False again instead of bringing it on screen.
        Ads.DestroyBanner();
        var banner = network.Banners[0];
        banner.SendLoaded();
        Assert.Equal(2, banner.Destroys);
        Assert.Equal(new[] { "bannerViewChanged False", "bannerViewChanged False" }, raised);

        // A new request ends the effect of the earlier destroy, and the next loaded banner is
        // announced as shown.
        Ads.RequestBanner();
        network.Banners[1].SendLoaded();
        Assert.Equal("bannerViewChanged True", raised[^1]);
    }

    // A banner was counted once per tap, though it stays on screen for minutes: an ad network counts
    // an impression for each refresh period a banner is shown.
    [Fact]
    public void ABannerOnScreenCountsOneImpressionPerRefreshPeriodAndNoneForATapOrOnceDestroyed()
    {
        Start(withTelemetry: true);
        // Reads the recorded analytics events and counts the ones for banners, which is why this
        // test needs the analytics manager in its scene.
        int Impressions() => Tallowin.Analytics.Analytics.state.eventLog.Count(r => r.Contains("\"ad_type\":\"BANNER\"", StringComparison.Ordinal));
        Ads.RequestBanner();
        game.Step(600);
        Assert.Equal(0, Impressions());
        network.Banners[0].SendLoaded();
        Assert.Equal(1, Impressions());
        network.Banners[0].SendOpening();
        // Loading counted the first impression. Two frames short of three periods, two more have
        // been added, making 3; the tap just before added none. The next four frames pass the end
        // of the third period and make it 4.
        game.Step((int)(Ads.bannerRefreshInterval * 60) * 3 - 2);
        Assert.Equal(3, Impressions());
        game.Step(4);
        Assert.Equal(4, Impressions());
        Ads.DestroyBanner();
        game.Step((int)(Ads.bannerRefreshInterval * 60) * 2);
        Assert.Equal(4, Impressions());
    }

    [Fact]
    public void TheBannerSizeIsZeroBeforeAnyRequestAndThenTheSdksPixels()
    {
        Start();
        Assert.Equal((0f, 0f), Ads.GetBannerSize());
        Ads.RequestBanner();
        Assert.Equal((480f, 75f), Ads.GetBannerSize());
    }

    /// <summary>
    /// A listener to the end of an ad must already find the next one requested. The count it takes
    /// is 2, the closed interstitial and its replacement; announcing first would give 1.
    /// </summary>
    [Fact]
    public void AClosedInterstitialRequestsTheNextBeforeAnnouncingTheEnd()
    {
        Start();
        var requestsAtFinish = new List<int>();
        void Finished() => requestsAtFinish.Add(network.Interstitials.Count);
        using (Listening.To(() => AdManager.interstitialFinished += Finished, () => AdManager.interstitialFinished -= Finished))
        {
            network.Interstitials[0].SendOpening();
            network.Interstitials[0].SendClosed();
        }
        Assert.Equal(new[] { 2 }, requestsAtFinish);
        Assert.Equal(1, network.Interstitials[1].Loads);
    }

    // One unfilled interstitial once ended interstitials, and the continue offer gated on one, for the run.
    [Fact]
    public void AFailedInterstitialLoadIsTriedAgainAfterAGrowingWait()
    {
        Start();
        var first = network.Interstitials[^1];
        first.SendFailed("No fill");
        var failedAt = Now;
        game.StepUntil(() => network.Interstitials.Count == 2, 600);
        // The retry is checked once a frame, so it may come slightly late but never early; 0.1 s
        // allows for that. The waits are 2 s and then 4 s, both inside the 600 frames, or 10 s,
        // allowed.
        Assert.InRange(Now - failedAt, AdLoadRetry.FirstWait, AdLoadRetry.FirstWait + 0.1f);
        network.Interstitials[^1].SendFailed("No fill");
        failedAt = Now;
        game.StepUntil(() => network.Interstitials.Count == 3, 600);
        Assert.InRange(Now - failedAt, 2f * AdLoadRetry.FirstWait, 2f * AdLoadRetry.FirstWait + 0.1f);
        Assert.Equal(1, network.Interstitials[^1].Loads);
        network.Interstitials[^1].SendLoaded();
        Assert.True(Ads.isInterstitialLoaded());
        // Ten seconds without another request show that a filled load ends the retries.
        game.Step(60 * 10);
        Assert.Equal(3, network.Interstitials.Count);
    }

    /// <summary>
    /// The video is loaded again on the same object, so the retry shows as a second entry in
    /// `LoadedUnits`. After it has loaded, ten more seconds must add none.
    /// </summary>
    [Fact]
    public void AFailedVideoLoadIsTriedAgainWithoutWaitingForTheNextShow()
    {
        Start();
        Assert.Single(network.Video.LoadedUnits);
        network.Video.SendFailed("No fill");
        game.StepUntil(() => network.Video.LoadedUnits.Count == 2, 600);
        network.Video.SendLoaded();
        game.Step(60 * 10);
        Assert.Equal(2, network.Video.LoadedUnits.Count);
    }

    [Fact]
    public void NoticesWriteTheirLogLines()
    {
        Start();
        Ads.RequestBanner();
        var banner = network.Banners[0];
        var interstitial = network.Interstitials[0];
        banner.SendFailed("no fill");
        interstitial.SendFailed("timeout");
        interstitial.SendLoaded();
        interstitial.SendLeaving();
        network.Video.SendFailed("offline");
        network.Video.SendLoaded();
        network.Video.SendLeaving();
        // Everything up to and including the banner request is dropped, which leaves just the
        // lines of the notices sent here. Interstitial and video keep separate waits, so each
        // first failure says 2 s. The video's loaded line is expected twice though its notice is
        // sent once.
        Assert.Equal(new[]
        {
            "HandleFailedToReceiveAd Banner event received with message: no fill",
            "HandleFailedToReceiveAd Interstitial event received with message: timeout",
            "the interstitial load is tried again in 2 s",
            "HandleAdLoaded event received",
            "HandleAdLeavingApplication event received",
            "HandleRewardBasedVideoFailedToLoad event received with message: offline",
            "the rewarded video load is tried again in 2 s",
            "HandleRewardBasedVideoLoaded event received",
            "HandleRewardBasedVideoLoaded event received",
            "HandleRewardBasedVideoLeftApplication event received",
        }, game.Messages.SkipWhile(m => m != "Banner Requestet").Skip(1));
    }

    /// <summary>
    /// The first manager holds the static slot, and a later one has to remove itself when its first
    /// frame runs, or two managers would load and show ads side by side.
    /// </summary>
    [Fact]
    public void ASecondAdManagerDestroysItselfAndTheFirstKeepsTheSlot()
    {
        Start();
        var first = Ads;
        var second = game.Scene.CreateObject("Second").AddComponent<AdManager>();
        second.network = network;
        game.Step();
        Assert.Same(first, AdManager.instance);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void UnloadingTheSceneLeavesNoOutcomeHandler()
    {
        Start();
        AdManager.SetRewardedVideoHandler(_ => { });
        // The test's own handlers go first, because `Occupied` lists static channels that still
        // have listeners and they would be reported too. The outcome handler is then left for the
        // scene's unloading to clear.
        LeaveChannels();
        Assert.Contains("AdManager.rewardedVideoFinished", SceneStatics.Occupied());
        game.Dispose();
        Assert.Empty(SceneStatics.Occupied());
    }

    private void LeaveChannels()
    {
        AdManager.interstitialStarted -= onInterstitialStarted;
        AdManager.interstitialFinished -= onInterstitialFinished;
        AdManager.rewardedVideoStarted -= onVideoStarted;
        AdManager.bannerViewChanged -= onBannerViewChanged;
    }

    /// <summary>
    /// After the unloading test this runs both steps a second time. Removing a handler that is
    /// already gone does nothing, and disposing the game has to bear being repeated.
    /// </summary>
    public void Dispose()
    {
        LeaveChannels();
        game.Dispose();
    }
}
