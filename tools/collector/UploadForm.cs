using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Chopline.Collector;

/// <summary>
/// Reads an upload's URL-encoded form, strictly: the "datas" field must be UTF-8 that decodes without
/// a replacement and a JSON array of objects, every text of which is whole Unicode without NUL (one
/// store would cut a text at a NUL and the other keep it). An A/B key is "ab_" and a name of
/// <see cref="AbNameCharacters"/> with an integer group. Each record is read once, token by token, into
/// its typed fields, and keeps the text it came as, which is compact already when the client wrote it;
/// only a record with white space between its tokens is written again.
/// </summary>
public static class UploadForm
{
    /// <summary>Far above anything the client writes (its records are flat objects in one array).</summary>
    public const int MaxDepth = 256;

    /// <summary>The longest record taken, in bytes of compact JSON: the client's are well under 2 KB.</summary>
    public const int MaxRecordBytes = 64 * 1024;

    /// <summary>What an A/B test's name may hold; no '=' or control character, which its stored pairs are split at.</summary>
    public const string AbNameCharacters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-.";

    public const int MaxAbNameLength = 64;

    private static readonly SearchValues<byte> AbName = SearchValues.Create(Encoding.ASCII.GetBytes(AbNameCharacters));

    private static readonly JsonWriterOptions Compact = new()
    {
        // Keeps the text as the client wrote it: no escaping of non-ASCII letters.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth,
    };

    /// <summary>The records, or null and why they are refused (a 400, or a 413 for a record too large).</summary>
    public static List<StoredRecord>? Records(ReadOnlySpan<byte> body, DateTime received, out UploadRefusal? refusal)
    {
        var datas = Field(body, "datas"u8);
        if (datas is not { Length: > 0 } text)
        {
            refusal = new UploadRefusal(StatusCodes.Status400BadRequest, "the form has no \"datas\" field");
            return null;
        }
        if (!Utf8.IsValid(text.Span))
        {
            refusal = new UploadRefusal(StatusCodes.Status400BadRequest, "\"datas\" is not valid UTF-8");
            return null;
        }
        return FromJson(text, received, out refusal);
    }

    /// <summary>The records of a JSON array of them, as <see cref="Records"/> reads an upload's "datas".</summary>
    public static List<StoredRecord>? FromJson(ReadOnlyMemory<byte> datas, DateTime received, out UploadRefusal? refusal)
    {
        try
        {
            return Parse(datas, received, out refusal);
        }
        catch (JsonException e)
        {
            refusal = new UploadRefusal(StatusCodes.Status400BadRequest, "\"datas\" is not JSON: " + e.Message);
            return null;
        }
    }

    private static List<StoredRecord>? Parse(ReadOnlyMemory<byte> datas, DateTime received, out UploadRefusal? refusal)
    {
        var reader = new Utf8JsonReader(datas.Span, new JsonReaderOptions { MaxDepth = MaxDepth });
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return Refuse(ref reader, new UploadRefusal(StatusCodes.Status400BadRequest, "\"datas\" is not a JSON array"), out refusal);
        }
        var records = new List<StoredRecord>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return Refuse(ref reader, new UploadRefusal(StatusCodes.Status400BadRequest, "\"datas\" holds something that is not an object"), out refusal);
            }
            var record = Record(ref reader, datas, received, out var fault);
            if (fault != null)
            {
                return Refuse(ref reader, fault with { Reason = fault.Status == StatusCodes.Status413PayloadTooLarge
                    ? $"record {records.Count + 1} {fault.Reason}" : $"record {records.Count + 1}: {fault.Reason}" }, out refusal);
            }
            records.Add(record);
        }
        // Anything after the array is not JSON, and the reader says so.
        while (reader.Read())
        {
        }
        refusal = null;
        return records;
    }

    /// <summary>Reads to the end first, so that text that is not JSON at all is called that.</summary>
    private static List<StoredRecord>? Refuse(ref Utf8JsonReader reader, UploadRefusal why, out UploadRefusal? refusal)
    {
        while (reader.Read())
        {
        }
        refusal = why;
        return null;
    }

    /// <summary>
    /// The record whose opening brace the reader is on; leaves the reader on its closing one. A record the
    /// stores cannot keep alike comes back with its fault, the text's first, then its size, then its groups.
    /// </summary>
    private static StoredRecord Record(ref Utf8JsonReader reader, ReadOnlyMemory<byte> datas, DateTime received, out UploadRefusal? fault)
    {
        var bytes = datas.Span;
        var start = (int)reader.TokenStartIndex;
        var depth = reader.CurrentDepth;
        var end = (int)reader.BytesConsumed;
        var compact = true;
        var badText = false;
        string? badGroup = null;
        var record = new StoredRecord { Received = received };
        ReadOnlySpan<byte> name = default;
        List<byte[]>? groups = null;
        while (reader.Read())
        {
            var at = (int)reader.TokenStartIndex;
            compact &= bytes[end..at].IndexOfAny(" \t\r\n"u8) < 0;
            end = (int)reader.BytesConsumed;
            // Only an escape can bring a NUL or half a surrogate pair into a text.
            badText |= reader.ValueIsEscaped && !IsWholeWithoutNul(ref reader);
            if (reader.CurrentDepth == depth && reader.TokenType == JsonTokenType.EndObject)
            {
                break;
            }
            if (reader.CurrentDepth != depth + 1 || badText)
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
                var test = name[3..];
                if (test.Length is 0 or > MaxAbNameLength || test.ContainsAnyExcept(AbName))
                {
                    badGroup ??= $"the A/B key {Quoted(Encoding.UTF8.GetString(name))} is not \"ab_\" and 1 to {MaxAbNameLength} of {AbNameCharacters}";
                }
                else if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var group))
                {
                    badGroup ??= $"the A/B group {Quoted(Encoding.UTF8.GetString(name))} is {Shown(ref reader)}, not a whole number";
                }
                else
                {
                    (groups ??= new()).Add(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Encoding.UTF8.GetString(test)}={group}")));
                }
            }
            else
            {
                Take(record, name, ref reader, datas);
            }
        }
        var text = datas[start..end];
        if (badText)
        {
            // Rare: read again as a document, to name the field.
            using var document = JsonDocument.Parse(text);
            fault = new UploadRefusal(StatusCodes.Status400BadRequest, BadText(document.RootElement) ?? "a text holds a NUL character or a lone surrogate");
            return record;
        }
        record.Json = compact ? text : Recompacted(text.Span);
        if (record.Json.Length > MaxRecordBytes)
        {
            fault = new UploadRefusal(StatusCodes.Status413PayloadTooLarge, $"is {record.Json.Length} bytes, above the {MaxRecordBytes} a record may have");
            return record;
        }
        fault = badGroup == null ? null : new UploadRefusal(StatusCodes.Status400BadRequest, badGroup);
        record.Key = StoredRecord.KeyOf(record.Json.Span);
        record.AbGroups = groups == null ? null : Joined(groups);
        return record;
    }

    private static bool IsWholeWithoutNul(ref Utf8JsonReader reader)
    {
        try
        {
            return !reader.GetString()!.Contains('\0', StringComparison.Ordinal);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A value for a line: a number as written (cut short), anything else by its kind.</summary>
    private static string Shown(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            return "a " + reader.TokenType switch
            {
                JsonTokenType.StartObject => "object",
                JsonTokenType.StartArray => "array",
                _ => reader.TokenType.ToString().ToLowerInvariant(),
            };
        }
        var number = Encoding.UTF8.GetString(reader.ValueSpan);
        return number.Length > 40 ? number[..40] + "…" : number;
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
        else if (name.SequenceEqual("amount"u8))
        {
            r.Amount = Int(ref reader);
        }
        else if (name.SequenceEqual("balance"u8))
        {
            r.Balance = Int(ref reader);
        }
        else if (name.SequenceEqual("item"u8) || name.SequenceEqual("source"u8))
        {
            // A purchase names its item, coins earned their source: both say what the coins moved for.
            r.Item = Text(ref reader, datas);
        }
        else if (name.SequenceEqual("progress"u8))
        {
            r.Progress = Int(ref reader);
        }
    }

    /// <summary>Why a text of the value cannot be stored alike by both stores: a lone surrogate or a NUL; null when none.</summary>
    private static string? BadText(JsonElement value, string? field = null)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                var index = 0;
                foreach (var property in value.EnumerateObject())
                {
                    index++;
                    string name;
                    try
                    {
                        name = property.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return $"the name of field {index} holds a lone surrogate";
                    }
                    var path = field == null ? Quoted(name) : $"{field}.{Quoted(name)}";
                    if (name.Contains('\0', StringComparison.Ordinal))
                    {
                        return $"the field name {path} holds a NUL character";
                    }
                    if (BadText(property.Value, path) is { } bad)
                    {
                        return bad;
                    }
                }
                return null;
            case JsonValueKind.Array:
                var item = 0;
                foreach (var element in value.EnumerateArray())
                {
                    if (BadText(element, $"{field}[{item++}]") is { } bad)
                    {
                        return bad;
                    }
                }
                return null;
            case JsonValueKind.String:
                string text;
                try
                {
                    text = value.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    return $"field {field} holds a lone surrogate";
                }
                return text.Contains('\0', StringComparison.Ordinal) ? $"field {field} holds a NUL character" : null;
            default:
                return null;
        }
    }

    /// <summary>A name as a JSON text, so that a control character in it shows as its escape.</summary>
    private static string Quoted(string name) => JsonSerializer.Serialize(name, QuotedName);

    private static readonly JsonSerializerOptions QuotedName = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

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
