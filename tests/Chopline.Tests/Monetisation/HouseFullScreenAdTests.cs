using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Monetisation;

/// <summary>The house network's full-screen advertisements over a load that comes back unfilled.</summary>
[Collection(SceneCollection.Name)]
public sealed class HouseFullScreenAdTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    // The rewarded video keeps the video that waits; an interstitial takes the last load's outcome.
    [Theory]
    [InlineData("video", true)]
    [InlineData("interstitial", false)]
    public void AnUnfilledLoadAfterAFilledOne(string kind, bool stillLoaded)
    {
        HouseAdNetwork? network = null;
        game.With(scene => network = scene.CreateObject("Ads").AddComponent<HouseAdNetwork>());
        var video = network!.RewardBasedVideo;
        var interstitial = network.CreateInterstitial("unit");
        var failed = 0;
        video.OnAdFailedToLoad += (_, _) => failed++;
        interstitial.OnAdFailedToLoad += (_, _) => failed++;
        Action load = kind == "video" ? () => video.LoadAd(new AdRequest(), "unit") : () => interstitial.LoadAd(new AdRequest());
        Func<bool> loaded = kind == "video" ? video.IsLoaded : interstitial.IsLoaded;

        load();
        game.StepUntil(loaded);
        network.fill = HouseAdFill.None;
        load();
        game.StepUntil(() => failed == 1);

        Assert.Equal(stillLoaded, loaded());
    }
}
