using System.Formats.Nrbf;
using System.Text;

namespace Tallowin.Analytics;

/// <summary>The event log file: a generic list of texts in [MS-NRBF], as the .NET runtimes write it.</summary>
internal static class StringListFormat
{
    private const string ListType = "System.Collections.Generic.List`1[[System.String" + NrbfWriter.Mscorlib + "]]";

    /// <summary>
    /// Writes the list with an item array of the given capacity, as if filled by one add per item;
    /// <paramref name="seenTexts"/> as for <see cref="NrbfWriter"/>.
    /// </summary>
    public static void Write(Stream stream, IReadOnlyList<string?> items, int capacity, Dictionary<string, int>? seenTexts = null)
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

    /// <summary>
    /// Reads a list of texts; anything else is a <see cref="FormatException"/>. Only the list's real
    /// size is read, so a file that claims a huge capacity (a list cleared after a large backlog)
    /// costs no more than its own bytes; a size the file cannot hold is refused.
    /// </summary>
    public static List<string> Read(Stream stream)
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
        var bytes = stream.Position - start;
        if (size < 0 || size > array.Length)
        {
            throw new FormatException($"the list claims {size} items in {array.Length} slots");
        }
        if (size > bytes / NrbfWriter.SmallestRecord)
        {
            throw new FormatException($"the list claims {size} items in a stream of {bytes} bytes");
        }
        stream.Position = start;
        return ReadItems(stream, size) ?? ReadAllSlots(array, size, bytes);
    }

    // A layout the item walker does not follow: the decoder's own array, when its slots fit the file.
    private static List<string> ReadAllSlots(SZArrayRecord<string> array, int size, long bytes)
    {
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

    /// <summary>
    /// Walks a stream the decoder has already checked, up to the first <paramref name="size"/> slots of
    /// the list's array; null when the records are laid out in a way it does not follow.
    /// </summary>
    private static List<string>? ReadItems(Stream stream, int size)
    {
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        var texts = new Dictionary<int, string>();
        try
        {
            if (reader.ReadByte() != 0)
            {
                return null;
            }
            reader.ReadBytes(16);
            while (true)
            {
                var type = reader.ReadByte();
                switch (type)
                {
                    case BinaryLibrary:
                        reader.ReadInt32();
                        reader.ReadString();
                        break;
                    case BinaryObjectString:
                        texts[reader.ReadInt32()] = reader.ReadString();
                        break;
                    case SystemClassWithMembersAndTypes or ClassWithMembersAndTypes:
                        if (!SkipClass(reader, type == ClassWithMembersAndTypes, texts, size, out var inline))
                        {
                            return null;
                        }
                        if (inline != null)
                        {
                            return inline;
                        }
                        break;
                    case ArraySingleString:
                        return ReadArray(reader, texts, size);
                    default:
                        return null;
                }
            }
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    // The list's own class record: its member descriptions and values (two 32-bit counts, the array or a reference to it).
    private static bool SkipClass(BinaryReader reader, bool withLibrary, Dictionary<int, string> texts, int size, out List<string>? inline)
    {
        inline = null;
        reader.ReadInt32();
        reader.ReadString();
        var count = reader.ReadInt32();
        if (count is < 0 or > 16)
        {
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            reader.ReadString();
        }
        var types = reader.ReadBytes(count);
        var primitives = new byte[count];
        for (var i = 0; i < count; i++)
        {
            switch (types[i])
            {
                case 0 or 7:
                    primitives[i] = reader.ReadByte();
                    break;
                case 3:
                    reader.ReadString();
                    break;
                case 4:
                    reader.ReadString();
                    reader.ReadInt32();
                    break;
            }
        }
        if (withLibrary)
        {
            reader.ReadInt32();
        }
        for (var i = 0; i < count; i++)
        {
            if (types[i] == 0)
            {
                if (primitives[i] != Int32Primitive)
                {
                    return false;
                }
                reader.ReadInt32();
                continue;
            }
            switch (reader.ReadByte())
            {
                case MemberReference:
                    reader.ReadInt32();
                    break;
                case ObjectNull:
                    break;
                case BinaryObjectString:
                    texts[reader.ReadInt32()] = reader.ReadString();
                    break;
                case ArraySingleString:
                    inline = ReadArray(reader, texts, size);
                    return inline != null;
                default:
                    return false;
            }
        }
        return true;
    }

    private static List<string>? ReadArray(BinaryReader reader, Dictionary<int, string> texts, int size)
    {
        reader.ReadInt32();
        reader.ReadInt32();
        var result = new List<string>(size);
        var slot = 0;
        while (slot < size)
        {
            switch (reader.ReadByte())
            {
                case BinaryObjectString:
                    var id = reader.ReadInt32();
                    var text = reader.ReadString();
                    texts[id] = text;
                    result.Add(text);
                    slot++;
                    break;
                case MemberReference:
                    if (!texts.TryGetValue(reader.ReadInt32(), out var seen))
                    {
                        return null;
                    }
                    result.Add(seen);
                    slot++;
                    break;
                case ObjectNull:
                    slot++;
                    break;
                case ObjectNullMultiple256:
                    slot += reader.ReadByte();
                    break;
                case ObjectNullMultiple:
                    slot += reader.ReadInt32();
                    break;
                default:
                    return null;
            }
        }
        return result;
    }

    private const byte Int32Primitive = 8;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySingleString = 17;
}
