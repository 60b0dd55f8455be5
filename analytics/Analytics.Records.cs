using Chopline.Engine;
using System.Globalization;

namespace Tallowin.Analytics;

public sealed partial class Analytics
{
    /// <summary>Makes one record: defaults, A/B groups, user properties, then the event's parameters.</summary>
    internal static void LogEventInternal(string eventName, OrderedDictionary<string, object?> parameters)
    {
        if (state.settings == null)
        {
            // Before Init there is neither a log nor a device identity to record with.
            return;
        }
        if (instance is not { IsAlive: true })
        {
            LogError("Please initialise Analytics first");
        }
        var defaults = GetDefaultParameters(eventName);
        var groups = GetABTestParameters();
        var record = new JSONObject(defaults.Count + groups.Count + state.userProperties.Count + parameters.Count);
        AddValuesFromDictionaryToJsonObject(record, defaults);
        AddValuesFromDictionaryToJsonObject(record, groups);
        AddValuesFromDictionaryToJsonObject(record, state.userProperties);
        AddValuesFromDictionaryToJsonObject(record, parameters);
        var text = record.ToString();
        state.eventLog.Add(text);
        LogDebug(text);
    }

    /// <summary>The shared default map: built at the first record, then only "type" and "time" change.</summary>
    public static OrderedDictionary<string, object?> GetDefaultParameters(string eventName)
    {
        var time = WallClock.UtcNow.ToUnixTimeMilliseconds();
        if (state.defaultParameters == null)
        {
            state.defaultParameters = new OrderedDictionary<string, object?>
            {
                ["type"] = eventName,
                ["time"] = time,
                ["sid"] = SESSION_ID,
                ["app_id"] = state.settings?.BundleIdentifier,
                ["version"] = state.settings?.BundleVersion,
                ["os"] = CurrentPlatform.Device.OperatingSystemName,
                ["os_version"] = GetAndroidVersion(),
                ["udid"] = state.settings?.DeviceIdentifier,
            };
            return state.defaultParameters;
        }
        state.defaultParameters["type"] = eventName;
        state.defaultParameters["time"] = time;
        return state.defaultParameters;
    }

    private static int GetAndroidVersion()
    {
        if (state.androidVersion <= 0)
        {
            state.androidVersion = CurrentPlatform.Device.OperatingSystemVersion;
        }
        return state.androidVersion;
    }

    /// <summary>Copies a parameter map into a record; values of unsupported types are left out with an error line.</summary>
    public static void AddValuesFromDictionaryToJsonObject(JSONObject jsonObject, OrderedDictionary<string, object?> map)
    {
        Span<char> text = stackalloc char[64];
        foreach (var (key, value) in map)
        {
            switch (value)
            {
                case int i:
                    jsonObject.Add(key, new JSONNumber(i));
                    break;
                case long l:
                    // Rounded to the nearest double, as the parse of its digits would be.
                    jsonObject.Add(key, new JSONNumber(l));
                    break;
                case double d:
                    // A double's shortest text parses back to the same double.
                    jsonObject.Add(key, new JSONNumber(d));
                    break;
                case float or decimal:
                    // Through the number's text, so a float 0.1 becomes the double 0.1, not 0.100000001490116;
                    // the text is made on the stack.
                    var number = ((ISpanFormattable)value).TryFormat(text, out var length, default, CultureInfo.InvariantCulture)
                        && double.TryParse(text[..length], NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
                    jsonObject.Add(key, new JSONNumber(number));
                    break;
                case string s:
                    jsonObject.Add(key, new JSONString(s));
                    break;
                case Enum e:
                    jsonObject.Add(key, new JSONString(e.ToString()));
                    break;
                case bool b:
                    jsonObject.Add(key, new JSONBool(b));
                    break;
                case null:
                    break;
                default:
                    LogError("Analytics property : " + key + " has invalid type of: " + value.GetType());
                    break;
            }
        }
    }

    /// <summary>A new map without the keys callers may not use; the caller's map is not changed.</summary>
    internal static OrderedDictionary<string, object?> RemoveReservedKeys(OrderedDictionary<string, object?> parameters)
    {
        var allowed = new OrderedDictionary<string, object?>();
        foreach (var (key, value) in parameters)
        {
            if (!isReservedKey(key))
            {
                allowed.Add(key, value);
            }
        }
        return allowed;
    }

    internal static bool isReservedKey(string key)
    {
        string reason;
        if (state.reservedKeywords.Contains(key))
        {
            reason = ", RESERVED FOR SYSTEM USAGE";
        }
        else if (key.StartsWith("ab_", StringComparison.Ordinal))
        {
            reason = ", RESERVED FOR AB TESTS";
        }
        else
        {
            return false;
        }
        LogError("PROHIBITED ANALYTICS KEY: " + key + reason);
        return true;
    }
}
