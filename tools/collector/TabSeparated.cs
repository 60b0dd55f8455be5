using System.Buffers;
using System.Buffers.Text;

namespace Chopline.Collector;

/// <summary>
/// Records as ClickHouse's tab-separated rows, in the order of the cluster's insert: texts copied as
/// bytes with only a backslash, a tab, a line break, a carriage return and a NUL escaped; null as \N.
/// Far cheaper for both sides than a JSON object per row.
/// </summary>
public static class TabSeparated
{
    private static readonly SearchValues<byte> Escaped = SearchValues.Create("\\\t\n\r\0"u8);

    /// <summary>One buffer, sized for the rows as they usually come: the record's text and the columns taken out of it.</summary>
    public static ReadOnlyMemory<byte> Rows(IReadOnlyList<StoredRecord> records)
    {
        var buffer = new ArrayBufferWriter<byte>(records.Sum(r => 2 * r.Json.Length + 100));
        foreach (var r in records)
        {
            Formatted(buffer, r.Key, "D");
            Tab(buffer);
            Formatted(buffer, r.Received, "yyyy-MM-dd HH:mm:ss");
            Number(buffer, r.Time);
            Text(buffer, r.Type);
            Text(buffer, r.Session);
            Text(buffer, r.Device);
            Text(buffer, r.AppId);
            Text(buffer, r.Version);
            Text(buffer, r.System);
            Number(buffer, r.SystemVersion);
            Number(buffer, r.Level);
            Number(buffer, r.Score);
            Number(buffer, r.Duration);
            Text(buffer, r.AdType);
            Text(buffer, r.AdSource);
            Text(buffer, r.Installer);
            Text(buffer, r.AbGroups);
            Text(buffer, r.Json);
            Number(buffer, r.Amount);
            Number(buffer, r.Balance);
            Text(buffer, r.Item);
            Number(buffer, r.Progress);
            buffer.Write("\n"u8);
        }
        return buffer.WrittenMemory;
    }

    private static void Tab(ArrayBufferWriter<byte> buffer) => buffer.Write("\t"u8);

    private static void Formatted<T>(ArrayBufferWriter<byte> buffer, T value, string format) where T : IUtf8SpanFormattable
    {
        value.TryFormat(buffer.GetSpan(64), out var written, format, System.Globalization.CultureInfo.InvariantCulture);
        buffer.Advance(written);
    }

    /// <summary>A column after the first: its tab, then its value.</summary>
    private static void Number(ArrayBufferWriter<byte> buffer, long? value)
    {
        Tab(buffer);
        if (value is not { } number)
        {
            buffer.Write(@"\N"u8);
            return;
        }
        Utf8Formatter.TryFormat(number, buffer.GetSpan(20), out var written);
        buffer.Advance(written);
    }

    private static void Text(ArrayBufferWriter<byte> buffer, ReadOnlyMemory<byte>? value)
    {
        Tab(buffer);
        if (value is not { } text)
        {
            buffer.Write(@"\N"u8);
            return;
        }
        var rest = text.Span;
        while (true)
        {
            var at = rest.IndexOfAny(Escaped);
            if (at < 0)
            {
                buffer.Write(rest);
                return;
            }
            buffer.Write(rest[..at]);
            buffer.Write(rest[at] switch
            {
                (byte)'\\' => @"\\"u8,
                (byte)'\t' => @"\t"u8,
                (byte)'\n' => @"\n"u8,
                (byte)'\r' => @"\r"u8,
                _ => @"\0"u8,
            });
            rest = rest[(at + 1)..];
        }
    }
}
