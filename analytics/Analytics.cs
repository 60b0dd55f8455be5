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
    internal static OrderedDictionary<string, object?>? defaultParameters;
    internal static OrderedDictionary<string, object?> userProperties = null!;
    internal static List<string> eventLog = null!;
    internal static List<string> reservedKeywords = null!;
    internal static Settings? settings;
    internal static float lastPush;
    internal static bool isRequestRunning;
    internal static float initialPushInterval;

    // Named for the phone build; it caches the version of whatever system the game runs on.
    internal static int androidVersion;

    private static Platform? platform;

    static Analytics() => ResetClassState();

    /// <summary>Raised on the main thread when the platform answers the advertising identifier request.</summary>
    public static event Action<string?>? AdvertisingIDReceived;

    public static AnalyticsBuilder Builder { get; private set; } = null!;

    /// <summary>This run's session identifier: 32 lower-case hexadecimal digits, new at every launch.</summary>
    public static string SESSION_ID { get; private set; } = "";

    internal static Platform CurrentPlatform =>
        platform ?? throw new InvalidOperationException("Analytics is not initialised: call Analytics.Builder.Build first");

    private static LogLevel Level => settings?.LogLevel ?? LogLevel.WARNING;

    /// <summary>The state of a fresh launch; the type's initialiser runs it, and tests run it to start over.</summary>
    internal static void ResetClassState()
    {
        Builder = new AnalyticsBuilder();
        instance = null;
        defaultParameters = null;
        userProperties = new();
        eventLog = new();
        reservedKeywords = new();
        settings = null;
        lastPush = 0f;
        SESSION_ID = Guid.NewGuid().ToString("N");
        isRequestRunning = false;
        initialPushInterval = 0f;
        androidVersion = -1;
        platform = null;
        uploader = null;
        policy = null;
        www = null;
        copyOfEvents = null;
        waitingAtStart = 0;
        eventLogWriter = null;
        installSave = 0;
        lastFileErrors.Clear();
        AdvertisingIDReceived = null;
    }

    /// <summary>Initialises the client once; while it lives, a second call changes nothing.</summary>
    public static void Init(Settings settings, Scene scene)
    {
        if (instance is { IsAlive: true })
        {
            return;
        }
        Analytics.settings = settings;
        initialPushInterval = settings.PushInterval;
        platform = scene.Platform;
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
        var store = CurrentPlatform.Settings;
        if (store.GetInt("INSTALL_LOGGED", 0) == 0)
        {
            LogEventInternal("install", new OrderedDictionary<string, object?> { ["installer"] = CurrentPlatform.Device.InstallerName });
            // The flag is set once this save is on disk, so a crash in between loses neither: at worst
            // the next launch records "install" again.
            installSave = SaveEventLog();
        }
        LogEvent("session_start");
    }

    private static void SetReservedKeywords()
    {
        foreach (var field in typeof(AnalyticsReservedFields).GetFields())
        {
            if (field.IsLiteral && field.GetRawConstantValue() is string key)
            {
                reservedKeywords.Add(key);
            }
        }
    }

    private static void CollectAdvertisingIdentifier() =>
        CurrentPlatform.Device.RequestAdvertisingIdentifier((advertisingID, _, _) =>
        {
            if (advertisingID != null && (!userProperties.TryGetValue("idfa", out var stored) || stored as string != advertisingID))
            {
                userProperties["idfa"] = advertisingID;
                SaveUserProperties();
                LogEvent("idfaCollected");
            }
            AdvertisingIDReceived?.Invoke(advertisingID);
        });

    private static void LogDebug(string line)
    {
        if (Level <= LogLevel.DEBUG)
        {
            platform?.Log.Info(line);
        }
    }

    private static void LogWarning(string line)
    {
        if (Level <= LogLevel.WARNING)
        {
            platform?.Log.Warning(line);
        }
    }

    private static void LogError(string line)
    {
        if (Level <= LogLevel.ERROR)
        {
            platform?.Log.Error(line);
        }
    }

    /// <summary>File errors are written at every level.</summary>
    private static void LogFileError(string line) => platform?.Log.Error(line);
}
