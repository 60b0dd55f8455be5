namespace Tallowin.Analytics;

/// <summary>
/// Reads the list of texts in the one pass the file needs, for the layout the .NET runtimes and
/// this client write: the list's class record, its array by reference, then the array's texts,
/// references to earlier texts and runs of nulls. Anything else, or anything out of place, is a
/// layout it does not follow (false), for the full decoder to judge.
/// </summary>
internal static class StringListReader
{
    private const string ListTypePrefix = "System.Collections.Generic.List`1[[System.String,";

    public static bool TryRead(Stream stream, out List<string> items, out int version)
    {
        items = null!;
        version = 0;
        var bytes = stream.Length - stream.Position;
        var input = new NrbfInput(stream);
        try
        {
            if (input.ReadByte() != SerializedStreamHeader)
            {
                return false;
            }
            var rootId = input.ReadInt32();
            input.ReadInt32();
            if (input.ReadInt32() != 1 || input.ReadInt32() != 0)
            {
                return false;
            }
            var type = SkipLibraries(input);
            if (type is not (SystemClassWithMembersAndTypes or ClassWithMembersAndTypes)
                || !ReadList(input, rootId, type == ClassWithMembersAndTypes, out var arrayId, out var size, out version))
            {
                return false;
            }
            if (SkipLibraries(input) != ArraySingleString || input.ReadInt32() != arrayId)
            {
                return false;
            }
            var length = input.ReadInt32();
            if (size < 0 || size > length)
            {
                throw new FormatException($"the list claims {size} items in {length} slots");
            }
            var read = ReadArray(input, length, size, bytes);
            if (read == null || input.ReadByte() != MessageEnd)
            {
                return false;
            }
            items = read;
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    private static byte SkipLibraries(NrbfInput input)
    {
        var type = input.ReadByte();
        while (type == BinaryLibrary)
        {
            input.ReadInt32();
            input.ReadString();
            type = input.ReadByte();
        }
        return type;
    }

    // The class record: three members, "_items" a reference to an array of texts, "_size" and
    // "_version" 32-bit integers, in the order the record declares them.
    private static bool ReadList(NrbfInput input, int rootId, bool withLibrary, out int arrayId, out int size, out int version)
    {
        arrayId = size = version = -1;
        if (input.ReadInt32() != rootId || !input.ReadString().StartsWith(ListTypePrefix, StringComparison.Ordinal) || input.ReadInt32() != 3)
        {
            return false;
        }
        var names = new[] { input.ReadString(), input.ReadString(), input.ReadString() };
        var types = new[] { input.ReadByte(), input.ReadByte(), input.ReadByte() };
        for (var i = 0; i < 3; i++)
        {
            var expected = names[i] == "_items" ? StringArrayType : PrimitiveType;
            if (types[i] != expected || (expected == PrimitiveType && input.ReadByte() != Int32Primitive))
            {
                return false;
            }
        }
        if (withLibrary)
        {
            input.ReadInt32();
        }
        for (var i = 0; i < 3; i++)
        {
            switch (names[i])
            {
                case "_items" when input.ReadByte() == MemberReference:
                    arrayId = input.ReadInt32();
                    break;
                case "_size":
                    size = input.ReadInt32();
                    break;
                case "_version":
                    version = input.ReadInt32();
                    break;
                default:
                    return false;
            }
        }
        return arrayId != -1 && names.Distinct().Count() == 3;
    }

    // Every slot of the array, keeping the texts of the first size slots; a reference may only name a
    // text met before, and a run of nulls may not run past the array's end.
    private static List<string>? ReadArray(NrbfInput input, int length, int size, long bytes)
    {
        // Runs of nulls take no room in the file, so a size may be far beyond the texts it holds; the
        // texts themselves cannot be more than the file's bytes allow.
        var result = new List<string>((int)Math.Min(size, bytes / NrbfWriter.SmallestRecord));
        var texts = new Dictionary<int, string>();
        var slot = 0;
        while (slot < length)
        {
            string? text;
            var nulls = 0;
            switch (input.ReadByte())
            {
                case BinaryObjectString:
                    var id = input.ReadInt32();
                    text = input.ReadString();
                    if (!texts.TryAdd(id, text))
                    {
                        return null;
                    }
                    break;
                case MemberReference:
                    if (!texts.TryGetValue(input.ReadInt32(), out text))
                    {
                        return null;
                    }
                    break;
                case ObjectNull:
                    text = null;
                    nulls = 1;
                    break;
                case ObjectNullMultiple256:
                    text = null;
                    nulls = input.ReadByte();
                    break;
                case ObjectNullMultiple:
                    text = null;
                    nulls = input.ReadInt32();
                    break;
                default:
                    return null;
            }
            if (text != null)
            {
                // A null slot carries no record; texts past the list's size are not its items.
                if (slot < size)
                {
                    result.Add(text);
                }
                slot++;
            }
            else if (nulls < 1 || nulls > length - slot)
            {
                return null;
            }
            else
            {
                slot += nulls;
            }
        }
        return result;
    }

    private const byte SerializedStreamHeader = 0;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySingleString = 17;
    private const byte PrimitiveType = 0;
    private const byte StringArrayType = 6;
    private const byte Int32Primitive = 8;
}
