namespace Tallowin.Analytics;

/// <summary>
/// One change to the event log since its file was written: a record added, or records taken off the
/// head, with how many the log held after them.
/// </summary>
internal readonly record struct JournalEntry(string? Record, int Dropped, int Left);
