namespace Tallowin.Analytics;

/// <summary>
/// Which event log file a journal continues: the list's change counter, its record count and the
/// file's length. A journal whose stamp does not match the file belongs to an older file.
/// </summary>
internal readonly record struct EventLogStamp(int Version, int Records, long Bytes)
{
    public override string ToString() => $"{Version} {Records} {Bytes}";
}
