/*
 * Turns the game's events (levels, ads, screens, buttons, purchases, attribution and free-form
 * ones) into named records with fixed keys. An operation empties the shared list through
 * OwnParameters, fills it and passes it to LogEventInternal, which writes the record's text and
 * appends it to the in-memory log; the frame pass saves and uploads it later. Because the list is
 * shared, a record begun with Record must be logged before another operation starts, or its
 * parameters are cleared. Before Init has stored the settings, LogEventInternal returns without
 * recording anything.
 */
namespace Tallowin.Analytics;

// Each operation fills the client's one parameter list in the order its record writes them; a caller's map is
// read, never copied or changed.
public sealed partial class Analytics
{
    public static void LogEvent(string eventName) => LogEventInternal(eventName, OwnParameters());

    /// <summary>An event to record with parameters given one by one: <c>Record("x").With("k", 1).Log()</c>.</summary>
    public static EventRecord Record(string eventName) => new(eventName, OwnParameters());

    public static void LogEvent(string eventName, OrderedDictionary<string, object?> parameters) =>
        LogEventInternal(eventName, OwnParameters().SetAllowed(parameters));

    /// <summary>
    /// Passes null for seconds, so no "level_duration" is written; a start has no time to report.
    /// </summary>
    public static void LogLevelStarted(string levelID) => LogLevelEvent("level_start", levelID, null, null);

    public static void LogLevelStarted(string levelID, OrderedDictionary<string, object?> parameters) =>
        LogLevelEvent("level_start", levelID, null, parameters);

    public static void LogLevelResumed(string levelID) => LogLevelEvent("level_resumed", levelID, null, null);

    public static void LogLevelResumed(string levelID, OrderedDictionary<string, object?> parameters) =>
        LogLevelEvent("level_resumed", levelID, null, parameters);

    public static void LogLevelSucceeded(string levelID) => LogLevelEvent("level_success", levelID, null, null);

    /// <summary>
    /// Zero seconds still counts as a given duration and is written as 0; only the overloads
    /// without seconds leave the key to the caller's map.
    /// </summary>
    public static void LogLevelSucceeded(string levelID, int seconds) => LogLevelEvent("level_success", levelID, seconds, null);

    public static void LogLevelSucceeded(string levelID, OrderedDictionary<string, object?> parameters) =>
        LogLevelEvent("level_success", levelID, null, parameters);

    public static void LogLevelSucceeded(string levelID, int seconds, OrderedDictionary<string, object?> parameters) =>
        LogLevelEvent("level_success", levelID, seconds, parameters);

    public static void LogLevelFailed(string levelID) => LogLevelEvent("level_failed", levelID, null, null);

    public static void LogLevelFailed(string levelID, int seconds) => LogLevelEvent("level_failed", levelID, seconds, null);

    public static void LogLevelFailed(string levelID, OrderedDictionary<string, object?> parameters) =>
        LogLevelEvent("level_failed", levelID, null, parameters);

    public static void LogLevelFailed(string levelID, int seconds, OrderedDictionary<string, object?> parameters) =>
        LogLevelEvent("level_failed", levelID, seconds, parameters);

    /// <summary>
    /// "ad_type" is the enumeration member's own name, such as REWARDED, so renaming a member
    /// changes what is recorded.
    /// </summary>
    public static void LogAdDisplayed(AdType adType, string source) =>
        LogEventInternal("ad_displayed", OwnParameters().Set("ad_type", AdTypeName(adType)).Set("ad_source", source));

    public static void LogAdDisplayed(AdType adType, string source, string levelID) =>
        LogEventInternal("ad_displayed", OwnParameters().Set("ad_type", AdTypeName(adType)).Set("ad_source", source).Set("level_id", levelID));

    public static void LogScreen(string screenName) => LogEventInternal("screen", OwnParameters().Set("screen_name", screenName));

    public static void LogButton(string screenName, string buttonName) =>
        LogEventInternal("button", OwnParameters().Set("screen_name", screenName).Set("button", buttonName));

    public static void LogPurchase(string sku, double price, string currency, string receipt) =>
        LogEventInternal("purchase", PurchaseParameters(sku, price, currency, receipt));

    /// <summary>
    /// Unlike the level events, the operation's four values go in first and the caller's map is
    /// applied after them.
    /// </summary>
    public static void LogPurchase(string sku, double price, string currency, string receipt, OrderedDictionary<string, object?> parameters) =>
        LogEventInternal("purchase", PurchaseParameters(sku, price, currency, receipt).SetAllowed(parameters));

    /// <summary>
    /// Fields that are null or empty are left out, so adid "a1" with seven empty fields gives a
    /// record with "adid" alone. With all eight empty the event is still logged, without
    /// attribution keys.
    /// </summary>
    public static void LogAdjustAttribution(string adid, string network, string adgroup, string campaign, string creative,
        string clickLabel, string trackerName, string trackerToken)
    {
        var own = OwnParameters();
        foreach (var (key, value) in new[]
        {
            ("adid", adid), ("network", network), ("adgroup", adgroup), ("campaign", campaign), ("creative", creative),
            ("clickLabel", clickLabel), ("trackerName", trackerName), ("trackerToken", trackerToken),
        })
        {
            if (!string.IsNullOrEmpty(value))
            {
                own.Set(key, value);
            }
        }
        LogEventInternal("attribution", own);
    }

    /// <summary>
    /// Returns the shared list itself, already emptied and refilled, so it has to be logged before
    /// anything else calls OwnParameters.
    /// </summary>
    private static RecordParameters PurchaseParameters(string sku, double price, string currency, string receipt) =>
        OwnParameters().Set("sku", sku).Set("price", RecordValue.Of(price)).Set("currency", currency).Set("receipt", receipt);

    // The member's name without boxing the value, as the enumeration's ToString would.
    private static string AdTypeName(AdType adType) => adType switch
    {
        AdType.INTERSTITIAL => nameof(AdType.INTERSTITIAL),
        AdType.REWARDED => nameof(AdType.REWARDED),
        AdType.BANNER => nameof(AdType.BANNER),
        _ => adType.ToString(),
    };

    /// <summary>The caller's keys first, then "level_id" and "level_duration", which the operation owns.</summary>
    private static void LogLevelEvent(string eventName, string levelID, int? seconds, OrderedDictionary<string, object?>? parameters)
    {
        var own = OwnParameters();
        if (parameters != null)
        {
            // A caller's own "level_id" or "level_duration" gives way to the operation's value, which goes last.
            own.SetAllowed(parameters).Remove("level_id");
        }
        // Set after the caller's keys, and after any "level_id" among them was removed, so that it
        // takes its place behind them.
        own.Set("level_id", levelID);
        // Without seconds, a "level_duration" from the caller's map is not removed here.
        if (seconds is { } duration)
        {
            // Removing first moves the key to the end instead of keeping the caller's position: a
            // map of "level_duration" 9 and "coins" 3, with level "7" and 42 seconds, gives
            // "coins" 3, "level_id" "7", "level_duration" 42.
            own.Remove("level_duration").Set("level_duration", duration);
        }
        LogEventInternal(eventName, own);
    }
}
