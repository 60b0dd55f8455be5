using Chopline.Engine;

namespace Tallowin.Analytics;

public sealed partial class Analytics
{
    /// <summary>Makes one record: defaults, A/B groups, user properties, then the event's parameters.</summary>
    internal static void LogEventInternal(string eventName, OrderedDictionary<string, object?> parameters) =>
        LogEventInternal(eventName, OwnParameters().SetAll(parameters));

    /// <summary>The client's one parameter list, emptied for the next record.</summary>
    internal static RecordParameters OwnParameters() => state.ownParameters.Clear();

    internal static void LogEventInternal(string eventName, RecordParameters parameters)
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
        var text = state.recordWriter.Write(eventName, CurrentPlatform.Clock.GetUtcNow().ToUnixTimeMilliseconds(), parameters);
        state.eventLog.Add(text);
        LogDebug(text);
    }

    /// <summary>The shared default map: built at the first record, then only "type" and "time" change.</summary>
    public static OrderedDictionary<string, object?> GetDefaultParameters(string eventName)
    {
        var time = CurrentPlatform.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (state.defaultParameters == null)
        {
            state.defaultParameters = new OrderedDictionary<string, object?>
            {
                ["type"] = eventName,
                ["time"] = time,
                ["sid"] = SESSION_ID,
                ["app_id"] = state.settings?.BundleIdentifier,
                ["version"] = state.settings?.BundleVersion,
                ["os"] = DeviceInfo.OperatingSystemName,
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
            state.androidVersion = DeviceInfo.OperatingSystemVersion;
        }
        return state.androidVersion;
    }

    /// <summary>Copies a parameter map into a record; values of unsupported types are left out with an error line.</summary>
    public static void AddValuesFromDictionaryToJsonObject(JSONObject jsonObject, OrderedDictionary<string, object?> map)
    {
        foreach (var (key, value) in map)
        {
            var json = RecordValue.Of(value);
            if (json.IsUnsupported)
            {
                LogError(RecordValue.UnsupportedLine(key, json));
            }
            else if (json.IsPresent)
            {
                jsonObject.Add(key, json.ToNode());
            }
        }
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
