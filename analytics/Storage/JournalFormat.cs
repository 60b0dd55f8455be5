using System.Globalization;
using System.Text;

namespace Tallowin.Analytics;

/// <summary>
/// The event log's journal: UTF-8 lines beside the file that say what changed since it was written,
/// so that an upload costs a line, not a rewrite of the backlog. The first line names the file it
/// continues ("#base" and its stamp); then "+" and a record added, or "-", how many records left the
/// head and how many the log held after that. Records are compact JSON, which has no raw line break.
/// A line is whole only with its newline: a kill mid-line leaves a tail that is ignored.
/// </summary>
internal static class JournalFormat
{
    private const string HeaderPrefix = "#base ";

    public static readonly UTF8Encoding Encoding = new(false);

    public static void WriteHeader(StringBuilder text, EventLogStamp stamp) =>
        text.Append(HeaderPrefix).Append(stamp.ToString()).Append('\n');

    public static void Write(StringBuilder text, JournalEntry entry)
    {
        if (entry.Record is { } record)
        {
            text.Append('+').Append(record).Append('\n');
        }
        else
        {
            text.Append(CultureInfo.InvariantCulture, $"-{entry.Dropped} {entry.Left}\n");
        }
    }

    /// <summary>
    /// Replays the journal at <paramref name="path"/> onto the records of the file it continues; a
    /// journal of another file changes nothing. Without a stamp (the file is missing or unreadable) it
    /// is replayed behind the records its first line says the file held, unknown here: what remains
    /// is the records it added that had not left. A missing journal is an empty one.
    /// </summary>
    public static JournalReplay Replay(string path, EventLogStamp? stamp, EventQueue records)
    {
        if (!File.Exists(path))
        {
            return JournalReplay.Nothing;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16);
        var whole = stream.Length == 0 || LastByte(stream) == '\n';
        using var reader = new StreamReader(stream, Encoding, detectEncodingFromByteOrderMarks: false);
        var header = reader.ReadLine();
        if (stamp is { } known && header != HeaderPrefix + known && header != HeaderPrefix + known.Legacy)
        {
            return new JournalReplay(JournalMatch.OtherFile, 0, 0, 0);
        }
        // Records of the file that the journal's counts include but that are not in the queue.
        long unknown = stamp == null ? FileRecordsOf(header) : 0;
        long added = 0;
        long dropped = 0;
        var bad = 0;
        var refused = 0;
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
            else if (TryReadDrop(line, out var count, out var left))
            {
                var held = records.Count + unknown;
                // A count the log cannot have had: dropping nothing sends some records twice, never loses one.
                if (count > held || (left >= 0 && held - count != left))
                {
                    refused++;
                }
                else
                {
                    var ofFile = Math.Min(unknown, count);
                    unknown -= ofFile;
                    records.RemoveHead((int)(count - ofFile));
                    dropped += count;
                }
            }
            else
            {
                bad++;
            }
            line = next;
        }
        var match = stamp == null ? JournalMatch.Orphaned : bad + refused == 0 ? JournalMatch.Continues : JournalMatch.Damaged;
        return new JournalReplay(match, added, dropped, bad, refused);
    }

    // "-N" (journals written before the count after it was added) or "-N L".
    private static bool TryReadDrop(string line, out int count, out int left)
    {
        left = -1;
        if (!line.StartsWith('-'))
        {
            count = 0;
            return false;
        }
        var fields = line.AsSpan(1);
        var space = fields.IndexOf(' ');
        return space < 0
            ? int.TryParse(fields, NumberStyles.None, CultureInfo.InvariantCulture, out count)
            : int.TryParse(fields[..space], NumberStyles.None, CultureInfo.InvariantCulture, out count)
                && int.TryParse(fields[(space + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out left);
    }

    // The file's record count from "#base VERSION RECORDS ...": when it cannot be read, so many that
    // no count can fit, and every record the journal added is kept.
    private static long FileRecordsOf(string? header)
    {
        var fields = header?.Split(' ');
        return fields is { Length: >= 4 } && fields[0] + " " == HeaderPrefix && int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var records)
            ? records
            : int.MaxValue;
    }

    private static int LastByte(FileStream stream)
    {
        stream.Position = stream.Length - 1;
        var last = stream.ReadByte();
        stream.Position = 0;
        return last;
    }
}
