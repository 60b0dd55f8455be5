namespace Chopline.Game;

/// <summary>A banner view of the advertising SDK; it shows itself once loaded.</summary>
public interface IBannerView : IAdNotices
{
    void LoadAd(AdRequest request);

    float GetWidthInPixels();

    float GetHeightInPixels();

    /// <summary>Takes the banner off the screen for good.</summary>
    void Destroy();
}
