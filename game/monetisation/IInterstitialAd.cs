namespace Chopline.Game;

/// <summary>A full-screen advertisement of the advertising SDK, loaded ahead and shown once.</summary>
public interface IInterstitialAd : IAdNotices
{
    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}
