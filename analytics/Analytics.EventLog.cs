using System.Globalization;
using Chopline.Engine;

namespace Tallowin.Analytics;

public sealed partial class Analytics
{
    /// <summary>Records the server refused, or that were not records at all, one JSON line each.</summary>
    public const string REJECTED_FILE = EVENT_LOG_FILE + ".rejected";

    private static string EventLogPath => Path.Combine(CurrentPlatform.Application.DataFolder, EVENT_LOG_FILE);

    private static string RejectedPath => Path.Combine(CurrentPlatform.Application.DataFolder, REJECTED_FILE);

    /// <summary>What changed in the log since it was last written, for the next launch to find.</summary>
    public const string JOURNAL_FILE = EVENT_LOG_FILE + ".journal";

    private static string JournalPath => Path.Combine(CurrentPlatform.Application.DataFolder, JOURNAL_FILE);

    /// <summary>
    /// Hands what changed in the log to the writer, which stores it off the main thread: as journal
    /// lines, or the whole file when it must be. Returns the save's number.
    /// </summary>
    internal static int SaveEventLog() => SaveEventLog(outright: true);

    // Called every frame too: a frame without new or sent records costs nothing, and a failed write
    // is retried every few seconds, not every frame.
    // While an upload from the head of the log is in flight, its worker may ask for lines of records the log
    // still holds: the file is written whole only once it has ended.
    private static int SaveEventLog(bool outright) =>
        state.eventLogFile!.Save(state.eventLog, CurrentPlatform.Time.RealTimeSinceStartup, outright, mayRewrite: state.www is not { FromHead: true });

    internal static void LoadEventLog()
    {
        var stored = LoadFile(EventLogPath, "LoadEventLog", StoredList.Read);
        var log = stored?.ToQueue() ?? new EventQueue();
        var journal = ReplayJournal(stored?.Stamp, log);
        var held = log.Count;
        var aside = SetAsideNonRecords(log);
        state.eventLog = aside == null ? log : aside.Value.Records;
        var continues = stored != null && journal.Match is not (JournalMatch.Damaged or JournalMatch.Orphaned) && aside == null;
        var writer = new EventLogWriter(EventLogPath, JournalPath, RejectedPath, continues ? stored!.Stamp : null, journal.Match == JournalMatch.Continues, held);
        state.eventLogFile = new EventLogFile(writer, state.eventLog, stored?.Stamp.Records ?? 0, journal, wholeNeeded: !continues);
        if (aside is { Texts: var others })
        {
            LogFileError($"LoadEventLog: {others.Count} stored texts are not JSON objects; they were moved to {RejectedPath}");
            SetAside(others, "not a JSON object");
        }
    }

    /// <summary>
    /// Replays the journal onto the file's records; with no file to continue (missing or unreadable), its
    /// own records are loaded and it is kept aside, as an unreadable file is, rather than replaced.
    /// </summary>
    private static JournalReplay ReplayJournal(EventLogStamp? stamp, EventQueue log)
    {
        JournalReplay replay;
        try
        {
            replay = JournalFormat.Replay(JournalPath, stamp, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogFileError($"LoadEventLog: {JournalPath}: {e.Message} ({SetAside(JournalPath)}); the log is written again whole");
            return new JournalReplay(JournalMatch.Damaged, 0, 0, 1);
        }
        switch (replay.Match)
        {
            case JournalMatch.Orphaned:
                LogFileError($"LoadEventLog: {JournalPath} continues an event log file that is missing or unreadable; "
                    + $"its {log.Count} waiting records were loaded ({SetAside(JournalPath)})");
                break;
            case JournalMatch.OtherFile:
                LogDebug($"LoadEventLog: {JournalPath} belongs to an earlier event log file and was ignored");
                break;
        }
        if (replay.RefusedCounts > 0)
        {
            LogFileError($"LoadEventLog: {replay.RefusedCounts} counts of records sent in {JournalPath} do not fit the log and were refused; those records go again");
        }
        if (replay.BadLines > 0)
        {
            LogFileError($"LoadEventLog: {replay.BadLines} lines of {JournalPath} could not be read and were skipped; the log is written again whole");
        }
        return replay;
    }

    // A record is a JSON object: a text that does not even look like one can never be sent. Whether
    // one that does is valid JSON is the server's to say (a refused record goes to the side file).
    private static (EventQueue Records, List<string> Texts)? SetAsideNonRecords(EventQueue log)
    {
        if (log.All(LooksLikeRecord))
        {
            return null;
        }
        var records = new EventQueue(log.Count);
        var others = new List<string>();
        foreach (var text in log)
        {
            if (LooksLikeRecord(text))
            {
                records.Add(text);
            }
            else
            {
                others.Add(text);
            }
        }
        return (records, others);
    }

    private static bool LooksLikeRecord(string text)
    {
        var trimmed = text.AsSpan().Trim();
        return trimmed.Length >= 2 && trimmed[0] == '{' && trimmed[^1] == '}';
    }

    /// <summary>Moves texts to the side file with the reason and the time; they are never sent again.</summary>
    private static void SetAside(List<string> texts, string reason)
    {
        var time = CurrentPlatform.Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var lines = new List<string>(texts.Count);
        foreach (var text in texts)
        {
            var line = new JSONObject();
            line.Add("time", new JSONString(time));
            line.Add("answer", new JSONString(reason));
            line.Add("record", new JSONString(text));
            lines.Add(line.ToString());
        }
        state.eventLogFile!.Writer.SetAside(lines);
    }

    /// <summary>Logs what the writer has done, on the main thread; called every frame.</summary>
    private static void ReportFileWork()
    {
        while (state.eventLogFile != null && state.eventLogFile.Writer.TryTakeReport(out var report))
        {
            ReportFileOutcome(report.Operation, report.Error);
            if (report.Error != null && report.Operation == "SaveEventLog")
            {
                state.eventLogFile.Failed(CurrentPlatform.Time.RealTimeSinceStartup);
            }
            if (report.Error == null && state.installSave > 0 && report.Saved >= state.installSave)
            {
                state.installSave = 0;
                CurrentPlatform.Settings.SetInt("INSTALL_LOGGED", 1);
            }
        }
    }

    /// <summary>Waits (bounded) until the writer is idle and logs what it did; for quitting and tests.</summary>
    internal static bool SettleFileWork(TimeSpan bound)
    {
        var idle = state.eventLogFile?.Writer.WaitUntilIdle(bound) ?? true;
        ReportFileWork();
        return idle;
    }

    private static void RemoveLeftoverFiles()
    {
        foreach (var name in new[] { EVENT_LOG_FILE, USER_PROPERTIES_FILE })
        {
            var removed = AtomicFile.RemoveLeftovers(Path.Combine(CurrentPlatform.Application.DataFolder, name));
            if (removed > 0)
            {
                LogDebug($"removed {removed} temporary files of {name} left by an interrupted save");
            }
        }
    }
}
