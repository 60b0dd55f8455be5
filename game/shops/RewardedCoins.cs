namespace Chopline.Game;

/// <summary>The stores' coin video: asked for the same way in both, its outcome handled by the store that asked.</summary>
public static class RewardedCoins
{
    public const int Reward = 150;

    /// <summary>
    /// Shows a rewarded video and makes the handler its only outcome handler; the store tests the
    /// interstitial as the fail screen's continue offer does, so a button with no ad to back it does nothing.
    /// </summary>
    public static void Ask(Action<bool> outcome)
    {
        var ads = AdManager.instance!;
        if (!ads.isInterstitialLoaded())
        {
            return;
        }
        ads.ShowRewardBasedVideo();
        AdManager.SetRewardedVideoHandler(outcome);
        AnalyticsManager.RewardedAdStartedForCoins(LevelManager.instance!.level);
    }

    /// <summary>A video watched to its end: the reward into the wallet, and its record.</summary>
    public static void Pay()
    {
        var wallet = CoinManager.instance!;
        wallet.AddCoins(Reward);
        AnalyticsManager.CoinsEarned("video", Reward, wallet.GetCoins());
    }
}
