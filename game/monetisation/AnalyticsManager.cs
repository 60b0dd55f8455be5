using System.Globalization;
using Chopline.Engine;
using Tallowin.Analytics;

namespace Chopline.Game;

/// <summary>
/// The game's one entry into the analytics client: starts it with the game scene and turns each game
/// moment worth recording into one logging call.
/// </summary>
public sealed class AnalyticsManager : Component
{
    public const string BundleIdentifier = GameLauncher.Identifier;

    /// <summary>The install-attribution SDK; set in the scene.</summary>
    public IAttributionProvider? attribution;

    protected override void OnCreate() =>
        Analytics.Builder.SetBundleIdentifier(BundleIdentifier).SetAbTests(new List<ABTest> { EasyStartTest.Definition() }).Build(Scene);

    // The attribution is there from the install on, so it is logged once per run, at the first frame.
    protected override void OnFirstFrame()
    {
        if (!string.IsNullOrEmpty(attribution?.GetAttributionData()))
        {
            LogAttribution();
        }
    }

    public static void GameStart(int level) => Analytics.LogLevelStarted(LevelText(level));

    public static void GameContinue(int level) => Analytics.LogLevelResumed(LevelText(level));

    // The score and the time in the level follow the level, as additions after the record's own keys.
    public static void LevelSuccess(int level, int score, int seconds) =>
        Analytics.Record("level_success").With("level_id", LevelText(level)).With("score", score).With("level_duration", seconds).Log();

    /// <summary>
    /// The score and the level first, as ever; then how far in the attempt came (percent of its slices) and its
    /// seconds; an attempt the player quit from the pause says so last, with "reason" "quit".
    /// </summary>
    public static void GameEnd(int level, int score, int progress, int seconds, bool quit = false)
    {
        var record = Analytics.Record("level_failed").With("score", score).With("level_id", LevelText(level)).With("progress", progress).With("level_duration", seconds);
        (quit ? record.With("reason", "quit") : record).Log();
    }

    /// <summary>Coins into the wallet: from a claim or a video, with the balance after.</summary>
    public static void CoinsEarned(string source, int amount, int balance) =>
        Analytics.Record("coins_earned").With("source", source).With("amount", amount).With("balance", balance).Log();

    /// <summary>Coins spent on an item ("knife", "epicknife", "food") and which one, with the balance after.</summary>
    public static void CoinsSpent(string item, int index, int amount, int balance) =>
        Analytics.Record("coins_spent").With("item", item).With("item_id", LevelText(index)).With("amount", amount).With("balance", balance).Log();

    public static void IntersAdStarted(int level) => Analytics.LogAdDisplayed(AdType.INTERSTITIAL, "Interstitial", LevelText(level));

    public static void BannerAdStarted() => Analytics.LogAdDisplayed(AdType.BANNER, "Banner");

    public static void RewardedAdStartedForContinue(int level) => Analytics.LogAdDisplayed(AdType.REWARDED, "Continue", LevelText(level));

    public static void RewardedAdStartedForCoins(int level) => Analytics.LogAdDisplayed(AdType.REWARDED, "Coins", LevelText(level));

    /// <summary>The finish screen's claim times three, asked for: recorded as the other rewarded videos are.</summary>
    public static void RewardedAdStartedForClaim(int level) => Analytics.LogAdDisplayed(AdType.REWARDED, "Claim", LevelText(level));

    public void LogAttribution()
    {
        Log.Info("Logging Attribution");
        var data = attribution?.GetAttributionData();
        Log.Info(data ?? string.Empty);
        if (!string.IsNullOrEmpty(data))
        {
            Analytics.Record("attribution").With("data", data).Log();
        }
    }

    private static string LevelText(int level) => level.ToString(CultureInfo.InvariantCulture);
}
