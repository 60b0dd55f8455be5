namespace Tallowin.Analytics;

/// <summary>
/// Keeps the event log file in step with the records in memory, on the main thread. A save hands the
/// writer what changed since the last one as journal lines (records that left the head, records that
/// arrived), so an upload costs its batch, not the backlog. The file is written whole only when it
/// must be: at first, after a failed write, and once the journal holds as many changes as the log
/// has records, which keeps the disk work of a whole drain in proportion to the backlog.
/// </summary>
internal sealed class EventLogFile
{
    /// <summary>Changes a journal may gather before even a small log is written whole.</summary>
    public const int MinJournal = 1000;

    /// <summary>Seconds between attempts to write the file whole after one failed, except when asked outright.</summary>
    public const float RetryInterval = 5f;

    private long savedHead;
    private long savedTail;
    private long journalChanges;
    private bool wholeNeeded;
    private float retryAt = float.NegativeInfinity;
    private int lastSave;

    /// <param name="writer">The worker that writes the files.</param>
    /// <param name="records">The records as loaded: what the file and its journal hold.</param>
    /// <param name="journalChanges">Changes the journal on disk holds already.</param>
    /// <param name="wholeNeeded">Whether the disk does not hold <paramref name="records"/> in a form a journal can continue.</param>
    public EventLogFile(EventLogWriter writer, EventQueue records, long journalChanges, bool wholeNeeded)
    {
        Writer = writer;
        savedHead = records.Head;
        savedTail = records.Tail;
        this.journalChanges = journalChanges;
        this.wholeNeeded = wholeNeeded;
    }

    public EventLogWriter Writer { get; }

    /// <summary>
    /// Hands the writer what changed since the last save; returns the save's number (the last one's
    /// when nothing changed or a failed write is waiting for its retry and <paramref name="now"/> is before it).
    /// </summary>
    public int Save(EventQueue records, float now, bool outright)
    {
        // Records that left the head before they were ever handed over need no line.
        var dropped = (int)(Math.Min(records.Head, savedTail) - savedHead);
        var from = Math.Max(savedTail, records.Head);
        var added = (int)(records.Tail - from);
        if (wholeNeeded ? !outright && now < retryAt : dropped == 0 && added == 0)
        {
            return lastSave;
        }
        if (wholeNeeded || journalChanges + dropped + added >= Math.Max(records.Count, MinJournal))
        {
            lastSave = Writer.Rewrite(Writer.Snapshot(records), records.Capacity);
            journalChanges = 0;
            wholeNeeded = false;
        }
        else
        {
            lastSave = Writer.Journal(dropped, records.ToArray((int)(from - records.Head), added));
            journalChanges += dropped + added;
        }
        savedHead = records.Head;
        savedTail = records.Tail;
        return lastSave;
    }

    /// <summary>A write failed: the next save writes the file whole, not before the retry interval unless asked outright.</summary>
    public void Failed(float now)
    {
        wholeNeeded = true;
        retryAt = now + RetryInterval;
    }
}
