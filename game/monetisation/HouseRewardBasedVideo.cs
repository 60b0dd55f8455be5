namespace Chopline.Game;

/// <summary>
/// The house network's one rewarded-video object: holds at most one loaded video, which plays once.
/// Watched to the end it sends the rewarded notice and then the closed one; closed early, only the closed one.
/// </summary>
public sealed class HouseRewardBasedVideo : IRewardBasedVideoAd
{
    public const string RewardType = "reward";

    private readonly HouseAdNetwork network;
    private bool loaded;

    internal HouseRewardBasedVideo(HouseAdNetwork network) => this.network = network;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;

    // Nothing of the house network leaves the game, so this notice never comes.
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    public void LoadAd(AdRequest request, string adUnitId) => network.Load(filled =>
    {
        // A second load while one video waits keeps that video.
        loaded |= filled;
        network.Notify(filled
            ? () => OnAdLoaded?.Invoke(this, EventArgs.Empty)
            : () => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(HouseAdNetwork.NoFillMessage)));
    });

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded)
        {
            return;
        }
        loaded = false;
        network.videoPlayer!.Play(Finished);
        network.Notify(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        network.Notify(() => OnAdStarted?.Invoke(this, EventArgs.Empty));
    }

    private void Finished(bool watched)
    {
        if (watched)
        {
            network.Notify(() => OnAdRewarded?.Invoke(this, new Reward(RewardType, 1)));
        }
        network.Notify(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }
}
