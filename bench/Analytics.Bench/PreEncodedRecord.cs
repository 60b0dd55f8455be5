using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// The anchor of a record: <see cref="Utf8JsonWriter"/> writing the same text as the client, as a developer would write
/// it at its fastest: every name and every value the session shares encoded once up front (<see cref="JsonEncodedText"/>),
/// the time and the event's own values written per call, one writer and buffer kept, and the UTF-8 decoded into the string
/// the event log keeps.
/// </summary>
public sealed class PreEncodedRecord : IDisposable
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly Utf8JsonWriter writer;
    private readonly Field[] fields;

    /// <summary>The fields of a sample record; those named in <paramref name="ownKeys"/> are the event's own, written anew each call.</summary>
    public PreEncodedRecord(string sample, IReadOnlyCollection<string> ownKeys)
    {
        writer = new Utf8JsonWriter(buffer, Options);
        using var document = JsonDocument.Parse(sample);
        fields = document.RootElement.EnumerateObject().Select(p => Field.Of(p, p.Name == "time" ? Kind.Time : ownKeys.Contains(p.Name) ? Kind.Own : Kind.Shared)).ToArray();
    }

    public void Dispose() => writer.Dispose();

    public string Write(long time)
    {
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        foreach (var field in fields)
        {
            switch (field.Kind)
            {
                case Kind.Time:
                    writer.WriteNumber(field.Name, time);
                    break;
                case Kind.Shared when field.Encoded is { } encoded:
                    writer.WriteString(field.Name, encoded);
                    break;
                case Kind.Own when field.Text != null:
                    writer.WriteString(field.Name, field.Text);
                    break;
                case Kind.Own or Kind.Shared when field.Whole:
                    writer.WriteNumber(field.Name, (long)field.Number);
                    break;
                default:
                    writer.WriteNumber(field.Name, field.Number);
                    break;
            }
        }
        writer.WriteEndObject();
        writer.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private enum Kind
    {
        Time,
        Shared,
        Own,
    }

    private sealed record Field(JsonEncodedText Name, Kind Kind, string? Text, JsonEncodedText? Encoded, double Number, bool Whole)
    {
        public static Field Of(JsonProperty property, Kind kind)
        {
            var name = JsonEncodedText.Encode(property.Name, Options.Encoder);
            if (property.Value.ValueKind == JsonValueKind.String)
            {
                var text = property.Value.GetString()!;
                return new Field(name, kind, text, JsonEncodedText.Encode(text, Options.Encoder), 0, false);
            }
            var number = property.Value.GetDouble();
            return new Field(name, kind, null, null, number, number == Math.Floor(number) && Math.Abs(number) < 1e15);
        }
    }
}
