using System.Formats.Nrbf;
using System.Text;

namespace Tallowin.Analytics;

/// <summary>The event log file: a generic list of texts in [MS-NRBF], as the .NET runtimes write it.</summary>
internal static class StringListFormat
{
    private const string ListType = "System.Collections.Generic.List`1[[System.String" + NrbfWriter.Mscorlib + "]]";

    /// <summary>
    /// Writes the list with an item array of the given capacity, as if filled by one add per item
    /// unless a change counter is given; <paramref name="seenTexts"/> as for <see cref="NrbfWriter"/>.
    /// </summary>
    public static void Write(Stream stream, IReadOnlyList<string?> items, int capacity, Dictionary<string, int>? seenTexts = null, int? version = null)
    {
        using var writer = new NrbfWriter(stream, seenTexts);
        var rootId = writer.NewId();
        writer.Header(rootId);
        writer.SystemClass(rootId, ListType,
            new("_items", NrbfWriter.BinaryType.StringArray),
            new("_size", NrbfWriter.BinaryType.Primitive),
            new("_version", NrbfWriter.BinaryType.Primitive));
        var itemsId = writer.NewId();
        writer.Reference(itemsId);
        writer.Int32(items.Count);
        writer.Int32(version ?? items.Count);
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

    /// <summary>
    /// Reads a list of texts; anything else is a <see cref="FormatException"/>. Only the list's real
    /// size is read, so a file that claims a huge capacity (a list cleared after a large backlog)
    /// costs no more than its own bytes; a size the file cannot hold is refused.
    /// </summary>
    public static List<string> Read(Stream stream) => Read(stream, out _);

    /// <summary>The same, with the list's change counter (<c>_version</c>).</summary>
    public static List<string> Read(Stream stream, out int version)
    {
        var start = stream.Position;
        if (StringListReader.TryRead(stream, out var items, out version))
        {
            return items;
        }
        stream.Position = start;
        return Decode(stream, out version);
    }

    // A layout the one-pass reader does not follow, or no list at all: the full decoder judges it.
    private static List<string> Decode(Stream stream, out int version)
    {
        var start = stream.Position;
        var root = NrbfDecoder.Decode(stream, leaveOpen: true) as ClassRecord;
        if (root == null || !root.TypeNameMatches(typeof(List<string>)))
        {
            throw new FormatException("the file does not hold a list of texts");
        }
        var array = root.GetRawValue("_items") as SZArrayRecord<string>
            ?? throw new FormatException("the list has no array of texts");
        var size = root.GetInt32("_size");
        version = root.GetInt32("_version");
        var bytes = stream.Position - start;
        if (size < 0 || size > array.Length)
        {
            throw new FormatException($"the list claims {size} items in {array.Length} slots");
        }
        if (array.Length > bytes)
        {
            throw new FormatException($"the list's {array.Length} slots are laid out in a way this reader does not follow");
        }
        var slots = array.GetArray();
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
