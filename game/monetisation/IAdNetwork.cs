namespace Chopline.Game;

/// <summary>
/// What the ad manager asks of an advertising SDK. Every notice of the objects it makes is raised on
/// the main thread, in a later frame than the call that led to it.
/// </summary>
public interface IAdNetwork
{
    /// <summary>The one rewarded-video object of the whole run.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>An empty default request.</summary>
    AdRequest BuildRequest();

    IInterstitialAd CreateInterstitial(string adUnitId);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
}
