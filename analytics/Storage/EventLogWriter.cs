using System.Collections.Concurrent;
using System.Text;
using Chopline.Engine;

namespace Tallowin.Analytics;

/// <summary>
/// Writes the event log file, its journal and the side file of refused records on a worker, so that
/// no frame waits for the disk. What is asked goes onto one channel that one reader takes in the order
/// asked; the reader's loop holds the ordering rules. Snapshots come from <see cref="Snapshot"/> and their
/// arrays come back once written or overtaken.
/// </summary>
internal sealed class EventLogWriter
{
    private readonly string logPath;
    private readonly string journalPath;
    private readonly string sidePath;
    private readonly System.Threading.Channels.Channel<Work> asked = System.Threading.Channels.Channel.CreateUnbounded<Work>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<FileReport> reports = new();
    // Reused from file to file: grown afresh each time, it was most of the garbage of a long drain.
    private readonly Dictionary<string, int> seenTexts = NrbfWriter.NewSeenTexts();
    // At most three snapshot arrays are in use at once: one being written, one waiting, one being filled.
    private readonly Stack<string[]> spares = new();
    // The text of a journal or side-file write and its bytes, reused: a file buffer and a writer made for
    // each write were most of what play allocated between collections.
    private const int MaxKept = 1 << 20;
    private readonly StringBuilder text = new();
    private readonly Encoder encoder = JournalFormat.Encoding.GetEncoder();
    private readonly byte[] bytes = new byte[1 << 16];
    private int generation;

    // The reader's own: the file the journal continues (none when the journal cannot be added to
    // until the file is written whole), whether the journal has begun, and the last change counter used.
    private EventLogStamp? stamp;
    private bool journalBegun;
    private int lastVersion;

    // The records the log holds after all that was asked so far, in the order asked: each line of records leaving
    // the head says how many are left, whether the main thread or an upload's worker asked for it.
    private long held;

    /// <param name="continues">The file on disk that later journal lines continue; null when there is none.</param>
    /// <param name="journalBegun">Whether a journal of that file exists, to be added to rather than begun.</param>
    /// <param name="held">The records the file and its journal hold.</param>
    public EventLogWriter(string logPath, string journalPath, string sidePath, EventLogStamp? continues, bool journalBegun, long held)
    {
        this.held = held;
        this.logPath = logPath;
        this.journalPath = journalPath;
        this.sidePath = sidePath;
        stamp = continues;
        this.journalBegun = journalBegun;
        lastVersion = continues?.Version ?? 0;
        _ = Task.Run(Read);
    }

    /// <summary>A copy of the records for <see cref="Rewrite"/>, in an array that may be a spare.</summary>
    public ArraySegment<string> Snapshot(EventQueue records)
    {
        string[]? array;
        lock (spares)
        {
            spares.TryPop(out array);
        }
        if (array == null || array.Length < records.Count)
        {
            array = new string[records.Capacity];
        }
        records.CopyTo(0, records.Count, array);
        return new ArraySegment<string>(array, 0, records.Count);
    }

    /// <summary>
    /// Asks for the file to hold this snapshot, which the writer now owns, and for its journal to
    /// start over; returns the save's number, reported once written. Called from the main thread only.
    /// </summary>
    public int Rewrite(ArraySegment<string> records, int capacity)
    {
        Ask(new Work(WorkKind.Rewrite, ++generation, records, capacity, default));
        return generation;
    }

    /// <summary>
    /// Asks for journal lines: <paramref name="dropped"/> records left the head, then <paramref name="added"/>
    /// arrived. Called from the main thread only.
    /// </summary>
    public int Journal(int dropped, string[] added)
    {
        ++generation;
        if (dropped > 0)
        {
            Taken(dropped, generation);
        }
        foreach (var record in added)
        {
            Ask(new Work(WorkKind.Journal, generation, default, 0, new JournalEntry(record, 0, 0)));
        }
        return generation;
    }

    /// <summary>
    /// Asks for the line of records the server has taken from the head of the log, from an upload's worker: the
    /// main thread removes them from its log later and asks for no line of its own for them.
    /// </summary>
    public void Taken(int records) => Taken(records, 0);

    private void Taken(int records, int save) => Ask(new Work(WorkKind.Journal, save, default, 0, new JournalEntry(null, records, 0)));

    /// <summary>Appends lines to the side file, ahead of every save asked from now on.</summary>
    public void SetAside(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            Ask(new Work(WorkKind.SetAside, 0, default, 0, new JournalEntry(line, 0, 0)));
        }
    }

    /// <summary>Waits until all asked so far has been handled, or the bound (real time) passes; true when idle.</summary>
    public bool WaitUntilIdle(TimeSpan bound) => WhenHandled().Wait(bound);

    /// <summary>Completes once all asked so far has been handled (written, or its failure reported).</summary>
    public Task WhenHandled()
    {
        var idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Ask(new Work(WorkKind.Idle, 0, default, 0, default, idle));
        return idle.Task;
    }

    /// <summary>What the worker has done since the last call, for the main thread to log.</summary>
    public bool TryTakeReport(out FileReport report) => reports.TryDequeue(out report!);

    private void Ask(Work work) => asked.Writer.TryWrite(work);

    /// <summary>
    /// The one reader. It takes all that is waiting, then writes in this order: the side-file lines first
    /// (a record set aside is never gone from both files), then the newest whole file asked for (older
    /// ones and the journal lines before it are in it), then the journal lines asked after it.
    /// </summary>
    private async Task Read()
    {
        var lines = new List<string>();
        var entries = new List<JournalEntry>();
        var idle = new List<TaskCompletionSource>();
        ArraySegment<string>? records = null;
        var capacity = 0;
        var saved = 0;
        while (await asked.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (asked.Reader.TryRead(out var work))
            {
                switch (work.Kind)
                {
                    case WorkKind.SetAside:
                        lines.Add(work.Entry.Record!);
                        break;
                    case WorkKind.Rewrite:
                        Return(records);
                        records = work.Records;
                        capacity = work.Capacity;
                        entries.Clear();
                        saved = work.Saved;
                        held = work.Records!.Value.Count;
                        break;
                    case WorkKind.Journal when work.Entry.Record == null:
                        held -= work.Entry.Dropped;
                        entries.Add(work.Entry with { Left = (int)held });
                        saved = Math.Max(saved, work.Saved);
                        break;
                    case WorkKind.Journal:
                        held++;
                        entries.Add(work.Entry);
                        saved = Math.Max(saved, work.Saved);
                        break;
                    case WorkKind.Idle:
                        idle.Add(work.Idle!);
                        break;
                }
            }
            if (lines.Count > 0)
            {
                var appended = Run("SetAside", () => AppendLines(lines), 0);
                reports.Enqueue(appended);
                if (appended.Error == null)
                {
                    lines.Clear();
                }
            }
            // While the side file cannot be written, the saves that would drop its records from the event
            // log wait with them for the next piece of work, so the records stay in the old file meanwhile.
            if (lines.Count == 0)
            {
                if (records is { } snapshot)
                {
                    reports.Enqueue(Run("SaveEventLog", () => WriteLog(snapshot, capacity), entries.Count == 0 ? saved : 0));
                    Return(snapshot);
                    records = null;
                }
                // After a failed write the journal has no file to continue; the client writes the file whole again.
                if (entries.Count > 0 && stamp != null)
                {
                    reports.Enqueue(Run("SaveEventLog", () => WriteJournal(entries), saved));
                }
                entries.Clear();
            }
            idle.ForEach(waiting => waiting.SetResult());
            idle.Clear();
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
        // Until the new file and an empty journal are both on disk, no journal line may be added.
        stamp = null;
        // Emptied before it is trimmed to a smaller log: it cannot be made smaller than what it holds.
        seenTexts.Clear();
        if (seenTexts.EnsureCapacity(0) > 4 * records.Count + 1024)
        {
            seenTexts.TrimExcess(records.Count);
        }
        var version = unchecked(++lastVersion);
        AtomicFile.Write(logPath, stream => StringListFormat.Write(stream, records, capacity, seenTexts, version));
        // A kill before this leaves a journal of the old file, which the next launch tells apart by its stamp.
        File.Delete(journalPath);
        using (var written = File.OpenRead(logPath))
        {
            stamp = new EventLogStamp(version, records.Count, written.Length, StoredList.DigestOf(written));
        }
        journalBegun = false;
    }

    private void WriteJournal(List<JournalEntry> entries)
    {
        var continued = stamp!.Value;
        stamp = null;
        if (!journalBegun)
        {
            JournalFormat.WriteHeader(text, continued);
        }
        foreach (var entry in entries)
        {
            JournalFormat.Write(text, entry);
        }
        WriteText(journalPath, journalBegun ? FileMode.Append : FileMode.Create);
        if (!journalBegun)
        {
            // A new file's name is the folder's to keep: without this a power loss may lose the journal whole.
            FolderSync.Flush(Path.GetDirectoryName(Path.GetFullPath(journalPath))!);
        }
        // Only a journal whose every line is whole may be added to.
        stamp = continued;
        journalBegun = true;
    }

    /// <summary>Writes the text gathered to the file through the reused bytes, with no buffer of the file's own, and flushes it to the disk.</summary>
    private void WriteText(string path, FileMode mode)
    {
        try
        {
            using var stream = new FileStream(path, mode, FileAccess.Write, FileShare.Read, bufferSize: 0);
            encoder.Reset();
            foreach (var chunk in text.GetChunks())
            {
                // Stateful across chunks, so that a character split between two is encoded whole.
                Encode(stream, chunk.Span, flush: false);
            }
            Encode(stream, ReadOnlySpan<char>.Empty, flush: true);
            stream.Flush(flushToDisk: true);
        }
        finally
        {
            text.Clear();
            // A long batch may have grown it far: it is not kept at that size.
            if (text.Capacity > MaxKept)
            {
                text.Capacity = 0;
            }
        }
    }

    private void Encode(FileStream stream, ReadOnlySpan<char> chars, bool flush)
    {
        bool completed;
        do
        {
            encoder.Convert(chars, bytes, flush, out var charsUsed, out var bytesUsed, out completed);
            stream.Write(bytes, 0, bytesUsed);
            chars = chars[charsUsed..];
        }
        while (!completed);
    }

    // Cleared, so that a spare keeps no record alive.
    private void Return(ArraySegment<string>? records)
    {
        if (records is { Array: { } array } snapshot)
        {
            Array.Clear(array, 0, snapshot.Count);
            lock (spares)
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
        var made = !File.Exists(sidePath);
        foreach (var line in lines)
        {
            text.Append(line).Append('\n');
        }
        WriteText(sidePath, FileMode.Append);
        if (made)
        {
            FolderSync.Flush(Path.GetDirectoryName(Path.GetFullPath(sidePath))!);
        }
    }

    private enum WorkKind
    {
        SetAside,
        Rewrite,
        Journal,
        Idle,
    }

    // One piece of work as asked; a struct, so asking allocates nothing. A side-file line travels as an entry's record.
    private readonly record struct Work(WorkKind Kind, int Saved, ArraySegment<string>? Records, int Capacity, JournalEntry Entry, TaskCompletionSource? Idle = null);
}
