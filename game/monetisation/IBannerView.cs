namespace Chopline.Game;

/// <summary>A banner view of the advertising SDK; it shows itself once loaded.</summary>
public interface IBannerView
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    float GetWidthInPixels();

    float GetHeightInPixels();

    /// <summary>Takes the banner off the screen for good.</summary>
    void Destroy();
}
