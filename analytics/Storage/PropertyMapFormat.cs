using System.Formats.Nrbf;

namespace Tallowin.Analytics;

/// <summary>
/// The user properties file: a generic dictionary of texts to values in [MS-NRBF], written through
/// the dictionary's own serialisation data as the .NET runtimes write it.
/// </summary>
internal static class PropertyMapFormat
{
    private const string TextType = "[System.String" + NrbfWriter.Mscorlib + "]";
    private const string ObjectType = "[System.Object" + NrbfWriter.Mscorlib + "]";
    private const string DictionaryType = "System.Collections.Generic.Dictionary`2[" + TextType + "," + ObjectType + "]";
    private const string ComparerType = "System.Collections.Generic.GenericEqualityComparer`1[" + TextType + "]";
    private const string PairType = "System.Collections.Generic.KeyValuePair`2[" + TextType + "," + ObjectType + "]";

    /// <summary>
    /// Writes the entries whose values the format can hold (null, texts, numbers, bools), in order,
    /// and returns the keys it had to leave out.
    /// </summary>
    public static List<string> Write(Stream stream, IEnumerable<KeyValuePair<string, object?>> map)
    {
        var left = new List<string>();
        var entries = new List<KeyValuePair<string, object?>>();
        foreach (var entry in map)
        {
            if (NrbfWriter.CanHold(entry.Value))
            {
                entries.Add(entry);
            }
            else
            {
                left.Add(entry.Key);
            }
        }
        using var writer = new NrbfWriter(stream);
        var rootId = writer.NewId();
        writer.Header(rootId);
        var members = new List<NrbfWriter.Member>
        {
            new("Version", NrbfWriter.BinaryType.Primitive),
            new("Comparer", NrbfWriter.BinaryType.SystemClass, ComparerType),
            new("HashSize", NrbfWriter.BinaryType.Primitive),
        };
        if (entries.Count > 0)
        {
            members.Add(new("KeyValuePairs", NrbfWriter.BinaryType.SystemClass, PairType + "[]"));
        }
        writer.SystemClass(rootId, DictionaryType, members.ToArray());
        // As a dictionary filled by one add per entry: its change count and bucket count.
        writer.Int32(entries.Count);
        var comparerId = writer.NewId();
        writer.Reference(comparerId);
        writer.Int32(BucketCount(entries));
        var pairsId = entries.Count > 0 ? writer.NewId() : 0;
        if (entries.Count > 0)
        {
            writer.Reference(pairsId);
        }
        writer.SystemClass(comparerId, ComparerType);
        if (entries.Count > 0)
        {
            writer.ClassArray(pairsId, entries.Count, PairType);
            var pairMetadataId = 0;
            foreach (var (key, value) in entries)
            {
                // Pairs are structs: the runtime's writer gives them negative ids.
                var pairId = -writer.NewId();
                if (pairMetadataId == 0)
                {
                    pairMetadataId = pairId;
                    writer.SystemClass(pairId, PairType,
                        new("key", NrbfWriter.BinaryType.String),
                        ValueMember(value));
                }
                else
                {
                    writer.ClassWithId(pairId, pairMetadataId);
                }
                writer.Text(key);
                writer.TryObjectValue(value);
            }
        }
        writer.End();
        return left;
    }

    /// <summary>Reads an ordered map of texts to values; anything else is a <see cref="FormatException"/>.</summary>
    public static OrderedDictionary<string, object?> Read(Stream stream)
    {
        var root = NrbfDecoder.Decode(stream, leaveOpen: true) as ClassRecord;
        if (root == null || !root.TypeNameMatches(typeof(Dictionary<string, object>)))
        {
            throw new FormatException("the file does not hold a map of texts to values");
        }
        var result = new OrderedDictionary<string, object?>();
        if (!root.HasMember("KeyValuePairs"))
        {
            return result;
        }
        var pairs = root.GetRawValue("KeyValuePairs") as SZArrayRecord<SerializationRecord>
            ?? throw new FormatException("the map's pairs are not an array");
        // Every pair takes some bytes of its own: a claim beyond that would only allocate.
        if (pairs.Length > stream.Length / NrbfWriter.SmallestRecord)
        {
            throw new FormatException($"the map claims {pairs.Length} pairs in a file of {stream.Length} bytes");
        }
        foreach (var record in pairs.GetArray())
        {
            if (record is not ClassRecord pair || !pair.TypeNameMatches(typeof(KeyValuePair<string, object>)))
            {
                throw new FormatException("the map holds something that is not a pair of a text and a value");
            }
            var key = pair.GetString("key") ?? throw new FormatException("the map holds an absent key");
            var value = pair.GetRawValue("value");
            if (value is SerializationRecord)
            {
                throw new FormatException($"the value of '{key}' is an object, not a text, number or bool");
            }
            result[key] = value;
        }
        return result;
    }

    /// <summary>
    /// The runtime's writer declares the pair's value by the first pair's value: as its class for a
    /// decimal or a date, as an object for everything else.
    /// </summary>
    private static NrbfWriter.Member ValueMember(object? first) => first switch
    {
        decimal => new("value", NrbfWriter.BinaryType.SystemClass, "System.Decimal"),
        DateTime => new("value", NrbfWriter.BinaryType.SystemClass, "System.DateTime"),
        _ => new("value", NrbfWriter.BinaryType.Object),
    };

    private static int BucketCount(List<KeyValuePair<string, object?>> entries)
    {
        if (entries.Count == 0)
        {
            return 0;
        }
        var shape = new Dictionary<string, object?>();
        foreach (var (key, _) in entries)
        {
            shape[key] = null;
        }
        return shape.EnsureCapacity(0);
    }
}
