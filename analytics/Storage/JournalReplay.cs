namespace Tallowin.Analytics;

/// <summary>What replaying a journal found: whether it continues the file, the records it changed and its unreadable lines.</summary>
internal sealed record JournalReplay(JournalMatch Match, long Changes, int BadLines);
