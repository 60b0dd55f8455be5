using System.Globalization;
using Chopline.Engine;

namespace Tallowin.Analytics;

/// <summary>
/// The analytics client. Its static side makes event records and keeps them; the component on the
/// scene object "TallowinAnalytics" saves and uploads them. Everything runs on the main thread.
/// </summary>
public sealed partial class Analytics : Component
{
    public const string USER_PROPERTIES_FILE = "tw_an_us";
    public const string EVENT_LOG_FILE = "tw_an_el";
    public const int API_VERSION = 5;

    private const string ObjectName = "TallowinAnalytics";

    public static Analytics? instance;

    // Everything else the client keeps; a fresh launch is a fresh state.
    internal static AnalyticsState state = new();

    /// <summary>Raised on the main thread when the platform answers the advertising identifier request.</summary>
    public static event Action<string?>? AdvertisingIDReceived;

    public static AnalyticsBuilder Builder => state.builder;

    /// <summary>This run's session identifier: 32 lower-case hexadecimal digits, new at every launch.</summary>
    public static string SESSION_ID => state.sessionId;

    internal static Platform CurrentPlatform =>
        state.platform ?? throw new InvalidOperationException("Analytics is not initialised: call Analytics.Builder.Build first");

    private static LogLevel Level => state.settings?.LogLevel ?? LogLevel.WARNING;

    /// <summary>Starts over as a fresh launch; tests run it between games.</summary>
    internal static void ResetClassState()
    {
        state = new AnalyticsState();
        instance = null;
        AdvertisingIDReceived = null;
    }

    /// <summary>Initialises the client once; while it lives, a second call changes nothing.</summary>
    public static void Init(Settings given, Scene scene)
    {
        if (instance is { IsAlive: true })
        {
            return;
        }
        state.settings = given;
        state.initialPushInterval = given.PushInterval;
        state.platform = scene.Platform;
        // The engine replaces a scene whole; this game runs one scene per launch, so the object lives until quit.
        instance = scene.CreateObject(ObjectName).AddComponent<Analytics>();
        FixCultureInfo();
        RemoveLeftoverFiles();
        LoadUserProperties();
        AddInitProperties();
        LoadEventLog();
        LogInitialEvents();
        SetReservedKeywords();
        ConfigureUploads();
        CollectAdvertisingIdentifier();
    }

    // A later scene builds its own client; the records stay in the static log until then.
    protected override void OnDestroyed() => LeaveSlot(ref instance);

    private static void FixCultureInfo()
    {
        var culture = (CultureInfo)CultureInfo.CurrentCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ".";
        CultureInfo.CurrentCulture = culture;
    }

    private static void LogInitialEvents()
    {
        var firstLaunch = CurrentPlatform.Settings.GetInt("INSTALL_LOGGED", 0) == 0;
        if (firstLaunch)
        {
            LogEventInternal("install", OwnParameters().Set("installer", DeviceInfo.InstallerName));
        }
        LogEvent("session_start");
        // Saved while the game loads, so the first records reach the disk at once and the first upload's
        // frame does not copy a large backlog. The install flag is set once this save is on disk, so a
        // crash in between loses neither: at worst the next launch records "install" again.
        var saved = SaveEventLog();
        if (firstLaunch)
        {
            state.installSave = saved;
        }
    }

    private static void SetReservedKeywords() => state.reservedKeywords.AddRange(AnalyticsReservedFields.Keys);

    private static void CollectAdvertisingIdentifier() =>
        CurrentPlatform.Device.RequestAdvertisingIdentifier((advertisingID, _, _) =>
        {
            if (advertisingID != null && (!state.userProperties.TryGetValue("idfa", out var stored) || stored as string != advertisingID))
            {
                state.userProperties["idfa"] = advertisingID;
                SaveUserProperties();
                LogEvent("idfaCollected");
            }
            AdvertisingIDReceived?.Invoke(advertisingID);
        });

    private static void LogDebug(string line)
    {
        if (Level <= LogLevel.DEBUG)
        {
            state.platform?.Log.Info(line);
        }
    }

    private static void LogWarning(string line)
    {
        if (Level <= LogLevel.WARNING)
        {
            state.platform?.Log.Warning(line);
        }
    }

    internal static void LogError(string line)
    {
        if (Level <= LogLevel.ERROR)
        {
            state.platform?.Log.Error(line);
        }
    }

    /// <summary>File errors are written at every level.</summary>
    private static void LogFileError(string line) => state.platform?.Log.Error(line);
}
