using System.Globalization;
using System.Text;

namespace Tallowin.Analytics;

/// <summary>
/// The event log's journal: UTF-8 lines beside the file that say what changed since it was written,
/// so that an upload costs a line, not a rewrite of the backlog. The first line names the file it
/// continues ("#base" and its stamp); then "+" and a record added, or "-" and how many records left
/// the head. Records are compact JSON, which has no raw line break. A line is whole only with its
/// newline: a kill mid-line leaves a tail that is ignored.
/// </summary>
internal static class JournalFormat
{
    private const string HeaderPrefix = "#base ";

    public static readonly UTF8Encoding Encoding = new(false);

    public static void WriteHeader(TextWriter writer, EventLogStamp stamp)
    {
        writer.Write(HeaderPrefix);
        writer.Write(stamp.ToString());
        writer.Write('\n');
    }

    public static void Write(TextWriter writer, JournalEntry entry)
    {
        if (entry.Record is { } record)
        {
            writer.Write('+');
            writer.Write(record);
        }
        else
        {
            writer.Write('-');
            writer.Write(entry.Dropped.ToString(CultureInfo.InvariantCulture));
        }
        writer.Write('\n');
    }

    /// <summary>
    /// Replays the journal at <paramref name="path"/> onto the records of the file it continues; a
    /// journal of another file changes nothing. A missing journal is an empty one.
    /// </summary>
    public static JournalReplay Replay(string path, EventLogStamp stamp, EventQueue records)
    {
        if (!File.Exists(path))
        {
            return JournalReplay.Nothing;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16);
        var whole = stream.Length == 0 || LastByte(stream) == '\n';
        using var reader = new StreamReader(stream, Encoding, detectEncodingFromByteOrderMarks: false);
        if (reader.ReadLine() is not { } header || header != HeaderPrefix + stamp)
        {
            return new JournalReplay(JournalMatch.OtherFile, 0, 0, 0);
        }
        long added = 0;
        long dropped = 0;
        var bad = 0;
        string? line = reader.ReadLine();
        while (line != null)
        {
            var next = reader.ReadLine();
            if (next == null && !whole)
            {
                // The half-written last line of a killed write.
                bad++;
                break;
            }
            if (line.StartsWith('+') && line.Length > 1)
            {
                records.Add(line[1..]);
                added++;
            }
            else if (line.StartsWith('-') && int.TryParse(line.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            {
                records.RemoveHead(count);
                dropped += count;
            }
            else
            {
                bad++;
            }
            line = next;
        }
        return new JournalReplay(bad == 0 ? JournalMatch.Continues : JournalMatch.Damaged, added, dropped, bad);
    }

    private static int LastByte(FileStream stream)
    {
        stream.Position = stream.Length - 1;
        var last = stream.ReadByte();
        stream.Position = 0;
        return last;
    }
}
