/*
 * Turns game events into analytics records: the public methods build an ordered parameter map and
 * end in LogEventInternal, which adds one record to the in-memory log, or does nothing before
 * Init. Maps from callers first go through RemoveReservedKeys, which copies them without the
 * prohibited keys, so the caller's map stays unchanged. Maps built here from fixed keys skip that
 * filter. Level events meet in LogLevelEvent and purchases start from PurchaseParameters; the two
 * settle a clash with a caller's key in opposite ways.
 */
namespace Tallowin.Analytics;

public sealed partial class Analytics
{
    public static void LogEvent(string eventName) => LogEventInternal(eventName, new OrderedDictionary<string, object?>());

    /// <summary>
    /// A prohibited key costs only itself and an error line; the event is still recorded with the
    /// remaining parameters.
    /// </summary>
    public static void LogEvent(string eventName, OrderedDictionary<string, object?> parameters) =>
        LogEventInternal(eventName, RemoveReservedKeys(parameters));

    public static void LogLevelStarted(string levelID) => LogLevelStarted(levelID, new OrderedDictionary<string, object?>());

    /// <summary>
    /// The null duration means that no "level_duration" is added for a start.
    /// </summary>
    public static void LogLevelStarted(string levelID, OrderedDictionary<string, object?> parameters) =>
        LogLevelEvent("level_start", levelID, null, parameters);

    public static void LogLevelResumed(string levelID) => LogLevelResumed(levelID, new OrderedDictionary<string, object?>());

    public static void LogLevelResumed(string levelID, OrderedDictionary<string, object?> parameters) =>
        LogLevelEvent("level_resumed", levelID, null, parameters);

    public static void LogLevelSucceeded(string levelID) => LogLevelSucceeded(levelID, new OrderedDictionary<string, object?>());

    /// <summary>
    /// The seconds are recorded as "level_duration", even when they are 0; only the overloads
    /// without seconds leave the key out.
    /// </summary>
    public static void LogLevelSucceeded(string levelID, int seconds) =>
        LogLevelEvent("level_success", levelID, seconds, new OrderedDictionary<string, object?>());

    /// <summary>
    /// With no seconds given, a "level_duration" in the caller's map that passes the filter stays
    /// in the record.
    /// </summary>
    public static void LogLevelSucceeded(string levelID, OrderedDictionary<string, object?> parameters) =>
        LogLevelEvent("level_success", levelID, null, parameters);

    public static void LogLevelSucceeded(string levelID, int seconds, OrderedDictionary<string, object?> parameters) =>
        LogLevelEvent("level_success", levelID, seconds, parameters);

    public static void LogLevelFailed(string levelID) => LogLevelFailed(levelID, new OrderedDictionary<string, object?>());

    public static void LogLevelFailed(string levelID, int seconds) =>
        LogLevelEvent("level_failed", levelID, seconds, new OrderedDictionary<string, object?>());

    public static void LogLevelFailed(string levelID, OrderedDictionary<string, object?> parameters) =>
        LogLevelEvent("level_failed", levelID, null, parameters);

    public static void LogLevelFailed(string levelID, int seconds, OrderedDictionary<string, object?> parameters) =>
        LogLevelEvent("level_failed", levelID, seconds, parameters);

    /// <summary>
    /// ToString gives the member's name, so AdType.REWARDED is recorded as "REWARDED"; a number
    /// outside the enum would be recorded as its digits.
    /// </summary>
    public static void LogAdDisplayed(AdType adType, string source) =>
        LogEventInternal("ad_displayed", new OrderedDictionary<string, object?> { ["ad_type"] = adType.ToString(), ["ad_source"] = source });

    public static void LogAdDisplayed(AdType adType, string source, string levelID) =>
        LogEventInternal("ad_displayed", new OrderedDictionary<string, object?>
        {
            ["ad_type"] = adType.ToString(),
            ["ad_source"] = source,
            ["level_id"] = levelID,
        });

    public static void LogScreen(string screenName) =>
        LogEventInternal("screen", new OrderedDictionary<string, object?> { ["screen_name"] = screenName });

    public static void LogButton(string screenName, string buttonName) =>
        LogEventInternal("button", new OrderedDictionary<string, object?> { ["screen_name"] = screenName, ["button"] = buttonName });

    public static void LogPurchase(string sku, double price, string currency, string receipt) =>
        LogEventInternal("purchase", PurchaseParameters(sku, price, currency, receipt));

    /// <summary>
    /// Starts from the purchase's own four keys and lays the caller's filtered parameters over
    /// them.
    /// </summary>
    public static void LogPurchase(string sku, double price, string currency, string receipt, OrderedDictionary<string, object?> parameters)
    {
        var own = PurchaseParameters(sku, price, currency, receipt);
        foreach (var (key, value) in RemoveReservedKeys(parameters))
        {
            // The indexer lets the caller win: a "price" of 1.5 in parameters replaces the price
            // argument but keeps its second place, while a new key such as "shop" goes after
            // "receipt".
            own[key] = value;
        }
        LogEventInternal("purchase", own);
    }

    /// <summary>
    /// Records only the attribution fields that have text. When all eight are null or empty, an
    /// "attribution" record is still made, without parameters of its own.
    /// </summary>
    public static void LogAdjustAttribution(string adid, string network, string adgroup, string campaign, string creative,
        string clickLabel, string trackerName, string trackerToken)
    {
        var own = new OrderedDictionary<string, object?>();
        foreach (var (key, value) in new[]
        {
            ("adid", adid), ("network", network), ("adgroup", adgroup), ("campaign", campaign), ("creative", creative),
            ("clickLabel", clickLabel), ("trackerName", trackerName), ("trackerToken", trackerToken),
        })
        {
            if (!string.IsNullOrEmpty(value))
            {
                own.Add(key, value);
            }
        }
        LogEventInternal("attribution", own);
    }

    /// <summary>
    /// Builds a new map on each call, which is why LogPurchase may write the caller's keys into it.
    /// </summary>
    private static OrderedDictionary<string, object?> PurchaseParameters(string sku, double price, string currency, string receipt) =>
        new() { ["sku"] = sku, ["price"] = price, ["currency"] = currency, ["receipt"] = receipt };

    /// <summary>The caller's keys first, then "level_id" and "level_duration", which the operation owns.</summary>
    private static void LogLevelEvent(string eventName, string levelID, int? seconds, OrderedDictionary<string, object?> parameters)
    {
        // This is already a copy, so the removals and additions below never reach the caller's
        // map.
        var own = RemoveReservedKeys(parameters);
        // A caller's own "level_id" or "level_duration" gives way to the operation's value, which goes last.
        own.Remove("level_id");
        // Add throws on a key that is still present, and the indexer would leave the value at the
        // caller's position; removing first avoids both.
        own.Add("level_id", levelID);
        // Null means the caller gave no duration, so nothing is removed or added; 0 is a value and
        // goes in.
        if (seconds is { } duration)
        {
            own.Remove("level_duration");
            own.Add("level_duration", duration);
        }
        LogEventInternal(eventName, own);
    }
}
