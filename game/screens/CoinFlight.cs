using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>One coin picture's flight: out to a burst point, then home to a counter under its new parent.</summary>
public static class CoinFlight
{
    public static void Launch(TweenSystem tweens, UIRect coin, Vector2 burst, float burstSeconds, UIRect target, float homeSeconds, Action landed)
    {
        coin.SceneObject.SetActive(true);
        tweens.AnchoredPosition(coin, burst, burstSeconds).SetEase(Ease.InSine).OnComplete(() =>
        {
            coin.SetParentKeepingPlace(target);
            tweens.AnchoredPosition(coin, Vector2.Zero, homeSeconds).SetEase(Ease.OutSine).OnComplete(landed);
        });
    }

    /// <summary>Back to rest: hidden, under the rectangle it bursts from, at its anchor.</summary>
    public static void PutAway(UIRect coin, UIRect start)
    {
        coin.SceneObject.SetActive(false);
        coin.SetParentKeepingPlace(start);
        coin.anchoredPosition = Vector2.Zero;
    }
}
