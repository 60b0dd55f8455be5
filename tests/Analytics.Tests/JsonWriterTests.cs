/*
 * Pins the exact text that JSON nodes produce, compact and indented, including escapes, number
 * forms and odd keys. Trees are built through the nodes' own Add calls and compared with literal
 * strings, so a change of a single character fails. Two tests flip static switches that the whole
 * process shares; they restore them in a finally block, and the shared collection keeps xUnit from
 * running these tests in parallel with others in it.
 */
using Tallowin.Analytics;
using Xunit;

namespace Tallowin.Analytics.Tests;

// Some cases switch the writer's static flags, which the record tests rely on.
[Collection(AnalyticsCollection.Name)]
public sealed class JsonWriterTests
{
    /// <summary>
    /// Calls Add once per pair, in order and unfiltered, so repeated, null and empty keys reach the
    /// node as given.
    /// </summary>
    private static JSONObject Object(params (string? Key, JSONNode? Value)[] entries)
    {
        var node = new JSONObject();
        foreach (var (key, value) in entries)
        {
            node.Add(key, value);
        }
        return node;
    }

    /// <summary>
    /// Numbers carry at most 15 significant digits: 1e14 has exactly 15 and is written out, while
    /// 1e15 would need 16 and turns into 1E+15. NaN and infinity have no JSON form and become null.
    /// </summary>
    public static TheoryData<string, JSONNode, string> Cases => new()
    {
        { "record", Object(("type", new JSONString("level_start")), ("level_id", new JSONString("3"))), "{\"type\":\"level_start\",\"level_id\":\"3\"}" },
        { "replaced key keeps its place", Object(("a", new JSONNumber(1)), ("b", new JSONNumber(2)), ("a", new JSONNumber(3))), "{\"a\":3,\"b\":2}" },
        { "escapes", new JSONString("q\" b\\ n\n t\t r\r b\b f\f /"), "\"q\\\" b\\\\ n\\n t\\t r\\r b\\b f\\f /\"" },
        { "other control units", new JSONString("\u001F\u000B\u0000"), "\"\\u001F\\u000B\\u0000\"" },
        { "non-ASCII unescaped", new JSONString("café 日本 😀"), "\"café 日本 😀\"" },
        { "escaped key", Object(("k\"", JSONNull.CreateOrGet())), "{\"k\\\"\":null}" },
        { "integer", new JSONNumber(42), "42" },
        { "negative fraction", new JSONNumber(-2.5), "-2.5" },
        { "tenth", new JSONNumber(0.1), "0.1" },
        { "10^14 in digits", new JSONNumber(1e14), "100000000000000" },
        { "10^15 scientific", new JSONNumber(1e15), "1E+15" },
        { "15 significant digits", new JSONNumber(123456789012345678), "1.23456789012346E+17" },
        { "small", new JSONNumber(0.00001), "1E-05" },
        { "minus zero keeps its sign", new JSONNumber(-0.0), "-0" },
        { "negative whole number", new JSONNumber(-42), "-42" },
        { "largest whole number in digits", new JSONNumber(999999999999999), "999999999999999" },
        { "whole negative 10^15", new JSONNumber(-1e15), "-1E+15" },
        { "millisecond time", new JSONNumber(1734912000123), "1734912000123" },
        { "not a number", new JSONNumber(double.NaN), "null" },
        { "infinity", new JSONNumber(double.PositiveInfinity), "null" },
        { "empty array", new JSONArray(), "[]" },
        { "empty object", new JSONObject(), "{}" },
        { "absent item becomes null", Object(("x", null)), "{\"x\":null}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CompactText(string what, JSONNode node, string expected)
    {
        // Assert.True is used so that the failure message can name the case.
        Assert.True(expected == node.ToString(), $"{what}: {node}");
    }

    [Fact]
    public void ArraysJoinTheirItemsAndIgnoreKeys()
    {
        var array = new JSONArray();
        // An array has no place for a key, so only the value is kept.
        array.Add("ignored", new JSONBool(true));
        array.Add(new JSONBool(false));
        array.Add(null);
        array.Add(Object(("n", new JSONNumber(1))));

        Assert.Equal("[true,false,null,{\"n\":1}]", array.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyKeyGetsAFreshIdentifier(string? key)
    {
        // Were the empty key stored as it is, the third pair would replace the second and leave
        // two keys instead of three.
        var node = Object(("first", new JSONNumber(1)), (key, new JSONNumber(2)), (key, new JSONNumber(3)));

        var keys = TestClient.Keys(node.ToString());
        Assert.Equal(3, keys.Count);
        Assert.All(keys.Skip(1), k => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", k));
        Assert.NotEqual(keys[1], keys[2]);
    }

    [Fact]
    public void ForcedAsciiEscapesEveryUnitAboveSevenBits()
    {
        // Left on, this would break later cases that expect non-ASCII text unescaped.
        JSONNode.forceASCII = true;
        try
        {
            // The emoji takes two UTF-16 units, D83D and DE00, and each gets its own escape.
            Assert.Equal("\"caf\\u00E9 \\uD83D\\uDE00\"", new JSONString("café 😀").ToString());
        }
        finally
        {
            JSONNode.forceASCII = false;
        }
    }

    [Fact]
    public void TheNullNodeIsSharedUnlessToldOtherwise()
    {
        Assert.Same(JSONNull.CreateOrGet(), JSONNull.CreateOrGet());
        JSONNull.reuseSameInstance = false;
        try
        {
            Assert.NotSame(JSONNull.CreateOrGet(), JSONNull.CreateOrGet());
        }
        finally
        {
            JSONNull.reuseSameInstance = true;
        }
    }

    [Fact]
    public void ALazyPlaceholderBecomesTheChildItWasFirstGiven()
    {
        var parent = new JSONObject();
        var list = new JSONLazyCreator(parent, "list");
        var map = new JSONLazyCreator(parent, "map");

        // Printing a placeholder gives null and must not stop it from turning into an array
        // afterwards.
        Assert.Equal("null", list.ToString());
        // Add without a key makes the placeholder an array under "list" in the parent; with a key,
        // as for "map" below, it makes an object.
        list.Add(new JSONNumber(1));
        // Goes through the same placeholder again and must join the first item, not start a new
        // array.
        list.Add(new JSONNumber(2));
        map.Add("k", new JSONString("v"));

        Assert.Equal("{\"list\":[1,2],\"map\":{\"k\":\"v\"}}", parent.ToString());
    }

    [Fact]
    public void IndentedTextBreaksLinesExceptForInlineNodes()
    {
        // Inline keeps this array on one line although its parent is indented.
        var inner = new JSONArray { inline = true };
        inner.Add(new JSONNumber(1));
        inner.Add(new JSONNumber(2));
        var node = Object(("a", new JSONString("x")), ("b", inner));

        Assert.Equal("{\n  \"a\": \"x\",\n  \"b\": [1,2]\n}", node.ToString(2));
    }

    [Fact]
    public void EscapingALongTextAfterShortOnesKeepsEveryUnit()
    {
        // 2000 units grow to 3000, since two of every four gain a backslash. The short texts
        // before and after would show leftovers if a buffer were reused wrongly.
        var text = string.Concat(Enumerable.Repeat("ab\"\n", 500));

        Assert.Equal("x", JSONNode.Escape("x"));
        Assert.Equal(text.Replace("\"", "\\\"").Replace("\n", "\\n"), JSONNode.Escape(text));
        Assert.Equal("y", JSONNode.Escape("y"));
    }
}
