namespace Chopline.Game;

/// <summary>A house interstitial: one full-screen card, shown at most once after it has loaded.</summary>
public sealed class HouseInterstitial : HouseFullScreenAd, IInterstitialAd
{
    internal HouseInterstitial(HouseAdNetwork network)
        : base(network)
    {
    }

    public void LoadAd(AdRequest request) => Load();

    private protected override void Present() => Network.interstitialCard!.Open(Closed);
}
