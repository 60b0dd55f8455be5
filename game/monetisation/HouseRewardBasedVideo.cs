namespace Chopline.Game;

/// <summary>
/// The house network's one rewarded-video object: holds at most one loaded video, which plays once.
/// Watched to the end it sends the rewarded notice and then the closed one; closed early, only the closed one.
/// </summary>
public sealed class HouseRewardBasedVideo : HouseFullScreenAd, IRewardBasedVideoAd
{
    public const string RewardType = "reward";

    internal HouseRewardBasedVideo(HouseAdNetwork network)
        : base(network)
    {
    }

    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;

    public void LoadAd(AdRequest request, string adUnitId) => Load();

    // A second load while one video waits keeps that video.
    private protected override bool StaysLoaded(bool wasLoaded, bool filled) => wasLoaded || filled;

    private protected override void Present() => Network.videoPlayer!.Play(Finished);

    private protected override void Opened() => Network.Notify(() => OnAdStarted?.Invoke(this, EventArgs.Empty));

    private void Finished(bool watched)
    {
        if (watched)
        {
            Network.Notify(() => OnAdRewarded?.Invoke(this, new Reward(RewardType, 1)));
        }
        Closed();
    }
}
