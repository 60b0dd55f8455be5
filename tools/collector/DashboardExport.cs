/*
 * Turns a report, or one panel of it, into the text that DashboardPage's CSV and JSON routes send.
 * Csv writes a panel as lines of fields, while both Json overloads go through Write, which owns
 * the buffer and the writer, and through WritePanel, so a panel has the same shape alone as inside
 * the whole report. Raw gives cells their culture-free text here and in the page's data-value
 * attributes, which keeps the two alike.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Chopline.Collector;

/// <summary>A report's panels as CSV (one per panel) and as JSON: the same raw values the page shows.</summary>
public static class DashboardExport
{
    private static readonly JsonWriterOptions Writing = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = true };

    /// <summary>A value as the CSV and the page's data-value carry it: numbers in invariant form, reals round-trip, none as empty.</summary>
    public static string Raw(object? value) => value switch
    {
        null => "",
        double real => real.ToString("R", CultureInfo.InvariantCulture),
        long whole => whole.ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Column keys make the first line, and each line, the last included, ends in CRLF. Cells pass
    /// through Raw and then Field: the cells "a,b", null and 0.5 come out as "a,b",,0.5 with the
    /// quotes kept. A panel without rows gives the key line alone.
    /// </summary>
    public static string Csv(DashboardPanel panel)
    {
        var csv = new StringBuilder();
        csv.AppendJoin(',', panel.Columns.Select(c => Field(c.Key))).Append("\r\n");
        foreach (var row in panel.Rows)
        {
            csv.AppendJoin(',', row.Select(v => Field(Raw(v)))).Append("\r\n");
        }
        return csv.ToString();
    }

    public static string Json(DashboardPanel panel) => Write(json => WritePanel(json, panel));

    public static string Json(DashboardReport report) => Write(json =>
    {
        json.WriteStartObject();
        json.WriteStartObject("filter");
        json.WriteString("from", DashboardReport.Day(report.Filter.From));
        json.WriteString("to", DashboardReport.Day(report.Filter.To));
        // A choice the filter leaves open is written as null rather than left out, so the three
        // keys are there in each report.
        Text(json, "version", report.Filter.Version);
        Text(json, "os", report.Filter.Os);
        Text(json, "variant", report.Filter.Variant);
        json.WriteEndObject();
        json.WriteNumber("stored", report.Stored);
        json.WriteString("seen_through", DashboardReport.Day(report.SeenThrough));
        json.WriteStartArray("panels");
        foreach (var panel in report.Panels)
        {
            WritePanel(json, panel);
        }
        json.WriteEndArray();
        json.WriteEndObject();
    });

    /// <summary>
    /// Writes one complete object, so the writer must stand where a value may come: at the root or
    /// inside the panels array. Cells are matched to columns by position, so a row must not be
    /// longer than Columns, and the keys must differ for the row's property names to be distinct.
    /// </summary>
    private static void WritePanel(Utf8JsonWriter json, DashboardPanel panel)
    {
        json.WriteStartObject();
        json.WriteString("id", panel.Id);
        json.WriteString("title", panel.Title);
        json.WriteStartArray("notes");
        foreach (var note in panel.Notes)
        {
            json.WriteStringValue(note);
        }
        json.WriteEndArray();
        json.WriteStartArray("columns");
        foreach (var column in panel.Columns)
        {
            json.WriteStartObject();
            json.WriteString("key", column.Key);
            json.WriteString("heading", column.Heading);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("rows");
        foreach (var row in panel.Rows)
        {
            json.WriteStartObject();
            for (var i = 0; i < row.Length; i++)
            {
                json.WritePropertyName(panel.Columns[i].Key);
                // Only long and double become JSON numbers; an int would go out as a string
                // through Raw. A null stays null here, where the CSV has an empty field.
                switch (row[i])
                {
                    case null: json.WriteNullValue(); break;
                    case long whole: json.WriteNumberValue(whole); break;
                    case double real: json.WriteNumberValue(real); break;
                    default: json.WriteStringValue(Raw(row[i])); break;
                }
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        // The inner block ends before the buffer is read because disposing the writer flushes it;
        // read earlier, the buffer could lack the end of the text.
        using (var json = new Utf8JsonWriter(buffer, Writing))
        {
            write(json);
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Text(Utf8JsonWriter json, string name, string? value)
    {
        if (value == null)
        {
            json.WriteNull(name);
        }
        else
        {
            json.WriteString(name, value);
        }
    }

    /// <summary>A CSV field, quoted when it holds a comma, a quote or a line break.</summary>
    private static string Field(string text) =>
        text.AsSpan().IndexOfAny(",\"\r\n") < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
