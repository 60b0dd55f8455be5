namespace Tallowin.Analytics;

/// <summary>How a journal stands to the event log file it was found beside.</summary>
internal enum JournalMatch
{
    /// <summary>No journal: the file holds the whole log.</summary>
    None,

    /// <summary>It continues the file, every line whole: later changes may be appended to it.</summary>
    Continues,

    /// <summary>It continues the file but has unreadable lines or counts that do not fit (skipped): the file must be rewritten before anything is appended.</summary>
    Damaged,

    /// <summary>It belongs to an older file (a kill between writing the file and starting its journal): ignored.</summary>
    OtherFile,

    /// <summary>Its file is missing or unreadable: the records it added that had not left are loaded, and it is kept aside.</summary>
    Orphaned,
}
