using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The coins of a watched video: they burst out of the video button in a ring and fly one after another to
/// the store's coin counter, each with a coin sound. The counter itself shows the new count at once.
/// Closing the store puts them away.
/// </summary>
public sealed class StoreCoinBurst : Component
{
    private const float BurstSeconds = 0.35f;
    private const float BurstRadius = 170f;
    private const float HomeSeconds = 0.45f;
    private const float LandingStagger = 0.06f;

    public UIRect[] coins = Array.Empty<UIRect>();
    public UIRect start = null!;
    public UIRect target = null!;

    /// <summary>Coins still in the air.</summary>
    public int Flying { get; private set; }

    public void Play()
    {
        var tweens = TweenSystem.Of(Scene);
        PutAway();
        for (var i = 0; i < coins.Length; i++)
        {
            var coin = coins[i];
            // Evenly round the button, no random draw: the game's one random sequence stays as it was.
            var angle = MathF.Tau * i / coins.Length;
            var burst = BurstRadius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Flying++;
            CoinFlight.Launch(tweens, coin, burst, BurstSeconds, target, HomeSeconds + i * LandingStagger, () => Landed(coin));
        }
    }

    protected override void OnDeactivate() => PutAway();

    private void Landed(UIRect coin)
    {
        Flying--;
        CoinFlight.PutAway(coin, start);
        AudioManager.instance?.PlayClipWithCustomPitch(AudioType.Coin, 1f);
    }

    private void PutAway()
    {
        var tweens = TweenSystem.Of(Scene);
        foreach (var coin in coins)
        {
            tweens.Cancel(coin.SceneObject);
            CoinFlight.PutAway(coin, start);
        }
        Flying = 0;
    }
}
