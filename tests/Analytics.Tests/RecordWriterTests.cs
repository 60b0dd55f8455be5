/*
 * Plays scripted sequences of records and changes on a running client and compares each record,
 * and the log lines it caused, with what General produces from the same state. Cases supplies the
 * starting settings and the steps; one test runs them in order on one client, so text kept from an
 * earlier record would show up as a difference after a change. Randomly made keys cannot be equal
 * on both sides, so they are masked for the comparison and checked separately for being new each
 * time.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;
using static Tallowin.Analytics.Tests.TestClient;

namespace Tallowin.Analytics.Tests;

/// <summary>
/// Records keep the text of the shared part from one record to the next; each must still be, byte for byte,
/// what the general path writes when it copies every source into a JSON object at that moment.
/// </summary>
[Collection(AnalyticsCollection.Name)]
public sealed partial class RecordWriterTests : IDisposable
{
    /// <summary>
    /// One client per case, as xUnit constructs the class for each row; the steps of a case share
    /// it on purpose.
    /// </summary>
    private readonly TestClient client = new();

    public void Dispose() => client.Dispose();

    /// <summary>One step of a case: a change between records, or a record made with this name and these parameters.</summary>
    public sealed record Step(string What, Action<TestClient> Act, bool Records, string? EventName, OrderedDictionary<string, object?> Parameters)
    {
        /// <summary>
        /// The text a record type generates would print the delegate and the map too; failure
        /// messages need just the label.
        /// </summary>
        public override string ToString() => What;
    }

    /// <summary>
    /// The same map goes to the client and later to General, so a client that altered it would
    /// spoil the comparison. LogEventInternal takes the name as given, which lets a case pass null.
    /// </summary>
    private static Step Log(string? eventName, params (string Key, object? Value)[] parameters)
    {
        var map = Map(parameters);
        return new Step($"record {eventName ?? "without a name"}", _ => Analytics.LogEventInternal(eventName!, map), true, eventName, map);
    }

    /// <summary>
    /// With Records false the test only runs the action and compares nothing; the effect is seen in
    /// the next record.
    /// </summary>
    private static Step Change(Action change) => new("change", _ => change(), false, null, Map());

    // A record the client makes itself, without parameters, in the next frame.
    private static Step Frame(string eventName) => new($"frame making {eventName}", c => c.Step(), true, eventName, Map());

    /// <summary>
    /// Read anew at each use, so a Change acts on the list in force when its step runs, even after
    /// the settings were given another list. Usable only once the client has started.
    /// </summary>
    private static List<ABTest> Tests => Analytics.state.settings!.ABTests;

    /// <summary>
    /// Each row is a label, the settings to start with and the steps. Log's arguments are evaluated
    /// when the table is built, but the actions run later, in order, so an index such as Tests[2]
    /// relies on the step that added a third test. A record following a change, or following one
    /// that replaced a shared key, is what tests the kept text: after level goes from 5 to 6 to
    /// "six", each next record must show the value of that moment.
    /// </summary>
    public static TheoryData<string, Action<Settings>, Step[]> Cases => new()
    {
        {
            "escapes in names, keys and texts", _ => { },
            new[]
            {
                Log("q\"b\\s/n\nt\tr\rb\bf\f", ("k\"\\\u0001", "v\"\\/\b\f\n\r\t\u0000\u000B\u001F\u007F"), ("plain", "x")),
                Log("after", ("k\"\\\u0001", 1)),
            }
        },
        {
            "non-ASCII and surrogates", s => s.InitProperties["prénom"] = "Zoë 日本",
            new[] { Log("é", ("ключ", "café 😀"), ("lone high", "a\uD800b"), ("lone low", "\uDC00"), ("pair split", "\uDE00\uD83D")) }
        },
        {
            "floats, doubles and decimals", _ => { },
            new[]
            {
                Log("n", ("f", 0.1f), ("f-", -0f), ("fmax", float.MaxValue), ("feps", float.Epsilon), ("fbig", 16777217f), ("fsmall", 1e-7f),
                    ("fnan", float.NaN), ("finf", float.NegativeInfinity)),
                Log("n", ("d", 0.1), ("d-", -0.0), ("d14", 1e14), ("d15", 1e15), ("d-15", -1e15), ("dfrac", 123.456), ("dtiny", 1e-5),
                    ("dsub", 1e-320), ("dmax", double.MaxValue), ("dnan", double.NaN), ("dinf", double.PositiveInfinity)),
                Log("n", ("m", 1.25m), ("mmax", decimal.MaxValue), ("msmall", -0.0000001m), ("mzero", 0.000m)),
            }
        },
        {
            "integers and longs", s => s.InitProperties["big"] = long.MaxValue,
            new[]
            {
                Log("n", ("i", int.MinValue), ("imax", int.MaxValue), ("l", long.MinValue), ("l53", 9007199254740993L),
                    ("l15-", 999999999999999L), ("l15", 1000000000000000L), ("zero", 0L)),
            }
        },
        {
            "enumerations and bools", s => s.InitProperties["kind"] = AdType.REWARDED,
            new[] { Log("e", ("ad", AdType.BANNER), ("undefined", (AdType)77), ("day", DayOfWeek.Friday), ("yes", true), ("no", false)) }
        },
        {
            "absent and unsupported values keep what came before",
            s =>
            {
                // A null and a short cannot be written, so they add no key. The first record below
                // repeats this with udid and sid, where the default must survive, and gives its
                // own version; the second must not still carry that version.
                s.InitProperties["nothing"] = null;
                s.InitProperties["small"] = (short)2;
                s.BundleVersion = null;
            },
            new[]
            {
                Log("e", ("none", null), ("udid", null), ("sid", (short)1), ("list", new List<int>()), ("when", new DateTime(2020, 1, 1)),
                    ("u", 3u), ("version", "now here"), ("small", 4)),
                Log("e"),
            }
        },
        {
            "keys that repeat defaults, groups and user properties",
            s =>
            {
                // Defaults, a group, user properties and the event now compete for the same keys.
                // The second record gives only extra, so it must show the shared values again and
                // none of the first record's own ones.
                s.ABTests = new List<ABTest> { new(1f, "first", 3) };
                s.InitProperties["level"] = 5;
                s.InitProperties["udid"] = "from a property";
                // The same key as the group test named first produces.
                s.InitProperties["ab_first"] = "from a property";
            },
            new[]
            {
                Log("e", ("type", "own type"), ("time", 12), ("udid", "own"), ("level", 6.5), ("ab_first", true), ("extra", 1)),
                Log("plain", ("extra", 2)),
                Log("again", ("sid", "own sid")),
            }
        },
        {
            "empty keys take a fresh key in every record", s => s.InitProperties[""] = "shared",
            new[] { Log("e", ("", 1), ("k", 2)), Log("e", ("", 3)) }
        },
        {
            "user properties changed between records", s => s.InitProperties["level"] = 5,
            new[]
            {
                Log("one", ("score", 1)),
                Change(() => Analytics.SetUserProperty("level", 6)),
                Log("two", ("score", 2)),
                Change(() => Analytics.SetUserProperty("level", "six")),
                Change(() => Analytics.SetUserID("player")),
                Log("three"),
                Change(() => Analytics.SetUserProperty("type", "property type")),
                Change(() => Analytics.SetUserProperty("time", 3)),
                Log("four", ("time", 4)),
                Log("five"),
                Change(() => Analytics.SetUserProperty("odd", (ushort)1)),
                Log("six"),
                Change(() => Analytics.state.settings!.LogLevel = LogLevel.FATAL),
                Log("seven"),
                Frame("idfaCollected"),
                Change(() => Analytics.state.userProperties = Map(("replaced", "whole"))),
                Log("eight"),
                Change(() => Analytics.state.userProperties["replaced"] = "in place"),
                Log("nine"),
            }
        },
        {
            "an own key that a user property takes between records, at the same place",
            _ => { },
            new[]
            {
                Log("one", ("score", 1), ("level_id", "1"), ("level_up", 2)),
                Change(() => Analytics.SetUserProperty("level_up", 9)),
                Log("two", ("score", 2), ("level_id", "2"), ("level_up", 3)),
                Log("three", ("level_up", 4), ("score", 3)),
            }
        },
        {
            "A/B groups changed between records",
            s => s.ABTests = new List<ABTest> { new(1f, "first", 2), new(1f, "second", 4) },
            new[]
            {
                Log("one"),
                Change(() => Tests[0].Percent = 0f),
                Log("two"),
                Change(() => Tests[1].GroupCount = 1),
                Log("three"),
                Change(() => Tests.Add(new ABTest(1f, "third", 2))),
                Log("four"),
                Change(() => Tests[2].Name = "second"),
                Log("five"),
                Change(() => Tests.RemoveAt(0)),
                Log("six"),
                Change(() => Analytics.state.settings!.ABTests = new List<ABTest> { new(1f, "other", 3) }),
                Log("seven"),
            }
        },
        {
            "a record without a name", s => s.InitProperties["level"] = 5,
            new[]
            {
                Log(null, ("type", "own"), ("k", 1)),
                Log("named", ("type", "own")),
                Change(() => Analytics.SetUserProperty("type", "property type")),
                Log(null, ("k", 2)),
                Log("named again"),
            }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachRecordIsTheTextOfTheGeneralPath(string what, Action<Settings> configure, Step[] steps)
    {
        client.Start(configure);
        // Kept for the whole case and not per record, so a generated key that comes back in a
        // later record is found.
        var freshKeys = new HashSet<string>();

        foreach (var step in steps)
        {
            // Both counts are taken before the step, so that only what this step adds is examined.
            // What Start recorded is not compared.
            var records = client.Records.Count;
            var lines = client.Log.Lines.Count;
            step.Act(client);
            if (!step.Records)
            {
                continue;
            }
            // Demands exactly one new record, which also makes sure that the last one belongs to
            // this step.
            Assert.Equal(records + 1, client.Records.Count);
            var record = client.Records[^1];
            // Must be read before General runs, because General writes its lines to the same log.
            var ourLines = client.Messages.Skip(lines).ToList();

            lines = client.Log.Lines.Count;
            // Built before the next step can change the state. It gets the time found in the
            // record, as a second reading of the clock could differ by a millisecond.
            var general = General(step.EventName, TimeOf(record), step.Parameters);
            var generalLines = client.Messages.Skip(lines).ToList();

            // Compares the masked texts but prints the unmasked ones.
            Assert.True(WithoutFreshKeys(general) == WithoutFreshKeys(record), $"{what}, {step}:\n ours    {record}\n general {general}");
            // Dropped values must be reported alike too: the same lines, as often and in the same
            // order.
            Assert.True(generalLines.SequenceEqual(ourLines), $"{what}, {step}: lines [{string.Join(" | ", ourLines)}], general [{string.Join(" | ", generalLines)}]");
            foreach (Match key in FreshKey().Matches(record))
            {
                // Add returns false for a key already seen, in an earlier record or in this one.
                Assert.True(freshKeys.Add(key.Value), $"{what}, {step}: the key {key.Value} came twice");
            }
        }
    }

    // The record's own time where a whole number stands under "time"; where another source replaced it, any will do.
    // Read from the text: a record may hold lone surrogates, which a JSON reader refuses.
    private static long TimeOf(string record) =>
        RecordTime().Match(record) is { Success: true } time && long.TryParse(time.Groups[1].Value, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>
    /// Replaces the quoted key and its colon, so a generated key with the value 3 becomes fresh3.
    /// The result is no longer JSON and serves only to compare; place and value of the key still
    /// count.
    /// </summary>
    private static string WithoutFreshKeys(string record) => FreshKey().Replace(record, "fresh");

    /// <summary>
    /// The character classes at both ends make it match a whole integer only: "time":12 followed by
    /// a comma gives 12, while 6.5 or a text gives no match and TimeOf returns 0.
    /// </summary>
    [GeneratedRegex("[{,]\"time\":(-?[0-9]+)[,}]")]
    private static partial Regex RecordTime();

    /// <summary>
    /// The lower-case form of a GUID in quotes. The colon at the end limits it to keys, so a value
    /// of the same shape is left alone and still compared.
    /// </summary>
    [GeneratedRegex("\"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\":")]
    private static partial Regex FreshKey();
}
