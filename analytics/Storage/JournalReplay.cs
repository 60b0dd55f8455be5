namespace Tallowin.Analytics;

/// <summary>What replaying a journal found: whether it continues the file, the records it added and dropped, and its unreadable lines.</summary>
internal sealed record JournalReplay(JournalMatch Match, long Added, long Dropped, int BadLines)
{
    public static readonly JournalReplay Nothing = new(JournalMatch.None, 0, 0, 0);
}
