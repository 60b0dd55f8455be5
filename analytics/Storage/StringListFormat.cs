using System.Formats.Nrbf;

namespace Tallowin.Analytics;

/// <summary>The event log file: a generic list of texts in [MS-NRBF], as the .NET runtimes write it.</summary>
internal static class StringListFormat
{
    private const string ListType = "System.Collections.Generic.List`1[[System.String" + NrbfWriter.Mscorlib + "]]";

    /// <summary>Writes the list with an item array of the given capacity, as if filled by one add per item.</summary>
    public static void Write(Stream stream, IReadOnlyList<string?> items, int capacity)
    {
        using var writer = new NrbfWriter(stream);
        var rootId = writer.NewId();
        writer.Header(rootId);
        writer.SystemClass(rootId, ListType,
            new("_items", NrbfWriter.BinaryType.StringArray),
            new("_size", NrbfWriter.BinaryType.Primitive),
            new("_version", NrbfWriter.BinaryType.Primitive));
        var itemsId = writer.NewId();
        writer.Reference(itemsId);
        writer.Int32(items.Count);
        writer.Int32(items.Count);
        writer.StringArray(itemsId, Math.Max(capacity, items.Count));
        var nulls = Math.Max(capacity, items.Count) - items.Count;
        var run = 0;
        foreach (var item in items)
        {
            if (item == null)
            {
                run++;
                continue;
            }
            writer.Nulls(run);
            run = 0;
            writer.Text(item);
        }
        writer.Nulls(run + nulls);
        writer.End();
    }

    /// <summary>Reads a list of texts; anything else is a <see cref="FormatException"/>.</summary>
    public static List<string> Read(Stream stream)
    {
        var root = NrbfDecoder.Decode(stream, leaveOpen: true) as ClassRecord;
        if (root == null || !root.TypeNameMatches(typeof(List<string>)))
        {
            throw new FormatException("the file does not hold a list of texts");
        }
        var array = root.GetRawValue("_items") as SZArrayRecord<string>
            ?? throw new FormatException("the list has no array of texts");
        var size = root.GetInt32("_size");
        var slots = array.GetArray();
        if (size < 0 || size > slots.Length)
        {
            throw new FormatException($"the list claims {size} items in {slots.Length} slots");
        }
        var result = new List<string>(size);
        for (var i = 0; i < size; i++)
        {
            // A null slot carries no record; the others are kept.
            if (slots[i] is { } text)
            {
                result.Add(text);
            }
        }
        return result;
    }
}
