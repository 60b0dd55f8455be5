namespace Chopline.Game;

/// <summary>The notices every advertisement of the advertising SDK sends: banner, interstitial and rewarded video.</summary>
public interface IAdNotices
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
}
