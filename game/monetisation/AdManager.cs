using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Owns the banner, the interstitials and the rewarded videos over an advertising SDK: loads them
/// ahead, shows interstitials no more often than the interval allows, and tells the game when ads
/// open and close.
/// </summary>
public sealed class AdManager : Component, IFramePass
{
    public static AdManager? instance;

    public static event Action? bannerClicked;
    public static event Action? interstitialStarted;
    public static event Action? interstitialFinished;
    public static event Action? rewardedVideoStarted;

    /// <summary>At most one handler, set by <see cref="SetRewardedVideoHandler"/>: whether the video earned its reward.</summary>
    public static event Action<bool>? rewardedVideoFinished;

    public static event Action<bool>? bannerViewChanged;

    /// <summary>The advertising SDK; set in the scene before creation.</summary>
    public IAdNetwork? network;

    private IBannerView? bannerView;
    private IInterstitialAd? interstitial;
    private IRewardBasedVideoAd? rewardBasedVideo;
    private bool destroyedBeforeLoad;
    private bool isAdRewarded;
    private readonly AdLoadRetry interstitialRetry = new();
    private readonly AdLoadRetry videoRetry = new();

    // The ad unit identifiers are settings of the build: the house network's own units. The test and
    // iOS sets are carried for the phone builds and never selected here.
    public string testRewardedId = "house-test/rewarded";
    public string iosRewardedId = string.Empty;
    public string androidRewardedId = "house/chopline/rewarded";
    private string _rewardedId = string.Empty;
    public string testInterstitialId = "house-test/interstitial";
    public string iosInterstitialId = string.Empty;
    public string androidInterstitialId = "house/chopline/interstitial";
    private string _interstitialId = string.Empty;
    public string testBannerId = "house-test/banner";
    public string iosBannerId = string.Empty;
    public string androidBannerId = "house/chopline/banner";
    private string _bannerId = string.Empty;

    /// <summary>Real time since start-up at which the latest interstitial or rewarded video was shown.</summary>
    public float lastAdShowTime = float.NegativeInfinity;

    /// <summary>Least real time after an ad was shown before an interstitial may be shown; set in the scene.</summary>
    public float interstitialInterval;

    /// <summary>
    /// Real seconds a banner stays on screen for one impression: an ad network refreshes a banner and counts
    /// it again after each such period. Set in the scene.
    /// </summary>
    public float bannerRefreshInterval = 30f;

    // Real time of the banner's latest impression while one is on screen; NaN while none is.
    private float bannerImpressionAt = float.NaN;

    public bool canShowInterstitial => interstitialInterval < Time.RealTimeSinceStartup - lastAdShowTime;

    /// <summary>Empties the outcome channel and makes the handler its only listener.</summary>
    public static void SetRewardedVideoHandler(Action<bool> handler)
    {
        rewardedVideoFinished = null;
        rewardedVideoFinished += handler;
    }

    protected override void OnCreate()
    {
        if (instance != null && instance.IsAlive)
        {
            Scene.Destroy(this);
            return;
        }
        // This engine replaces a scene whole and the game runs one scene per launch, so nothing more
        // is needed for the manager to last the run.
        instance = this;
        rewardBasedVideo = network!.RewardBasedVideo;
    }

    protected override void OnFirstFrame()
    {
        var video = rewardBasedVideo!;
        video.OnAdLoaded += HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening += HandleRewardBasedVideoOpened;
        video.OnAdStarted += HandleRewardBasedVideoStarted;
        video.OnAdRewarded += HandleRewardBasedVideoRewarded;
        video.OnAdClosed += HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        _rewardedId = androidRewardedId;
        _bannerId = androidBannerId;
        _interstitialId = androidInterstitialId;
        RequestRewardBasedVideo();
        RequestInterstitial();
    }

    // The outcome handler and the shared video's notices outlive no manager: a later scene starts clean.
    protected override void OnDestroyed()
    {
        if (instance != this)
        {
            return;
        }
        rewardedVideoFinished = null;
        var video = rewardBasedVideo!;
        video.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening -= HandleRewardBasedVideoOpened;
        video.OnAdStarted -= HandleRewardBasedVideoStarted;
        video.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        video.OnAdClosed -= HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        instance = null;
    }

    public void RequestBanner()
    {
        Log.Info("Banner Requestet");
        destroyedBeforeLoad = false;
        var view = network!.CreateBannerView(_bannerId, AdSize.Banner, AdPosition.Bottom);
        bannerView = view;
        view.OnAdLoaded += HandleOnBannerAdLoaded;
        view.OnAdFailedToLoad += HandleOnBannerAdFailedToLoad;
        view.OnAdOpening += HandleOnBannerAdOpened;
        view.OnAdClosed += HandleOnBannerAdClosed;
        view.OnAdLeavingApplication += HandleOnBannerAdLeavingApplication;
        view.LoadAd(network.BuildRequest());
    }

    /// <summary>The banner's size in pixels as the SDK reports it; (0, 0) before any banner was requested.</summary>
    public (float Width, float Height) GetBannerSize() =>
        bannerView == null ? (0f, 0f) : (bannerView.GetWidthInPixels(), bannerView.GetHeightInPixels());

    public void DestroyBanner()
    {
        destroyedBeforeLoad = true;
        bannerImpressionAt = float.NaN;
        bannerView?.Destroy();
        bannerViewChanged?.Invoke(false);
    }

    public void RequestInterstitial()
    {
        var ad = network!.CreateInterstitial(_interstitialId);
        interstitial = ad;
        ad.OnAdLoaded += HandleOnInterstitialAdLoaded;
        ad.OnAdFailedToLoad += HandleOnInterstitialAdFailedToLoad;
        ad.OnAdOpening += HandleOnInterstitialAdOpened;
        ad.OnAdClosed += HandleOnInterstitialAdClosed;
        ad.OnAdLeavingApplication += HandleOnInterstitialAdLeavingApplication;
        ad.LoadAd(network.BuildRequest());
    }

    /// <summary>Shows an interstitial if the interval since the last ad has passed; always judged by the live instance.</summary>
    public void ShowInterstitialIfAllowed()
    {
        var live = instance!;
        if (live.interstitialInterval < Time.RealTimeSinceStartup - live.lastAdShowTime)
        {
            live.ShowInterstitial();
        }
    }

    public void ShowInterstitial()
    {
        if (interstitial == null || !interstitial.IsLoaded())
        {
            return;
        }
        interstitial.Show();
        lastAdShowTime = Time.RealTimeSinceStartup;
        interstitialStarted?.Invoke();
    }

    public bool isInterstitialLoaded() => interstitial != null && interstitial.IsLoaded();

    public void RequestRewardBasedVideo() => rewardBasedVideo!.LoadAd(network!.BuildRequest(), _rewardedId);

    public bool isRewardBasedVideoLoaded() => rewardBasedVideo!.IsLoaded();

    /// <summary>Shows the loaded rewarded video; without one only starts loading one and reports nothing.</summary>
    public void ShowRewardBasedVideo()
    {
        if (!isRewardBasedVideoLoaded())
        {
            RequestRewardBasedVideo();
            return;
        }
        rewardBasedVideo!.Show();
        lastAdShowTime = Time.RealTimeSinceStartup;
        rewardedVideoStarted?.Invoke();
    }

    public void HandleOnBannerAdLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleAdLoaded event received");
        if (destroyedBeforeLoad)
        {
            destroyedBeforeLoad = false;
            DestroyBanner();
        }
        else
        {
            bannerViewChanged?.Invoke(true);
            BannerImpression(Time.RealTimeSinceStartup);
        }
    }

    /// <summary>One more impression for every refresh period the banner has stayed on screen; failed loads tried again when due.</summary>
    public void OnFrame()
    {
        var now = Time.RealTimeSinceStartup;
        if (!float.IsNaN(bannerImpressionAt) && now - bannerImpressionAt >= bannerRefreshInterval)
        {
            // From the period's start, so a late frame does not push every later impression back.
            BannerImpression(bannerImpressionAt + bannerRefreshInterval);
        }
        if (interstitialRetry.TakeDue(now))
        {
            RequestInterstitial();
        }
        if (videoRetry.TakeDue(now))
        {
            RequestRewardBasedVideo();
        }
    }

    private void BannerImpression(float at)
    {
        bannerImpressionAt = at;
        AnalyticsManager.BannerAdStarted();
    }

    public void HandleOnBannerAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleFailedToReceiveAd Banner event received with message: " + args.Message);

    public void HandleOnBannerAdOpened(object? sender, EventArgs args)
    {
        // A tap opens the banner's promotion; its impressions are counted by time on screen, not here.
        Log.Info("HandleAdOpened event received");
        bannerClicked?.Invoke();
    }

    public void HandleOnBannerAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");

    public void HandleOnBannerAdLeavingApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeavingApplication event received");

    public void HandleOnInterstitialAdLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleAdLoaded event received");
        interstitialRetry.Filled();
    }

    // Retried, unlike the rules' single try: the continue offer and the stores' videos wait for a loaded interstitial.
    public void HandleOnInterstitialAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleFailedToReceiveAd Interstitial event received with message: " + args.Message);
        ScheduleRetry(interstitialRetry, "interstitial");
    }

    public void HandleOnInterstitialAdOpened(object? sender, EventArgs args)
    {
        Log.Info("HandleAdOpened event received");
        AnalyticsManager.IntersAdStarted(LevelManager.instance?.level ?? 1);
    }

    public void HandleOnInterstitialAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleAdClosed event received");
        RequestInterstitial();
        interstitialFinished?.Invoke();
    }

    public void HandleOnInterstitialAdLeavingApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeavingApplication event received");

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoLoaded event received");
        Log.Info("HandleRewardBasedVideoLoaded event received");
        videoRetry.Filled();
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
        ScheduleRetry(videoRetry, "rewarded video");
    }

    private void ScheduleRetry(AdLoadRetry retry, string kind)
    {
        retry.Failed(Time.RealTimeSinceStartup);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"the {kind} load is tried again in {retry.Wait:0} s"));
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args)
    {
        isAdRewarded = false;
        Log.Info("HandleRewardBasedVideoOpened event received");
    }

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        rewardedVideoFinished?.Invoke(isAdRewarded);
        RequestRewardBasedVideo();
        Log.Info("HandleRewardBasedVideoClosed event received");
    }

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        isAdRewarded = true;
        Log.Info("HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLeftApplication event received");
}
