namespace Chopline.Game;

/// <summary>A house banner: once loaded it takes the banner strip at the bottom of the screen until destroyed.</summary>
public sealed class HouseBannerView : IBannerView
{
    private readonly HouseAdNetwork network;
    private readonly AdSize size;
    private bool destroyed;

    internal HouseBannerView(HouseAdNetwork network, AdSize size)
    {
        this.network = network;
        this.size = size;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    // Nothing of the house network leaves the game, so this notice never comes.
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    public void LoadAd(AdRequest request) => network.Load(filled =>
    {
        if (!filled)
        {
            network.Notify(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(HouseAdNetwork.NoFillMessage)));
            return;
        }
        // A view destroyed while loading still reports its load, as a phone's SDK does, but never shows.
        if (!destroyed)
        {
            network.bannerStrip!.Show(this);
        }
        network.Notify(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
    });

    public float GetWidthInPixels() => network.bannerStrip!.PixelsPerPoint * size.Width;

    public float GetHeightInPixels() => network.bannerStrip!.PixelsPerPoint * size.Height;

    public void Destroy()
    {
        destroyed = true;
        network.bannerStrip!.Hide(this);
    }

    /// <summary>The player tapped the banner: the promotion opens and, as nothing leaves the game, closes again.</summary>
    internal void Tapped()
    {
        network.Notify(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        network.Notify(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }
}
