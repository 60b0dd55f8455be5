using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The advertising network that ships: the game's own advertisements, drawn by the game in its window.
/// Loads take a short, random real time and may go unfilled; every notice is posted to the main-thread
/// queue, so it arrives at the start of a later frame, as a phone's SDK delivers it.
/// </summary>
public sealed class HouseAdNetwork : Component, IAdNetwork, IFramePass, ICoveredFramePass
{
    public const string NoFillMessage = "No fill";

    public HouseAdFill fill = HouseAdFill.Every;

    /// <summary>Real seconds a load takes, at least and at most.</summary>
    public float minLoadTime = 0.3f;
    public float maxLoadTime = 1.5f;

    public HouseBannerStrip? bannerStrip;
    public HouseInterstitialCard? interstitialCard;
    public HouseVideoPlayer? videoPlayer;

    private readonly List<(float Due, Action<bool> Done)> loads = new();
    private HouseRewardBasedVideo? rewardBasedVideo;

    public IRewardBasedVideoAd RewardBasedVideo => rewardBasedVideo ??= new HouseRewardBasedVideo(this);

    public AdRequest BuildRequest() => new();

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this);

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new HouseBannerView(this, size);

    /// <summary>Starts a load; when its time has come, tells whether it was filled.</summary>
    internal void Load(Action<bool> done) => loads.Add((Time.RealTimeSinceStartup + Random.Range(minLoadTime, maxLoadTime), done));

    /// <summary>Delivers a notice on the main thread at the start of the next frame.</summary>
    internal void Notify(Action notice) => Scene.Platform.MainThread.Post(notice);

    // Loads run on real time, also while an advertisement covers the game.
    public void OnFrame() => FinishDueLoads();

    public void OnCoveredFrame() => FinishDueLoads();

    private void FinishDueLoads()
    {
        var now = Time.RealTimeSinceStartup;
        for (var i = 0; i < loads.Count; i++)
        {
            var (due, done) = loads[i];
            if (due > now)
            {
                continue;
            }
            loads.RemoveAt(i--);
            done(fill switch
            {
                HouseAdFill.Every => true,
                HouseAdFill.None => false,
                _ => Random.Value < 0.5f,
            });
        }
    }
}
