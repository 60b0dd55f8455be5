using System.Globalization;
using System.Text;

namespace Tallowin.Analytics;

/// <summary>
/// Writes the records of an [MS-NRBF] stream the way the .NET runtime's own writer lays them out,
/// for the few shapes the analytics files use. Object ids are handed out in the order that writer
/// uses; a text instance written twice becomes a reference to its first record.
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    /// <summary>Bytes of the smallest record that can stand for one item: a reference (type and id).</summary>
    public const int SmallestRecord = 5;

    public const string Mscorlib = ", mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private readonly BinaryWriter output;
    private readonly Dictionary<string, int> textIds;
    private int nextId = 1;

    /// <param name="stream">Where the records go.</param>
    /// <param name="seenTexts">
    /// A map from <see cref="NewSeenTexts"/> to reuse, emptied first: for a writer of large files
    /// that would otherwise grow a fresh one to the file's size on every write.
    /// </param>
    public NrbfWriter(Stream stream, Dictionary<string, int>? seenTexts = null)
    {
        output = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        textIds = seenTexts ?? NewSeenTexts();
        textIds.Clear();
    }

    /// <summary>An empty map of the text instances written so far, compared by identity.</summary>
    public static Dictionary<string, int> NewSeenTexts() => new(ReferenceEqualityComparer.Instance);

    public int NewId() => nextId++;

    public void Header(int rootId)
    {
        output.Write((byte)RecordType.SerializedStreamHeader);
        output.Write(rootId);
        output.Write(-1);
        output.Write(1);
        output.Write(0);
    }

    public void End() => output.Write((byte)RecordType.MessageEnd);

    /// <summary>A class from mscorlib with its member names and types; the values follow.</summary>
    public void SystemClass(int id, string typeName, params Member[] members)
    {
        output.Write((byte)RecordType.SystemClassWithMembersAndTypes);
        ClassInfo(id, typeName, members);
    }

    private void ClassInfo(int id, string typeName, Member[] members)
    {
        output.Write(id);
        output.Write(typeName);
        output.Write(members.Length);
        foreach (var member in members)
        {
            output.Write(member.Name);
        }
        foreach (var member in members)
        {
            output.Write((byte)member.Type);
        }
        foreach (var member in members)
        {
            if (member.Type == BinaryType.Primitive)
            {
                output.Write((byte)PrimitiveType.Int32);
            }
            else if (member.Type == BinaryType.SystemClass)
            {
                output.Write(member.ClassName!);
            }
        }
    }

    public void ClassWithId(int id, int metadataId)
    {
        output.Write((byte)RecordType.ClassWithId);
        output.Write(id);
        output.Write(metadataId);
    }

    public void Int32(int value) => output.Write(value);

    public void Reference(int id)
    {
        output.Write((byte)RecordType.MemberReference);
        output.Write(id);
    }

    public void StringArray(int id, int length)
    {
        output.Write((byte)RecordType.ArraySingleString);
        output.Write(id);
        output.Write(length);
    }

    /// <summary>A one-dimensional array of an mscorlib class (or struct).</summary>
    public void ClassArray(int id, int length, string elementTypeName)
    {
        output.Write((byte)RecordType.BinaryArray);
        output.Write(id);
        output.Write((byte)0);
        output.Write(1);
        output.Write(length);
        output.Write((byte)BinaryType.SystemClass);
        output.Write(elementTypeName);
    }

    public void Nulls(int count)
    {
        if (count == 1)
        {
            output.Write((byte)RecordType.ObjectNull);
        }
        else if (count is > 1 and < 256)
        {
            output.Write((byte)RecordType.ObjectNullMultiple256);
            output.Write((byte)count);
        }
        else if (count >= 256)
        {
            output.Write((byte)RecordType.ObjectNullMultiple);
            output.Write(count);
        }
    }

    /// <summary>A text as its own record, or as a reference when this instance was written before.</summary>
    public void Text(string text)
    {
        if (textIds.TryGetValue(text, out var seen))
        {
            Reference(seen);
            return;
        }
        var id = NewId();
        textIds.Add(text, id);
        output.Write((byte)RecordType.BinaryObjectString);
        output.Write(id);
        output.Write(text);
    }

    /// <summary>A member declared as object: null, a text, or a primitive with its type.</summary>
    public bool TryObjectValue(object? value)
    {
        switch (value)
        {
            case null:
                Nulls(1);
                return true;
            case string text:
                Text(text);
                return true;
        }
        var type = PrimitiveTypeOf(value);
        if (type == null)
        {
            return false;
        }
        output.Write((byte)RecordType.MemberPrimitiveTyped);
        output.Write((byte)type.Value);
        switch (value)
        {
            case bool v: output.Write(v); break;
            case byte v: output.Write(v); break;
            case sbyte v: output.Write(v); break;
            case short v: output.Write(v); break;
            case ushort v: output.Write(v); break;
            case int v: output.Write(v); break;
            case uint v: output.Write(v); break;
            case long v: output.Write(v); break;
            case ulong v: output.Write(v); break;
            case float v: output.Write(v); break;
            case double v: output.Write(v); break;
            case decimal v: output.Write(v.ToString(CultureInfo.InvariantCulture)); break;
            case char v: output.Write(v); break;
            // The runtime writes a date's raw field: its ticks with the kind in the top two bits.
            case DateTime v: output.Write((long)((ulong)v.Ticks | ((ulong)v.Kind << 62))); break;
            case TimeSpan v: output.Write(v.Ticks); break;
        }
        return true;
    }

    public static bool CanHold(object? value) => value is null or string || PrimitiveTypeOf(value) != null;

    private static PrimitiveType? PrimitiveTypeOf(object? value) => value switch
    {
        bool => PrimitiveType.Boolean,
        byte => PrimitiveType.Byte,
        sbyte => PrimitiveType.SByte,
        short => PrimitiveType.Int16,
        ushort => PrimitiveType.UInt16,
        int => PrimitiveType.Int32,
        uint => PrimitiveType.UInt32,
        long => PrimitiveType.Int64,
        ulong => PrimitiveType.UInt64,
        float => PrimitiveType.Single,
        double => PrimitiveType.Double,
        decimal => PrimitiveType.Decimal,
        char => PrimitiveType.Char,
        DateTime => PrimitiveType.DateTime,
        TimeSpan => PrimitiveType.TimeSpan,
        _ => null,
    };

    public void Dispose() => output.Dispose();

    public readonly record struct Member(string Name, BinaryType Type, string? ClassName = null);

    public enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        Object = 2,
        SystemClass = 3,
        StringArray = 6,
    }

    private enum PrimitiveType : byte
    {
        Boolean = 1,
        Byte = 2,
        Char = 3,
        Decimal = 5,
        Double = 6,
        Int16 = 7,
        Int32 = 8,
        Int64 = 9,
        SByte = 10,
        Single = 11,
        TimeSpan = 12,
        DateTime = 13,
        UInt16 = 14,
        UInt32 = 15,
        UInt64 = 16,
    }

    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberPrimitiveTyped = 8,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySingleString = 17,
    }
}
