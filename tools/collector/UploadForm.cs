using System.Globalization;
using System.IO.Hashing;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Chopline.Collector;

/// <summary>
/// Reads an upload's URL-encoded form, strictly: the "datas" field must be UTF-8 that decodes without
/// a replacement and a JSON array of objects. Each record is read once, token by token, into its typed
/// fields, and keeps the text it came as, which is compact already when the client wrote it; only a
/// record with white space between its tokens is written again.
/// </summary>
public static class UploadForm
{
    /// <summary>Far above anything the client writes (its records are flat objects in one array).</summary>
    public const int MaxDepth = 256;

    private static readonly JsonWriterOptions Compact = new()
    {
        // Keeps the text as the client wrote it: no escaping of non-ASCII letters.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth,
    };

    public static List<StoredRecord>? Records(ReadOnlySpan<byte> body, DateTime received, out string? problem)
    {
        var datas = Field(body, "datas"u8);
        if (datas is not { Length: > 0 } text)
        {
            problem = "the form has no \"datas\" field";
            return null;
        }
        if (!Utf8.IsValid(text.Span))
        {
            problem = "\"datas\" is not valid UTF-8";
            return null;
        }
        try
        {
            return Parse(text, received, out problem);
        }
        catch (JsonException e)
        {
            problem = "\"datas\" is not JSON: " + e.Message;
            return null;
        }
        catch (InvalidOperationException)
        {
            // An escape of half a surrogate pair, which no UTF-8 text can hold.
            problem = "\"datas\" holds a text that escapes half of a surrogate pair";
            return null;
        }
    }

    private static List<StoredRecord>? Parse(ReadOnlyMemory<byte> datas, DateTime received, out string? problem)
    {
        var reader = new Utf8JsonReader(datas.Span, new JsonReaderOptions { MaxDepth = MaxDepth });
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return Refuse(ref reader, "\"datas\" is not a JSON array", out problem);
        }
        var records = new List<StoredRecord>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return Refuse(ref reader, "\"datas\" holds something that is not an object", out problem);
            }
            records.Add(Record(ref reader, datas, received));
        }
        // Anything after the array is not JSON, and the reader says so.
        while (reader.Read())
        {
        }
        problem = null;
        return records;
    }

    /// <summary>Reads to the end first, so that text that is not JSON at all is called that.</summary>
    private static List<StoredRecord>? Refuse(ref Utf8JsonReader reader, string why, out string? problem)
    {
        while (reader.Read())
        {
        }
        problem = why;
        return null;
    }

    /// <summary>The record whose opening brace the reader is on; leaves the reader on its closing one.</summary>
    private static StoredRecord Record(ref Utf8JsonReader reader, ReadOnlyMemory<byte> datas, DateTime received)
    {
        var bytes = datas.Span;
        var start = (int)reader.TokenStartIndex;
        var depth = reader.CurrentDepth;
        var end = (int)reader.BytesConsumed;
        var compact = true;
        var record = new StoredRecord { Received = received };
        ReadOnlySpan<byte> name = default;
        List<byte[]>? groups = null;
        while (reader.Read())
        {
            var at = (int)reader.TokenStartIndex;
            compact &= bytes[end..at].IndexOfAny(" \t\r\n"u8) < 0;
            end = (int)reader.BytesConsumed;
            if (reader.ValueIsEscaped)
            {
                // A text kept as it came is never unescaped, so it is checked here: half a surrogate pair throws.
                reader.GetString();
            }
            if (reader.CurrentDepth == depth && reader.TokenType == JsonTokenType.EndObject)
            {
                break;
            }
            if (reader.CurrentDepth != depth + 1)
            {
                continue;
            }
            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                // The name, its quotes and the colon, with nothing between them.
                compact &= end - at == reader.ValueSpan.Length + 3;
                name = reader.ValueIsEscaped ? Encoding.UTF8.GetBytes(reader.GetString()!) : reader.ValueSpan;
            }
            else if (name.StartsWith("ab_"u8))
            {
                if (Int(ref reader) is { } group)
                {
                    (groups ??= new()).Add(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Encoding.UTF8.GetString(name[3..])}={group}")));
                }
            }
            else
            {
                Take(record, name, ref reader, datas);
            }
        }
        var text = datas[start..end];
        record.Json = compact ? text : Recompacted(text.Span);
        record.Key = new Guid(XxHash128.Hash(record.Json.Span));
        record.AbGroups = groups == null ? null : Joined(groups);
        return record;
    }

    /// <summary>The field <paramref name="name"/> of the record, from the value the reader is on.</summary>
    private static void Take(StoredRecord r, ReadOnlySpan<byte> name, ref Utf8JsonReader reader, ReadOnlyMemory<byte> datas)
    {
        if (name.SequenceEqual("type"u8))
        {
            r.Type = Text(ref reader, datas);
        }
        else if (name.SequenceEqual("time"u8))
        {
            r.Time = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var ms) && ms is >= 0 and < 253_402_300_800_000 ? ms : null;
        }
        else if (name.SequenceEqual("sid"u8))
        {
            r.Session = Text(ref reader, datas);
        }
        else if (name.SequenceEqual("udid"u8))
        {
            r.Device = Text(ref reader, datas);
        }
        else if (name.SequenceEqual("app_id"u8))
        {
            r.AppId = Text(ref reader, datas);
        }
        else if (name.SequenceEqual("version"u8))
        {
            r.Version = Text(ref reader, datas);
        }
        else if (name.SequenceEqual("os"u8))
        {
            r.System = Text(ref reader, datas);
        }
        else if (name.SequenceEqual("os_version"u8))
        {
            r.SystemVersion = Int(ref reader);
        }
        else if (name.SequenceEqual("level_id"u8))
        {
            // The game sends levels as decimal texts.
            r.Level = Text(ref reader, datas) is { } level && int.TryParse(level.Span, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null;
        }
        else if (name.SequenceEqual("score"u8))
        {
            r.Score = reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var score) && Math.Abs(score) < 9e18 ? (long)score : null;
        }
        else if (name.SequenceEqual("level_duration"u8))
        {
            r.Duration = Int(ref reader);
        }
        else if (name.SequenceEqual("ad_type"u8))
        {
            r.AdType = Text(ref reader, datas);
        }
        else if (name.SequenceEqual("ad_source"u8))
        {
            r.AdSource = Text(ref reader, datas);
        }
        else if (name.SequenceEqual("installer"u8))
        {
            r.Installer = Text(ref reader, datas);
        }
    }

    private static byte[] Recompacted(ReadOnlySpan<byte> record)
    {
        using var document = JsonDocument.Parse(record.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth });
        using var buffer = new MemoryStream(record.Length);
        using (var writer = new Utf8JsonWriter(buffer, Compact))
        {
            document.RootElement.WriteTo(writer);
        }
        return buffer.ToArray();
    }

    /// <summary>A number that fits a 32-bit integer, cut to its whole part; null for anything else.</summary>
    private static int? Int(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var number) && number is >= int.MinValue and <= int.MaxValue ? (int)number : null;

    /// <summary>A text's UTF-8: a slice of the upload, or its unescaped copy.</summary>
    private static ReadOnlyMemory<byte>? Text(ref Utf8JsonReader reader, ReadOnlyMemory<byte> datas)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            return null;
        }
        return reader.ValueIsEscaped
            ? Encoding.UTF8.GetBytes(reader.GetString()!)
            : datas.Slice((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length);
    }

    private static byte[] Joined(List<byte[]> groups)
    {
        var joined = new byte[groups.Sum(g => g.Length) + groups.Count - 1];
        var at = 0;
        foreach (var group in groups)
        {
            if (at > 0)
            {
                joined[at++] = StoredRecord.AbSeparator;
            }
            group.CopyTo(joined, at);
            at += group.Length;
        }
        return joined;
    }

    /// <summary>The first field of that name, percent-decoded to bytes ('+' is a space).</summary>
    private static ReadOnlyMemory<byte>? Field(ReadOnlySpan<byte> body, ReadOnlySpan<byte> name)
    {
        while (!body.IsEmpty)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            body = end < 0 ? ReadOnlySpan<byte>.Empty : body[(end + 1)..];
            var equals = pair.IndexOf((byte)'=');
            var key = equals < 0 ? pair : pair[..equals];
            if (key.SequenceEqual(name))
            {
                return Decoded(equals < 0 ? ReadOnlySpan<byte>.Empty : pair[(equals + 1)..]);
            }
        }
        return null;
    }

    /// <summary>Percent escapes to their bytes; one that is not two hex digits stays as it is.</summary>
    private static ReadOnlyMemory<byte> Decoded(ReadOnlySpan<byte> value)
    {
        var decoded = new byte[value.Length];
        var length = 0;
        while (!value.IsEmpty)
        {
            var next = value.IndexOfAny((byte)'%', (byte)'+');
            if (next < 0)
            {
                next = value.Length;
            }
            value[..next].CopyTo(decoded.AsSpan(length));
            length += next;
            if (next == value.Length)
            {
                break;
            }
            if (value[next] == '+')
            {
                decoded[length++] = (byte)' ';
                value = value[(next + 1)..];
            }
            else if (next + 2 < value.Length && HexDigit(value[next + 1]) is >= 0 and var high && HexDigit(value[next + 2]) is >= 0 and var low)
            {
                decoded[length++] = (byte)(high * 16 + low);
                value = value[(next + 3)..];
            }
            else
            {
                decoded[length++] = (byte)'%';
                value = value[(next + 1)..];
            }
        }
        return decoded.AsMemory(0, length);
    }

    private static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
