using System.Security.Cryptography;

namespace Tallowin.Analytics;

/// <summary>The texts read from the event log file and the stamp a journal of that file carries.</summary>
internal sealed record StoredList(List<string> Items, EventLogStamp Stamp)
{
    public static StoredList Read(Stream stream)
    {
        var items = StringListFormat.Read(stream, out var version);
        return new StoredList(items, new EventLogStamp(version, items.Count, stream.Length, DigestOf(stream)));
    }

    /// <summary>The SHA-256 of the whole stream, as the journal names its file.</summary>
    public static string DigestOf(Stream stream)
    {
        stream.Position = 0;
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>The log as a launch finds it: the file with its journal replayed (for checks from outside the client).</summary>
    public static List<string> ReadWithJournal(string logPath, string journalPath)
    {
        using var stream = File.OpenRead(logPath);
        var stored = Read(stream);
        var log = stored.ToQueue();
        JournalFormat.Replay(journalPath, stored.Stamp, log);
        return log.ToList();
    }

    /// <summary>The texts in a queue, for the journal to be replayed onto.</summary>
    public EventQueue ToQueue()
    {
        var queue = new EventQueue(Items.Count);
        foreach (var text in Items)
        {
            queue.Add(text);
        }
        return queue;
    }
}
