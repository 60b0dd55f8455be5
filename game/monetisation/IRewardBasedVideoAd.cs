namespace Chopline.Game;

/// <summary>The advertising SDK's rewarded-video object: loads one video at a time and shows it full screen.</summary>
public interface IRewardBasedVideoAd : IAdNotices
{
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<Reward>? OnAdRewarded;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    void Show();
}
