using Chopline.Engine;

namespace Tallowin.Analytics;

/// <summary>
/// Everything the analytics client keeps between calls, in one place, so that starting over is making a new one
/// and no field can be forgotten by the reset.
/// </summary>
internal sealed class AnalyticsState
{
    public AnalyticsBuilder builder = new();
    public OrderedDictionary<string, object?>? defaultParameters;
    public OrderedDictionary<string, object?> userProperties = new();
    public RecordWriter recordWriter = new();
    public RecordParameters ownParameters = new();
    public EventQueue eventLog = new();
    public List<string> reservedKeywords = new();
    public Settings? settings;
    public Platform? platform;
    public float lastPush;
    public bool isRequestRunning;
    public float initialPushInterval;

    // Named for the phone build; it caches the version of whatever system the game runs on.
    public int androidVersion = -1;

    /// <summary>This run's session identifier: 32 lower-case hexadecimal digits, new at every launch.</summary>
    public string sessionId = Guid.NewGuid().ToString("N");

    public EventUploader? uploader;
    public UploadPolicy? policy;

    // The request in flight and the records it offers; both are gone once it has completed. The
    // records stay at the head of the log until the server has taken them, so a crash loses none.
    public UploadRequest? www;
    public string[]? copyOfEvents;
    public int waitingAtStart;

    // Where the records staged for the request in flight end, as a position of the log; the answers it has given.
    public long stagedTail;
    public int answeredInRequest;

    // Every upload's answer read so far, for the benchmarks.
    public int uploadsAnswered;

    public EventLogFile? eventLogFile;

    // The save that holds the install record; "INSTALL_LOGGED" is set once it is on disk.
    public int installSave;

    // The latest failure of each kind of file write, so that a write that keeps failing the same way
    // is reported once, not at every attempt.
    public readonly Dictionary<string, string> lastFileErrors = new();
}
