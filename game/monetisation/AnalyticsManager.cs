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

    protected override void OnCreate() => Analytics.Builder.SetBundleIdentifier(BundleIdentifier).Build(Scene);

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

    public static void LevelSuccess(int level) => Analytics.LogLevelSucceeded(LevelText(level));

    public static void GameEnd(int level, int score) =>
        Analytics.LogLevelFailed(LevelText(level), new OrderedDictionary<string, object?> { ["score"] = score });

    /// <summary>An attempt the player quit from the pause: a failure at its score, marked as a quit.</summary>
    public static void GameQuit(int level, int score) =>
        Analytics.LogLevelFailed(LevelText(level), new OrderedDictionary<string, object?> { ["score"] = score, ["reason"] = "quit" });

    public static void IntersAdStarted(int level) => Analytics.LogAdDisplayed(AdType.INTERSTITIAL, "Interstitial", LevelText(level));

    public static void BannerAdStarted() => Analytics.LogAdDisplayed(AdType.BANNER, "Banner");

    public static void RewardedAdStartedForContinue(int level) => Analytics.LogAdDisplayed(AdType.REWARDED, "Continue", LevelText(level));

    public static void RewardedAdStartedForCoins(int level) => Analytics.LogAdDisplayed(AdType.REWARDED, "Coins", LevelText(level));

    public void LogAttribution()
    {
        Log.Info("Logging Attribution");
        var data = attribution?.GetAttributionData();
        Log.Info(data ?? string.Empty);
        if (!string.IsNullOrEmpty(data))
        {
            Analytics.LogEvent("attribution", new OrderedDictionary<string, object?> { ["data"] = data });
        }
    }

    private static string LevelText(int level) => level.ToString(CultureInfo.InvariantCulture);
}
