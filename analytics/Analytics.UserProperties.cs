/*
 * Keeps the user properties in state.userProperties and writes the whole map to its file after
 * each change made here. Init must call LoadUserProperties before AddInitProperties, whose save
 * would otherwise replace the stored file before it was read. A/B groups are not stored with the
 * properties but worked out from the configured tests on request.
 */
namespace Tallowin.Analytics;

public sealed partial class Analytics
{
    private static string UserPropertiesPath => Path.Combine(CurrentPlatform.Application.DataFolder, USER_PROPERTIES_FILE);

    /// <summary>
    /// Sets "user_id" without the isReservedKey check that SetUserProperty makes. Saving needs the
    /// platform, so a call before Init throws InvalidOperationException.
    /// </summary>
    public static void SetUserID(string userID)
    {
        state.userProperties["user_id"] = userID;
        SaveUserProperties();
    }

    public static void SetUserProperty<T>(string key, T value)
    {
        if (isReservedKey(key))
        {
            return;
        }
        state.userProperties[key] = value;
        SaveUserProperties();
    }

    /// <summary>The group of the configured test of that name, or -1 when there is none.</summary>
    public static int GetGroupForABTest(string abTestName)
    {
        // The first test of that name wins; before Init there are no settings, so the result is
        // -1.
        var test = state.settings?.ABTests.FirstOrDefault(t => t.Name == abTestName);
        if (test != null)
        {
            // With Percent 0.5, two groups and a drawn number of 0.3, 0.3 / 0.5 * 2 = 1.2 rounds
            // up to group 2; a number of 0.5 or more gives 0.
            return test.GroupID;
        }
        LogError("AB Test not found: " + abTestName);
        return -1;
    }

    public static OrderedDictionary<string, object?> GetABTestParameters()
    {
        var groups = new OrderedDictionary<string, object?>();
        foreach (var test in state.settings?.ABTests ?? new List<ABTest>())
        {
            // isReservedKey refuses the "ab_" prefix to callers, which keeps these names apart
            // from theirs.
            groups["ab_" + test.Name] = test.GroupID;
        }
        return groups;
    }

    internal static void SaveUserProperties()
    {
        var left = new List<string>();
        // SaveFile runs the callback before it returns, so left is filled here; on failure it has
        // already reported the error.
        if (SaveFile(UserPropertiesPath, "SaveUserProperties", stream => left = PropertyMapFormat.Write(stream, state.userProperties)))
        {
            foreach (var key in left)
            {
                LogFileError($"SaveUserProperties: the value of '{key}' is a {state.userProperties[key]!.GetType().FullName}, which the file cannot hold; it is kept for this run only");
            }
        }
    }

    internal static void LoadUserProperties()
    {
        // A missing or unreadable file gives null and leaves the current map in place.
        if (LoadFile(UserPropertiesPath, "LoadUserProperties", PropertyMapFormat.Read) is { } loaded)
        {
            state.userProperties = loaded;
        }
    }

    private static void AddInitProperties()
    {
        var initial = state.settings!.InitProperties;
        if (initial.Count == 0)
        {
            return;
        }
        foreach (var (key, value) in initial)
        {
            // Configured values replace stored ones at every launch.
            state.userProperties[key] = value;
        }
        SaveUserProperties();
    }
}
