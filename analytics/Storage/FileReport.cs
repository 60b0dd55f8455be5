namespace Tallowin.Analytics;

/// <summary>One piece of file work done off the main thread: its operation, its error (none when it worked) and, for a save, its number.</summary>
internal sealed record FileReport(string Operation, string? Error, int Saved);
