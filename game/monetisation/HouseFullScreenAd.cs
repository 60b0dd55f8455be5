using System.Diagnostics.CodeAnalysis;

namespace Chopline.Game;

/// <summary>
/// What the house network's full-screen advertisements share: a load that may go unfilled, at most one
/// advertisement waiting, shown once, and their notices delivered through the network.
/// </summary>
public abstract class HouseFullScreenAd
{
    private bool loaded;

    private protected HouseFullScreenAd(HouseAdNetwork network) => Network = network;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    // Nothing of the house network leaves the game, so this notice never comes.
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "The advertisement's notice, an instance member of the interfaces its subclasses implement")]
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    private protected HouseAdNetwork Network { get; }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded)
        {
            return;
        }
        loaded = false;
        Present();
        Network.Notify(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        Opened();
    }

    private protected void Load() => Network.Load(filled =>
    {
        loaded = StaysLoaded(loaded, filled);
        Network.Notify(filled
            ? () => OnAdLoaded?.Invoke(this, EventArgs.Empty)
            : () => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(HouseAdNetwork.NoFillMessage)));
    });

    /// <summary>Whether an advertisement waits after a load: by default the load's outcome alone.</summary>
    private protected virtual bool StaysLoaded(bool wasLoaded, bool filled) => filled;

    /// <summary>Puts the advertisement on the screen.</summary>
    private protected abstract void Present();

    /// <summary>Notices that follow the opening one.</summary>
    private protected virtual void Opened()
    {
    }

    private protected void Closed() => Network.Notify(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}
