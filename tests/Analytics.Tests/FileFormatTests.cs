/*
 * Holds the list and map formats to a reference formatter, byte for byte when writing and in both
 * directions when reading. A case builds the same content twice, once for the reference and once
 * for the format under test, and compares hex text so that a mismatch shows the differing bytes.
 * Map cases share one helper, which also hands back the bytes so that a test can read them again.
 * Further cases cover runs of nulls, values that cannot be stored and streams of a foreign shape.
 */
using Tallowin.Analytics;
using Xunit;

namespace Tallowin.Analytics.Tests;

public sealed class FileFormatTests
{
    /// <summary>
    /// At 200 units its length passes 127, the most that fits in one 7-bit length byte, so the
    /// two-byte length prefix is exercised.
    /// </summary>
    private static readonly string Long = new('x', 200);
    /// <summary>
    /// Occurs twice in one list, where the second occurrence must be written as a reference to the
    /// first.
    /// </summary>
    private static readonly string Shared = "same instance";

    /// <summary>
    /// The capacity fixes how many empty slots follow the items: "only" in 2 leaves 1, in 256
    /// leaves 255, in 257 leaves 256. These runs lie on both sides of 255, the highest count one
    /// byte can hold.
    /// </summary>
    public static TheoryData<string[], int> Lists => new()
    {
        { Array.Empty<string>(), 0 },
        { new[] { "{\"type\":\"install\"}" }, 4 },
        { new[] { "a", "b", "c", "d", "e" }, 8 },
        { new[] { "only" }, 2 },
        { new[] { "only" }, 256 },
        { new[] { "only" }, 257 },
        { new[] { "only" }, 300 },
        { new[] { Shared, "other", Shared }, 3 },
        { new[] { "é ü 日本 😀", Long, "" }, 16 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void ListBytesMatchTheReferenceWriter(string[] items, int capacity)
    {
        // The reference writes the list's whole backing array, so the capacity must be equal too.
        // No case has more items than capacity, so the list never grows.
        var reference = new List<string>(capacity);
        foreach (var item in items)
        {
            reference.Add(item);
        }
        var expected = ReferenceFormatter.Write(reference);

        var stream = new MemoryStream();
        StringListFormat.Write(stream, items, capacity);

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(stream.ToArray()));
    }

    // A writer of large files keeps its map of written texts from one file to the next; a text of an
    // earlier file must not become a reference into it.
    [Fact]
    public void AReusedMapOfWrittenTextsStartsEachFileAfresh()
    {
        var seen = NrbfWriter.NewSeenTexts();
        // Shared is written here and again in the next stream, so an entry left in the map would
        // turn its text there into a reference.
        StringListFormat.Write(new MemoryStream(), new[] { "other", Shared }, 2, seen);

        var stream = new MemoryStream();
        StringListFormat.Write(stream, new[] { Shared, "next" }, 2, seen);

        Assert.Equal(Convert.ToHexString(ReferenceFormatter.Write(new List<string>(2) { Shared, "next" })), Convert.ToHexString(stream.ToArray()));
    }

    /// <summary>
    /// The unsigned samples lie above the signed maximum of their width, such as 60000 against
    /// 32767, so reading them as signed would give negative numbers.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "bool", true },
        { "byte", (byte)200 },
        { "sbyte", (sbyte)-5 },
        { "short", (short)-300 },
        { "ushort", (ushort)60000 },
        { "int", 64333333 },
        { "uint", 4000000000u },
        { "long", 1234567890123L },
        { "ulong", ulong.MaxValue },
        { "float", 2.5f },
        { "double", 430003.333 },
        { "decimal", 1.25m },
        { "text", "saf" },
        { "null", null },
        { "char", 'x' },
        { "char outside ASCII", 'é' },
        { "utc date", new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc) },
        { "local date", new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Local) },
        { "date of no kind", new DateTime(638400000000000000) },
        { "time span", TimeSpan.FromSeconds(-90.5) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void MapOfEachValueTypeMatchesTheReferenceWriter(string key, object? value)
    {
        // The tested value comes second, after an int has already settled how the pairs are
        // declared.
        AssertMapMatches(new[] { new KeyValuePair<string, object?>("first", 1), new(key, value) });
    }

    // The reference writer declares the pairs' value member after the first value: a decimal or a
    // date first used to give a file 15 bytes off the reference.
    [Theory]
    [MemberData(nameof(Values))]
    public void MapWhoseFirstValueIsOfEachTypeMatchesTheReferenceWriterAndReadsBack(string key, object? value)
    {
        var entries = new[] { new KeyValuePair<string, object?>(key, value), new("second", 2.5m) };

        var bytes = AssertMapMatches(entries);

        // Compared as a sequence, so the order of the entries counts as well as their values.
        Assert.Equal(entries, PropertyMapFormat.Read(new MemoryStream(bytes)).ToArray());
    }

    /// <summary>
    /// A dictionary's serialized form includes its bucket count, which grows in steps: 3 entries
    /// fit in 3 buckets, and the fourth forces 7.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(40)]
    public void MapsOfManySizesMatchTheReferenceWriter(int count)
    {
        // Even indexes give ints and odd ones texts, so a count of 3 gives 0, "v1", 2.
        AssertMapMatches(Enumerable.Range(0, count).Select(i => new KeyValuePair<string, object?>("key" + i, i % 2 == 0 ? i : "v" + i)));
    }

    [Fact]
    public void ReferenceListsReadBackInOrderWithoutEmptySlots()
    {
        // Three items in a capacity of 10 leave seven null slots, which must not come back as
        // items.
        var reference = new List<string>(10) { "one", "two", "three" };

        var read = StringListFormat.Read(new MemoryStream(ReferenceFormatter.Write(reference)));

        Assert.Equal(reference, read);
    }

    // The runtime writes a run of 255 or more nulls as one "null multiple" record, which was refused.
    [Theory]
    [InlineData(1)]
    [InlineData(254)]
    [InlineData(255)]
    [InlineData(300)]
    [InlineData(70_000)]
    public void RunsOfNullItemsAreSkippedWhateverTheirLength(int nulls)
    {
        // These nulls are counted items between two texts, so the reader must step over the run to
        // reach the last one.
        var reference = new List<string?> { "{\"a\":1}" };
        reference.AddRange(Enumerable.Repeat<string?>(null, nulls));
        reference.Add("{\"b\":2}");

        var read = StringListFormat.Read(new MemoryStream(ReferenceFormatter.Write(reference)));

        Assert.Equal(new[] { "{\"a\":1}", "{\"b\":2}" }, read);
    }

    [Fact]
    public void ReferenceMapsReadBackInOrderWithTheirValueTypes()
    {
        // The keys are out of alphabetical order, so a reader that sorted them would fail.
        var reference = new Dictionary<string, object> { ["b"] = 64333333, ["a"] = 430003.333, ["d"] = "saf", ["c"] = 7L, ["e"] = false };

        var read = PropertyMapFormat.Read(new MemoryStream(ReferenceFormatter.Write(reference)));

        Assert.Equal(reference.ToList(), read.ToList()!);
        Assert.IsType<long>(read["c"]);
    }

    [Fact]
    public void OwnStreamsReadBackThroughTheReferenceReader()
    {
        var list = new MemoryStream();
        StringListFormat.Write(list, new[] { "x", "y" }, 4);
        var map = new MemoryStream();
        PropertyMapFormat.Write(map, new OrderedDictionary<string, object?> { ["user_id"] = "u1", ["level"] = 5 });

        Assert.Equal(new List<string> { "x", "y" }, ReferenceFormatter.Read(list.ToArray()));
        Assert.Equal(new Dictionary<string, object> { ["user_id"] = "u1", ["level"] = 5 }, ReferenceFormatter.Read(map.ToArray()));
    }

    [Fact]
    public void ValuesTheFileCannotHoldAreLeftOutAndNamed()
    {
        var stream = new MemoryStream();

        // Write does not throw on a Guid or a list; it returns their keys in entry order and
        // stores the rest.
        var left = PropertyMapFormat.Write(stream, new OrderedDictionary<string, object?> { ["kept"] = 1, ["when"] = Guid.Empty, ["list"] = new List<int>() });

        Assert.Equal(new[] { "when", "list" }, left);
        Assert.Equal(new[] { "kept" }, PropertyMapFormat.Read(new MemoryStream(stream.ToArray())).Keys);
    }

    /// <summary>
    /// Several of these are well-formed streams of the wrong type, so recognising the format alone
    /// is not enough to refuse them.
    /// </summary>
    public static TheoryData<string, byte[]> WrongStreams => new()
    {
        { "random bytes", new byte[] { 0x42, 0x13, 0x77, 0x00, 0xFF, 0x10 } },
        { "empty", Array.Empty<byte>() },
        { "truncated list", ReferenceFormatter.Write(new List<string> { "a", "b" })[..60] },
        { "list of numbers", ReferenceFormatter.Write(new List<int> { 1, 2 }) },
        { "map of texts to texts", ReferenceFormatter.Write(new Dictionary<string, string> { ["a"] = "b" }) },
        { "a bare text", ReferenceFormatter.Write("just text") },
        { "map holding a list", ReferenceFormatter.Write(new Dictionary<string, object> { ["a"] = new List<string>() }) },
    };

    [Theory]
    [MemberData(nameof(WrongStreams))]
    public void StreamsOfAnotherShapeAreRefused(string what, byte[] bytes)
    {
        // Any exception counts as a refusal; Record.Exception gives null only when the read
        // succeeds.
        Assert.True(Record.Exception(() => StringListFormat.Read(new MemoryStream(bytes))) != null, $"{what} was read as a list");
        Assert.True(Record.Exception(() => PropertyMapFormat.Read(new MemoryStream(bytes))) != null, $"{what} was read as a map");
    }

    private static byte[] AssertMapMatches(IEnumerable<KeyValuePair<string, object?>> entries)
    {
        // Both maps are filled in one pass, so a lazy sequence is enumerated once. Add throws on a
        // duplicate key, so entries must have distinct keys.
        var reference = new Dictionary<string, object?>();
        var ours = new OrderedDictionary<string, object?>();
        foreach (var (key, value) in entries)
        {
            reference.Add(key, value);
            ours.Add(key, value);
        }
        var stream = new MemoryStream();
        PropertyMapFormat.Write(stream, ours);

        Assert.Equal(Convert.ToHexString(ReferenceFormatter.Write(reference)), Convert.ToHexString(stream.ToArray()));
        return stream.ToArray();
    }
}
