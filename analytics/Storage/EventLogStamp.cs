namespace Tallowin.Analytics;

/// <summary>
/// Which event log file a journal continues: the list's change counter, its record count, the file's
/// length and the SHA-256 of its bytes. A journal whose stamp does not match the file belongs to
/// another file, however alike the two are in count and size.
/// </summary>
internal readonly record struct EventLogStamp(int Version, int Records, long Bytes, string Digest)
{
    public override string ToString() => $"{Legacy} {Digest}";

    /// <summary>The stamp as journals written before the digest was added name their file.</summary>
    public string Legacy => $"{Version} {Records} {Bytes}";
}
