namespace Tallowin.Analytics;

/// <summary>
/// Keeps the event log file in step with the records in memory, on the main thread. A save hands the
/// writer what changed since the last one as journal lines (records that left the head, records that
/// arrived), so an upload costs its batch, not the backlog. The file is written whole only when it
/// must be: at first, after a failed write, once more records have left it than it still holds for
/// the log, or once the journal has added more records than the file holds. Each whole write is then
/// paid for by as many changes, which keeps the disk work of a whole drain in proportion to the backlog.
/// </summary>
internal sealed class EventLogFile
{
    /// <summary>Changes a journal may gather before even a small log is written whole.</summary>
    public const int MinJournal = 1000;

    /// <summary>Seconds between attempts to write the file whole after one failed, except when asked outright.</summary>
    public const float RetryInterval = 5f;

    private long savedHead;
    private long savedTail;
    private long fileRecords;
    private long journalAdded;
    private long journalDropped;
    private bool wholeNeeded;
    private float retryAt = float.NegativeInfinity;
    private int lastSave;

    /// <param name="writer">The worker that writes the files.</param>
    /// <param name="records">The records as loaded: what the file and its journal hold.</param>
    /// <param name="fileRecords">Records in the file itself.</param>
    /// <param name="journal">What its journal changed.</param>
    /// <param name="wholeNeeded">Whether the disk does not hold <paramref name="records"/> in a form a journal can continue.</param>
    public EventLogFile(EventLogWriter writer, EventQueue records, long fileRecords, JournalReplay journal, bool wholeNeeded)
    {
        Writer = writer;
        savedHead = records.Head;
        savedTail = records.Tail;
        this.fileRecords = fileRecords;
        journalAdded = journal.Added;
        journalDropped = journal.Dropped;
        this.wholeNeeded = wholeNeeded;
    }

    public EventLogWriter Writer { get; }

    /// <summary>
    /// Hands the writer what changed since the last save; returns the save's number (the last one's
    /// when nothing changed or a failed write is waiting for its retry and <paramref name="now"/> is before it).
    /// While <paramref name="mayRewrite"/> is false (an upload's worker may have asked for lines of records
    /// the log still holds, which a whole file written from it would bring back) it only adds to the journal.
    /// </summary>
    public int Save(EventQueue records, float now, bool outright, bool mayRewrite = true)
    {
        // Records that left the head before they were ever handed over need no line.
        var dropped = (int)(Math.Min(records.Head, savedTail) - savedHead);
        var from = Math.Max(savedTail, records.Head);
        var added = (int)(records.Tail - from);
        if (wholeNeeded ? (!outright && now < retryAt) || !mayRewrite : dropped == 0 && added == 0)
        {
            return lastSave;
        }
        journalDropped += dropped;
        journalAdded += added;
        if (wholeNeeded || (mayRewrite && (journalDropped >= Math.Max(records.Count, MinJournal) || journalAdded >= fileRecords + MinJournal)))
        {
            lastSave = Writer.Rewrite(Writer.Snapshot(records), records.Capacity);
            fileRecords = records.Count;
            journalAdded = journalDropped = 0;
            wholeNeeded = false;
        }
        else
        {
            lastSave = Writer.Journal(dropped, records.ToArray((int)(from - records.Head), added));
        }
        savedHead = records.Head;
        savedTail = records.Tail;
        return lastSave;
    }

    /// <summary>
    /// The server took these records from the head and the upload's worker asked for their line: the log has
    /// removed them, and the next save asks for no line of its own.
    /// </summary>
    public void Taken(int records)
    {
        if (wholeNeeded)
        {
            // No journal continues the file: the worker's line is not written, and the whole file will say it.
            return;
        }
        savedHead += records;
        journalDropped += records;
    }

    /// <summary>A write failed: the next save writes the file whole, not before the retry interval unless asked outright.</summary>
    public void Failed(float now)
    {
        wholeNeeded = true;
        retryAt = now + RetryInterval;
    }
}
