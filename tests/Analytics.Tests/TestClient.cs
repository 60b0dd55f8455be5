using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Chopline.Engine;
using Tallowin.Analytics;
using Xunit;

namespace Tallowin.Analytics.Tests;

/// <summary>
/// A fresh launch of the client: static state reset, a headless host over a temporary data folder
/// and a settings store that can outlive the launch, so a second launch can be made on the same "device".
/// </summary>
public sealed class TestClient : IDisposable
{
    private static readonly TimeSpan UploadBound = TimeSpan.FromSeconds(10);
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private bool ownsFolder;

    public TestClient(string? dataFolder = null, TimeProvider? clock = null)
    {
        ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("chopline-analytics-").FullName;
        Analytics.ResetClassState();
        Log = new EngineLog(toConsole: false);
        Backend = new HeadlessBackend();
        Store = new SettingsStore(Path.Combine(DataFolder, "settings.json"), Log);
        Host = new GameHost(Backend, new Platform(new Application(DataFolder, "com.test.app", "1.2.3"), Store, Log, new RandomSource(7), clock));
        Host.LoadScene(_ => { });
    }

    public string DataFolder { get; }

    /// <summary>Off for tests whose server holds requests on purpose.</summary>
    public bool SettleUploads { get; set; } = true;
    public EngineLog Log { get; }
    public HeadlessBackend Backend { get; }
    public SettingsStore Store { get; }
    public GameHost Host { get; }
    public Scene Scene => Host.Scene;

    public string EventLogFile => Path.Combine(DataFolder, Analytics.EVENT_LOG_FILE);
    public string UserPropertiesFile => Path.Combine(DataFolder, Analytics.USER_PROPERTIES_FILE);

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A test reads the records of the client it started")]
    public IReadOnlyList<string> Records => Analytics.state.eventLog;

    public IEnumerable<string> Messages => Log.Lines.Select(l => l.Message);

    /// <summary>Initialises the client with settings made here, as the builder would have them.</summary>
    public Settings Start(Action<Settings>? configure = null)
    {
        var settings = new Settings { BundleIdentifier = "com.test.app", BundleVersion = "1.2.3", DeviceIdentifier = "device-1" };
        configure?.Invoke(settings);
        Analytics.Init(settings, Scene);
        return settings;
    }

    /// <summary>
    /// Runs one frame; when an upload is in flight, waits (bounded) until it completes, so each request
    /// takes one frame of game time however long the real network takes.
    /// </summary>
    public void Step()
    {
        Host.Step();
        if (SettleUploads)
        {
            Analytics.state.www?.WaitForCompletion(UploadBound);
        }
        SettleFiles();
    }

    /// <summary>Waits (bounded) for the client's file writes to land, and logs what they did.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A test settles the files of the client it started")]
    public void SettleFiles() => Assert.True(Analytics.SettleFileWork(UploadBound), "the event log writer did not finish");

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame bound.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    /// <summary>A parameter map of these entries, in this order.</summary>
    public static OrderedDictionary<string, object?> Map(params (string Key, object? Value)[] entries)
    {
        var map = new OrderedDictionary<string, object?>();
        foreach (var (key, value) in entries)
        {
            map.Add(key, value);
        }
        return map;
    }

    /// <summary>The record as the general path makes it: every source copied into one JSON object.</summary>
    public static string General(string? eventName, long time, OrderedDictionary<string, object?> parameters)
    {
        var record = new JSONObject();
        var defaults = Analytics.GetDefaultParameters(eventName!);
        defaults["time"] = time;
        Analytics.AddValuesFromDictionaryToJsonObject(record, defaults);
        Analytics.AddValuesFromDictionaryToJsonObject(record, Analytics.GetABTestParameters());
        Analytics.AddValuesFromDictionaryToJsonObject(record, Analytics.state.userProperties);
        Analytics.AddValuesFromDictionaryToJsonObject(record, parameters);
        return record.ToString();
    }

    public static List<string> Keys(string record) =>
        JsonDocument.Parse(record).RootElement.EnumerateObject().Select(p => p.Name).ToList();

    public static JsonElement Field(string record, string key) => JsonDocument.Parse(record).RootElement.GetProperty(key).Clone();

    public static string TypeOf(string record) => Field(record, "type").GetString()!;

    public string JournalFile => Path.Combine(DataFolder, Analytics.JOURNAL_FILE);

    /// <summary>The log as the next launch would find it on disk: the file and its journal.</summary>
    public List<string> ReadEventLogFile()
    {
        SettleFiles();
        return StoredList.ReadWithJournal(EventLogFile, JournalFile);
    }

    /// <summary>Quits this launch and starts the next one on the same data folder and settings file.</summary>
    public TestClient NextLaunch()
    {
        Host.Dispose();
        var next = new TestClient(DataFolder) { ownsFolder = true };
        ownsFolder = false;
        return next;
    }

    /// <summary>Ends this launch; the data folder stays for the next launch when it was given.</summary>
    public void Dispose()
    {
        Host.Dispose();
        Analytics.ResetClassState();
        CultureInfo.CurrentCulture = culture;
        if (ownsFolder)
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
