using System.Collections.Concurrent;
using System.Text;
using Chopline.Engine;

namespace Tallowin.Analytics;

/// <summary>
/// Writes the event log file and appends to the side file of refused records on a worker, so that
/// no frame waits for the disk. Work runs one piece at a time in the order asked; of several saves
/// waiting, only the newest is written. Side-file lines always reach the disk before any save asked
/// after them, so a record set aside is never gone from both files. Snapshots come from
/// <see cref="Snapshot"/> and their arrays come back once written or overtaken, so that saving a
/// large log again and again makes no garbage.
/// </summary>
internal sealed class EventLogWriter
{
    private readonly string logPath;
    private readonly string sidePath;
    private readonly object gate = new();
    private readonly List<string> pendingLines = new();
    private readonly ConcurrentQueue<FileReport> reports = new();
    // Reused from save to save: grown afresh each time, it was most of the garbage of a long drain.
    private readonly Dictionary<string, int> seenTexts = NrbfWriter.NewSeenTexts();
    private ArraySegment<string>? pendingRecords;
    // At most three snapshot arrays are in use at once: one being written, one waiting, one being filled.
    private readonly Stack<string[]> spares = new();
    private int pendingCapacity;
    private int pendingGeneration;
    private int generation;
    private Task? running;

    public EventLogWriter(string logPath, string sidePath)
    {
        this.logPath = logPath;
        this.sidePath = sidePath;
    }

    /// <summary>A copy of the records for <see cref="Save"/>, in an array as long as the list's own.</summary>
    public ArraySegment<string> Snapshot(List<string> records)
    {
        string[]? array;
        lock (gate)
        {
            spares.TryPop(out array);
        }
        if (array == null || array.Length != records.Capacity)
        {
            array = new string[records.Capacity];
        }
        records.CopyTo(array);
        return new ArraySegment<string>(array, 0, records.Count);
    }

    /// <summary>
    /// Asks for the file to hold this snapshot, which the writer now owns; returns the save's number,
    /// reported once written.
    /// </summary>
    public int Save(ArraySegment<string> records, int capacity)
    {
        lock (gate)
        {
            Return(pendingRecords);
            pendingRecords = records;
            pendingCapacity = capacity;
            pendingGeneration = ++generation;
            StartIfIdle();
            return pendingGeneration;
        }
    }

    /// <summary>Appends lines to the side file, ahead of every save asked from now on.</summary>
    public void SetAside(IEnumerable<string> lines)
    {
        lock (gate)
        {
            pendingLines.AddRange(lines);
            StartIfIdle();
        }
    }

    /// <summary>Waits until nothing is pending or the bound passes; true when idle.</summary>
    public bool WaitUntilIdle(TimeSpan bound)
    {
        var deadline = WallClock.UtcNow + bound;
        while (true)
        {
            Task? current;
            lock (gate)
            {
                current = running;
            }
            var left = deadline - WallClock.UtcNow;
            if (current == null)
            {
                return true;
            }
            if (left <= TimeSpan.Zero || !current.Wait(left))
            {
                return false;
            }
        }
    }

    /// <summary>What the worker has done since the last call, for the main thread to log.</summary>
    public bool TryTakeReport(out FileReport report) => reports.TryDequeue(out report!);

    private void StartIfIdle()
    {
        running ??= Task.Run(Drain);
    }

    private void Drain()
    {
        while (true)
        {
            ArraySegment<string>? records;
            int capacity;
            int saved;
            List<string>? lines = null;
            lock (gate)
            {
                records = pendingRecords;
                capacity = pendingCapacity;
                saved = pendingGeneration;
                pendingRecords = null;
                if (pendingLines.Count > 0)
                {
                    lines = new List<string>(pendingLines);
                    pendingLines.Clear();
                }
                if (records == null && lines == null)
                {
                    running = null;
                    return;
                }
            }
            if (lines != null)
            {
                var appended = Run("SetAside", () => AppendLines(lines), 0);
                reports.Enqueue(appended);
                if (appended.Error != null)
                {
                    Postpone(lines, records, capacity, saved);
                    return;
                }
            }
            if (records is { } snapshot)
            {
                reports.Enqueue(Run("SaveEventLog", () => WriteLog(snapshot, capacity), saved));
                Return(snapshot);
            }
        }
    }

    /// <summary>
    /// The side file cannot be written: the save that would drop those records from the event log
    /// waits with them for the next piece of work, so the records stay in the old file meanwhile.
    /// </summary>
    private void Postpone(List<string> lines, ArraySegment<string>? records, int capacity, int saved)
    {
        lock (gate)
        {
            pendingLines.InsertRange(0, lines);
            if (records != null && pendingRecords == null)
            {
                pendingRecords = records;
                pendingCapacity = capacity;
                pendingGeneration = saved;
            }
            else
            {
                Return(records);
            }
            running = null;
        }
    }

    private static FileReport Run(string operation, Action work, int saved)
    {
        try
        {
            work();
            return new FileReport(operation, null, saved);
        }
        catch (Exception e)
        {
            return new FileReport(operation, e.Message, 0);
        }
    }

    // Straight to the file: a log of 100,000 records is tens of megabytes, and buffering it whole
    // made collections that paused the game.
    private void WriteLog(ArraySegment<string> records, int capacity)
    {
        // Let the map shrink with the log once a backlog has drained; emptied first, since a map cannot
        // be trimmed below what it still holds from the save before.
        if (seenTexts.EnsureCapacity(0) > 4 * records.Count + 1024)
        {
            seenTexts.Clear();
            seenTexts.TrimExcess(records.Count);
        }
        AtomicFile.Write(logPath, stream => StringListFormat.Write(stream, records, capacity, seenTexts));
    }

    // Cleared, so that a spare keeps no record alive.
    private void Return(ArraySegment<string>? records)
    {
        if (records is { Array: { } array } snapshot)
        {
            Array.Clear(array, 0, snapshot.Count);
            lock (gate)
            {
                if (spares.Count < 2)
                {
                    spares.Push(array);
                }
            }
        }
    }

    private void AppendLines(List<string> lines)
    {
        using var stream = new FileStream(sidePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false), leaveOpen: true))
        {
            foreach (var line in lines)
            {
                writer.Write(line);
                writer.Write('\n');
            }
        }
        stream.Flush(flushToDisk: true);
    }
}
