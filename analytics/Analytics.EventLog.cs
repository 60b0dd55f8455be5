using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Chopline.Engine;

namespace Tallowin.Analytics;

public sealed partial class Analytics
{
    /// <summary>Records the server refused, or that were not records at all, one JSON line each.</summary>
    public const string REJECTED_FILE = EVENT_LOG_FILE + ".rejected";

    private static string EventLogPath => Path.Combine(CurrentPlatform.Application.DataFolder, EVENT_LOG_FILE);

    private static string RejectedPath => Path.Combine(CurrentPlatform.Application.DataFolder, REJECTED_FILE);

    /// <summary>
    /// Hands a snapshot of the log to the writer: the file is replaced off the main thread, atomically,
    /// the newest snapshot winning. Returns the save's number.
    /// </summary>
    internal static int SaveEventLog()
    {
        state.savedCount = state.eventLog.Count;
        return state.eventLogWriter!.Save(state.eventLogWriter.Snapshot(state.eventLog), state.eventLog.Capacity);
    }

    /// <summary>Saves the log unless the last save already holds it: each save copies the whole log.</summary>
    private static void SaveEventLogIfChanged()
    {
        // Records leave the log only with a save right after, so a log of the same length has not changed since.
        if (state.eventLog.Count != state.savedCount)
        {
            SaveEventLog();
        }
    }

    internal static void LoadEventLog()
    {
        state.eventLogWriter = new EventLogWriter(EventLogPath, RejectedPath);
        if (LoadFile(EventLogPath, "LoadEventLog", StringListFormat.Read) is not { } loaded)
        {
            return;
        }
        var records = new List<string>(loaded.Count);
        var others = new List<string>();
        foreach (var text in loaded)
        {
            (IsJsonObject(text) ? records : others).Add(text);
        }
        state.eventLog = records;
        if (others.Count > 0)
        {
            LogFileError($"LoadEventLog: {others.Count} stored texts are not JSON objects; they were moved to {RejectedPath}");
            SetAside(others, "not a JSON object");
        }
    }

    /// <summary>Moves texts to the side file with the reason and the time; they are never sent again.</summary>
    private static void SetAside(List<string> texts, string reason)
    {
        var time = WallClock.UtcNow.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var lines = new List<string>(texts.Count);
        foreach (var text in texts)
        {
            var line = new JSONObject();
            line.Add("time", new JSONString(time));
            line.Add("answer", new JSONString(reason));
            line.Add("record", new JSONString(text));
            lines.Add(line.ToString());
        }
        state.eventLogWriter!.SetAside(lines);
    }

    /// <summary>Logs what the writer has done, on the main thread; called every frame.</summary>
    private static void ReportFileWork()
    {
        while (state.eventLogWriter != null && state.eventLogWriter.TryTakeReport(out var report))
        {
            ReportFileOutcome(report.Operation, report.Error);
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
        var idle = state.eventLogWriter?.WaitUntilIdle(bound) ?? true;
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

    private static bool IsJsonObject(string text)
    {
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            var reader = new Utf8JsonReader(bytes.AsSpan(0, Encoding.UTF8.GetBytes(text, bytes)));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }
            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }
}
