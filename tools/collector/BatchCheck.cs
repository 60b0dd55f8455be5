/*
 * Accepts or refuses a batch as a whole: one element that is not an object discards the records
 * gathered before it.
 */
using System.Text.Json;

namespace Chopline.Collector;

/// <summary>Checks an upload's "datas" field: a JSON array of objects, returned as one compact text per record.</summary>
public static class BatchCheck
{
    /// <summary>
    /// Either the list or the problem is null, never both; "[]" gives an empty list and no problem,
    /// so callers must tell null from empty.
    /// </summary>
    public static List<string>? Records(string? datas, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(datas))
        {
            problem = "the form has no \"datas\" field";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(datas);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                problem = "\"datas\" is not a JSON array";
                return null;
            }
            var records = new List<string>();
            foreach (var record in document.RootElement.EnumerateArray())
            {
                if (record.ValueKind != JsonValueKind.Object)
                {
                    problem = "\"datas\" holds something that is not an object";
                    return null;
                }
                // The raw text is a string of its own, usable after the document is disposed, with
                // the spacing the sender used.
                records.Add(record.GetRawText());
            }
            return records;
        }
        catch (JsonException e)
        {
            problem = "\"datas\" is not JSON: " + e.Message;
            return null;
        }
    }
}
