namespace Tallowin.Analytics;

/// <summary>
/// What replaying a journal found: whether it continues the file, the records it added and dropped,
/// its unreadable lines and the counts it refused because they did not fit the log.
/// </summary>
internal sealed record JournalReplay(JournalMatch Match, long Added, long Dropped, int BadLines, int RefusedCounts = 0)
{
    public static readonly JournalReplay Nothing = new(JournalMatch.None, 0, 0, 0);
}
