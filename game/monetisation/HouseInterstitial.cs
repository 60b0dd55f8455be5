namespace Chopline.Game;

/// <summary>A house interstitial: one full-screen card, shown at most once after it has loaded.</summary>
public sealed class HouseInterstitial : IInterstitialAd
{
    private readonly HouseAdNetwork network;
    private bool loaded;

    internal HouseInterstitial(HouseAdNetwork network) => this.network = network;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    // Nothing of the house network leaves the game, so this notice never comes.
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    public void LoadAd(AdRequest request) => network.Load(filled =>
    {
        loaded = filled;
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
        network.interstitialCard!.Open(() => network.Notify(() => OnAdClosed?.Invoke(this, EventArgs.Empty)));
        network.Notify(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }
}
