using System.Buffers;
using System.Globalization;
using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Chopline.Collector;

/// <summary>
/// Reads an upload's URL-encoded form, strictly: the "datas" field must be UTF-8 that decodes without
/// a replacement and a JSON array of objects, every text of which is whole Unicode without NUL (one
/// store would cut a text at a NUL and the other keep it). An A/B key is "ab_" and a name of
/// <see cref="AbNameCharacters"/> with an integer group. Each record comes back compact and typed.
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

    private static readonly SearchValues<char> AbName = SearchValues.Create(AbNameCharacters);

    private static readonly JsonWriterOptions Compact = new()
    {
        // Keeps the text as the client wrote it: no escaping of non-ASCII letters.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth,
    };

    /// <summary>The records, or null and why they are refused (a 400, or a 413 for a record too large).</summary>
    public static List<StoredRecord>? Records(ReadOnlySpan<byte> body, DateTime received, out UploadRefusal? refusal)
    {
        var records = Records(body, received, out string? problem, out var tooLarge);
        refusal = problem == null ? null : new UploadRefusal(tooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest, problem);
        return records;
    }

    private static List<StoredRecord>? Records(ReadOnlySpan<byte> body, DateTime received, out string? problem, out bool tooLarge)
    {
        tooLarge = false;
        var datas = Field(body, "datas"u8);
        if (datas == null || datas.Length == 0)
        {
            problem = "the form has no \"datas\" field";
            return null;
        }
        if (!Utf8.IsValid(datas))
        {
            problem = "\"datas\" is not valid UTF-8";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(datas, new JsonDocumentOptions { MaxDepth = MaxDepth });
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                problem = "\"datas\" is not a JSON array";
                return null;
            }
            var records = new List<StoredRecord>(document.RootElement.GetArrayLength());
            var buffer = new ArrayBufferWriter<byte>(1024);
            foreach (var record in document.RootElement.EnumerateArray())
            {
                if (record.ValueKind != JsonValueKind.Object)
                {
                    problem = "\"datas\" holds something that is not an object";
                    return null;
                }
                if (BadText(record) is { } bad)
                {
                    problem = $"record {records.Count + 1}: {bad}";
                    return null;
                }
                buffer.ResetWrittenCount();
                using (var writer = new Utf8JsonWriter(buffer, Compact))
                {
                    record.WriteTo(writer);
                }
                if (buffer.WrittenCount > MaxRecordBytes)
                {
                    tooLarge = true;
                    problem = $"record {records.Count + 1} is {buffer.WrittenCount} bytes, above the {MaxRecordBytes} a record may have";
                    return null;
                }
                var typed = Typed(record, buffer.WrittenSpan, received, out var badGroup);
                if (badGroup != null)
                {
                    problem = $"record {records.Count + 1}: {badGroup}";
                    return null;
                }
                records.Add(typed);
            }
            problem = null;
            return records;
        }
        catch (JsonException e)
        {
            problem = "\"datas\" is not JSON: " + e.Message;
            return null;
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

    /// <summary>A value for a line: a number as written (cut short), anything else by its kind.</summary>
    private static string Shown(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            return "a " + value.ValueKind.ToString().ToLowerInvariant();
        }
        var number = value.GetRawText();
        return number.Length > 40 ? number[..40] + "…" : number;
    }

    /// <summary>A name as a JSON text, so that a control character in it shows as its escape.</summary>
    private static string Quoted(string name) => JsonSerializer.Serialize(name, QuotedName);

    private static readonly JsonSerializerOptions QuotedName = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static StoredRecord Typed(JsonElement record, ReadOnlySpan<byte> compact, DateTime received, out string? badGroup)
    {
        badGroup = null;
        var fields = new StoredRecord { Key = StoredRecord.KeyOf(compact), Received = received, Json = System.Text.Encoding.UTF8.GetString(compact) };
        List<string>? groups = null;
        foreach (var property in record.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "type": fields.Type = Text(value); break;
                case "time" when value.TryGetInt64(out var ms) && ms is >= 0 and < 253_402_300_800_000:
                    fields.Time = DateTime.UnixEpoch.AddMilliseconds(ms);
                    break;
                case "sid": fields.Session = Text(value); break;
                case "udid": fields.Device = Text(value); break;
                case "app_id": fields.AppId = Text(value); break;
                case "version": fields.Version = Text(value); break;
                case "os": fields.System = Text(value); break;
                case "os_version": fields.SystemVersion = Int(value); break;
                // The game sends levels as decimal texts.
                case "level_id": fields.Level = int.TryParse(Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : null; break;
                case "score" when value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var score) && Math.Abs(score) < 9e18:
                    fields.Score = (long)score;
                    break;
                case "level_duration": fields.Duration = Int(value); break;
                case "ad_type": fields.AdType = Text(value); break;
                case "ad_source": fields.AdSource = Text(value); break;
                case "installer": fields.Installer = Text(value); break;
                default:
                    if (property.Name.StartsWith("ab_", StringComparison.Ordinal))
                    {
                        var test = property.Name[3..];
                        if (test.Length is 0 or > MaxAbNameLength || test.AsSpan().ContainsAnyExcept(AbName))
                        {
                            badGroup ??= $"the A/B key {Quoted(property.Name)} is not \"ab_\" and 1 to {MaxAbNameLength} of {AbNameCharacters}";
                        }
                        else if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var group))
                        {
                            badGroup ??= $"the A/B group {Quoted(property.Name)} is {Shown(value)}, not a whole number";
                        }
                        else
                        {
                            (groups ??= new()).Add($"{test}={group}");
                        }
                    }
                    break;
            }
        }
        fields.AbGroups = groups == null ? null : string.Join(StoredRecord.AbSeparator, groups);
        return fields;
    }

    private static string? Text(JsonElement value) => value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static int? Int(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && number is >= int.MinValue and <= int.MaxValue ? (int)number : null;

    /// <summary>The first field of that name, percent-decoded to bytes ('+' is a space).</summary>
    private static byte[]? Field(ReadOnlySpan<byte> body, ReadOnlySpan<byte> name)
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
                var value = equals < 0 ? ReadOnlySpan<byte>.Empty : pair[(equals + 1)..];
                return WebUtility.UrlDecodeToBytes(value.ToArray(), 0, value.Length);
            }
        }
        return null;
    }
}
