using System.Buffers;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Chopline.Collector;

/// <summary>
/// Reads an upload's URL-encoded form, strictly: the "datas" field must be UTF-8 that decodes without
/// a replacement and a JSON array of objects. Each record comes back compact and typed.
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
                buffer.ResetWrittenCount();
                using (var writer = new Utf8JsonWriter(buffer, Compact))
                {
                    record.WriteTo(writer);
                }
                records.Add(Typed(record, buffer.WrittenSpan, received));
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

    private static StoredRecord Typed(JsonElement record, ReadOnlySpan<byte> compact, DateTime received)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(compact, hash);
        var fields = new StoredRecord { Key = new Guid(hash[..16]), Received = received, Json = System.Text.Encoding.UTF8.GetString(compact) };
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
                case "amount": fields.Amount = Int(value); break;
                case "balance": fields.Balance = Int(value); break;
                // A purchase names its item, coins earned their source: both say what the coins moved for.
                case "item" or "source": fields.Item = Text(value); break;
                case "progress": fields.Progress = Int(value); break;
                default:
                    if (property.Name.StartsWith("ab_", StringComparison.Ordinal) && Int(value) is { } group)
                    {
                        (groups ??= new()).Add($"{property.Name[3..]}={group}");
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
