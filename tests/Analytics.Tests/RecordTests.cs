/*
 * Checks single records as text or parsed JSON: the order of their keys, which source wins a
 * repeated key, which values are dropped, how numbers are written, and what a launch records by
 * itself. A test usually starts a TestClient, logs through the static Analytics class and then
 * looks at the last of client.Records, since starting the client already records entries of its
 * own. OwnPart cuts a record down to the keys after the defaults, so the table of operations can
 * state just what each call adds. That table's test also compares the full record with the text
 * General builds from the same values.
 */
using System.Globalization;
using Chopline.Engine;
using Xunit;
using static Tallowin.Analytics.Tests.TestClient;

namespace Tallowin.Analytics.Tests;

/// <summary>
/// Analytics keeps its settings, session and client object in static state. Test classes in one
/// xUnit collection do not run in parallel with each other, so two clients from this collection do
/// not meet in that state.
/// </summary>
[Collection(AnalyticsCollection.Name)]
public sealed class RecordTests : IDisposable
{
    /// <summary>
    /// The order counts as much as the names: tests compare it with the keys of a record, and
    /// OwnPart skips as many properties as there are entries here. A default key added to the
    /// client must be added here at the same place.
    /// </summary>
    private static readonly string[] DefaultKeys = { "type", "time", "sid", "app_id", "version", "os", "os_version", "udid" };
    /// <summary>
    /// xUnit constructs the class anew for each test and each row of a theory, so every case gets
    /// its own client, and Dispose ends it.
    /// </summary>
    private readonly TestClient client = new();

    public void Dispose() => client.Dispose();

    /// <summary>The record's own part: what follows the default keys, written as JSON.</summary>
    private static string OwnPart(string record)
    {
        var node = new JSONObject();
        using var document = System.Text.Json.JsonDocument.Parse(record);
        // Skips by position, not by name: a default that an event replaced stays in its place and
        // is skipped too. Groups and user properties would count as own keys here, so callers
        // start the client without them.
        foreach (var property in document.RootElement.EnumerateObject().Skip(DefaultKeys.Length))
        {
            // The value is written again from its parsed form, so this shows keys and values but
            // not the original spelling of a number. An array or object would make GetString
            // throw.
            node.Add(property.Name, property.Value.ValueKind switch
            {
                System.Text.Json.JsonValueKind.Number => new JSONNumber(property.Value.GetDouble()),
                System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False => new JSONBool(property.Value.GetBoolean()),
                _ => new JSONString(property.Value.GetString()!),
            });
        }
        return node.ToString();
    }

    [Fact]
    public void RecordsBeginWithTheDefaultsThenGroupsThenUserPropertiesThenTheEventsOwnKeys()
    {
        client.Start(s =>
        {
            // The first test has a percentage of one half, yet ab_first is expected below in each
            // record checked, so the key must be there whichever way the draw goes.
            s.ABTests = new List<ABTest> { new(0.5f, "first", 2), new(1f, "second", 3) };
            s.InitProperties["level"] = 5;
        });

        Analytics.LogEvent("custom", Map(("own", 1), ("more", "x")));

        // Start makes this record before LogEvent is called. It has no own keys, so it shows the
        // shared part alone: eight defaults, two groups and one user property.
        var install = client.Records[0];
        Assert.Equal("install", TestClient.TypeOf(install));
        Assert.Equal(DefaultKeys.Concat(new[] { "ab_first", "ab_second", "level" }), TestClient.Keys(install));
        Assert.Equal(DefaultKeys.Concat(new[] { "ab_first", "ab_second", "level", "own", "more" }), TestClient.Keys(client.Records[^1]));
        var record = client.Records[^1];
        Assert.Equal("com.test.app", TestClient.Field(record, "app_id").GetString());
        Assert.Equal("1.2.3", TestClient.Field(record, "version").GetString());
        Assert.Equal("device-1", TestClient.Field(record, "udid").GetString());
        Assert.Equal(Analytics.SESSION_ID, TestClient.Field(record, "sid").GetString());
        Assert.Matches("^[0-9a-f]{32}$", Analytics.SESSION_ID);
        // The time is in Unix milliseconds. Both bounds are taken after the record was made, so
        // the upper one cannot fall before it unless the clock is set back.
        Assert.InRange(TestClient.Field(record, "time").GetInt64(), DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // GetInt32 throws on text or a fraction, so this also demands that the version is a whole
        // JSON number.
        Assert.True(TestClient.Field(record, "os_version").GetInt32() > 0);
    }

    [Fact]
    public void AnEventsKeyNamedLikeADefaultReplacesItsValueInPlace()
    {
        client.Start();

        Analytics.LogEvent("e", Map(("udid", "mine"), ("type", "other"), ("extra", true)));

        var record = client.Records[^1];
        // Three keys are given but only one is appended: udid and type take the event's values
        // where the defaults stood, which makes nine keys and not eleven.
        Assert.Equal(DefaultKeys.Append("extra"), TestClient.Keys(record));
        Assert.Equal("other", TestClient.TypeOf(record));
        Assert.Equal("mine", TestClient.Field(record, "udid").GetString());
    }

    /// <summary>
    /// Each row holds a label, a call, the expected event name and the exact own part. The calls
    /// run only inside the test, after the client has started. The rows pin who wins a shared key:
    /// for levels the caller's map comes first and its level_id gives way to the argument, while
    /// for a purchase the map comes last, so a price of 0.99 becomes 1.99 in its old place. Keys
    /// beginning with ab_ and null values are left out, and a repeated With keeps the first place
    /// but the last value.
    /// </summary>
    public static TheoryData<string, Action, string, string> Catalogue => new()
    {
        { "event", () => Analytics.LogEvent("thing", Map(("k", "v"))), "thing", "{\"k\":\"v\"}" },
        { "started", () => Analytics.LogLevelStarted("3"), "level_start", "{\"level_id\":\"3\"}" },
        { "started with map", () => Analytics.LogLevelStarted("3", Map(("ab_x", 1), ("mode", "hard"))), "level_start", "{\"mode\":\"hard\",\"level_id\":\"3\"}" },
        { "resumed", () => Analytics.LogLevelResumed("4"), "level_resumed", "{\"level_id\":\"4\"}" },
        { "succeeded", () => Analytics.LogLevelSucceeded("5"), "level_success", "{\"level_id\":\"5\"}" },
        { "succeeded in seconds", () => Analytics.LogLevelSucceeded("7", 42), "level_success", "{\"level_id\":\"7\",\"level_duration\":42}" },
        { "succeeded with empty map", () => Analytics.LogLevelSucceeded("7", 42, Map()), "level_success", "{\"level_id\":\"7\",\"level_duration\":42}" },
        { "failed", () => Analytics.LogLevelFailed("7", 42, Map(("score", 10))), "level_failed", "{\"score\":10,\"level_id\":\"7\",\"level_duration\":42}" },
        { "failed, caller's level_id gives way", () => Analytics.LogLevelFailed("7", Map(("level_id", "x"), ("score", 1))), "level_failed", "{\"score\":1,\"level_id\":\"7\"}" },
        { "ad", () => Analytics.LogAdDisplayed(AdType.INTERSTITIAL, "Between"), "ad_displayed", "{\"ad_type\":\"INTERSTITIAL\",\"ad_source\":\"Between\"}" },
        { "ad in level", () => Analytics.LogAdDisplayed(AdType.REWARDED, "Coins", "5"), "ad_displayed", "{\"ad_type\":\"REWARDED\",\"ad_source\":\"Coins\",\"level_id\":\"5\"}" },
        { "screen", () => Analytics.LogScreen("store"), "screen", "{\"screen_name\":\"store\"}" },
        { "button", () => Analytics.LogButton("demo", "abtestbutton"), "button", "{\"screen_name\":\"demo\",\"button\":\"abtestbutton\"}" },
        { "purchase", () => Analytics.LogPurchase("sku1", 0.99, "EUR", "r"), "purchase", "{\"sku\":\"sku1\",\"price\":0.99,\"currency\":\"EUR\",\"receipt\":\"r\"}" },
        { "purchase merged", () => Analytics.LogPurchase("sku1", 0.99, "EUR", "r", Map(("price", 1.99), ("store", "x"))), "purchase", "{\"sku\":\"sku1\",\"price\":1.99,\"currency\":\"EUR\",\"receipt\":\"r\",\"store\":\"x\"}" },
        { "purchase without receipt", () => Analytics.LogPurchase("sku1", 2, "EUR", null!), "purchase", "{\"sku\":\"sku1\",\"price\":2,\"currency\":\"EUR\"}" },
        { "attribution", () => Analytics.LogAdjustAttribution("", "net", null!, "camp", "", "", "", ""), "attribution", "{\"network\":\"net\",\"campaign\":\"camp\"}" },
        { "install", () => Analytics.LogEventInternal("install", Analytics.OwnParameters().Set("installer", "store")), "install", "{\"installer\":\"store\"}" },
        {
            "parameters given one by one", () => Analytics.Record("thing").With("ab_x", 1).With("k", "v").With("n", 2.5).With("gone", null).With("k", "w").Log(),
            "thing", "{\"k\":\"w\",\"n\":2.5}"
        },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EachOperationRecordsItsOwnKeysInOrder(string what, Action log, string eventName, string ownPart)
    {
        // Started without groups or user properties, so what follows the eight defaults is the
        // operation's own part alone.
        client.Start();

        log();

        var record = client.Records[^1];
        // Assert.True is used for its message: a failure then names the row by its label.
        Assert.True(eventName == TestClient.TypeOf(record), what);
        Assert.Equal(ownPart, OwnPart(record));
        // Filled into the client's one list rather than a map of its own, the record is still the general path's text.
        Assert.Equal(General(eventName, Field(record, "time").GetInt64(), OwnMap(ownPart)), record);
    }

    /// <summary>
    /// Turns the expected text back into a parameter map for General. Since the text already shows
    /// the merged result, dropped keys such as ab_x are not in it. Numbers come back as doubles,
    /// which write the same text: 42 is still 42. Only numbers and texts are handled, as the table
    /// has no others; a bool would make GetString throw.
    /// </summary>
    private static OrderedDictionary<string, object?> OwnMap(string ownPart)
    {
        using var document = System.Text.Json.JsonDocument.Parse(ownPart);
        return Map(document.RootElement.EnumerateObject()
            .Select(p => (p.Name, p.Value.ValueKind == System.Text.Json.JsonValueKind.Number ? (object?)p.Value.GetDouble() : p.Value.GetString()))
            .ToArray());
    }

    [Theory]
    [InlineData(LogLevel.DEBUG, true)]
    [InlineData(LogLevel.ERROR, true)]
    [InlineData(LogLevel.FATAL, false)]
    public void ReservedKeysAndInvalidValuesAreDroppedWithTheirLinesWhenTheLevelAllows(LogLevel level, bool lines)
    {
        client.Start(s => s.LogLevel = level);
        // Four of the five are dropped for different reasons: a reserved prefix, a short, a null
        // and a list. A plain int is the only one to survive.
        var parameters = Map(("ab_test", 1), ("kept", 2), ("small", (short)3), ("none", null), ("list", new List<int>()));

        Analytics.LogEvent("e", parameters);

        Assert.Equal("{\"kept\":2}", OwnPart(client.Records[^1]));
        // Dropping happens on the way into the record; the caller's own map must keep its five
        // entries.
        Assert.Equal(5, parameters.Count);
        // Compared with the flag rather than just asserted, so at FATAL the same three checks
        // demand that the lines are absent although the values are still dropped.
        Assert.Equal(lines, client.Log.Contains("PROHIBITED ANALYTICS KEY: ab_test, RESERVED FOR AB TESTS"));
        Assert.Equal(lines, client.Log.Contains("Analytics property : small has invalid type of: System.Int16"));
        Assert.Equal(lines, client.Log.Contains("Analytics property : list has invalid type of: System.Collections.Generic.List`1[System.Int32]"));
    }

    [Fact]
    public void ValuesBecomeJsonNumbersTextsAndBools()
    {
        client.Start();

        Analytics.LogEvent("e", Map(("f", 0.1f), ("d", 2.5), ("m", 1.25m), ("l", 9007199254740993L), ("i", -3), ("b", false), ("t", "é"), ("k", AdType.BANNER)));

        // The long is 2^53 + 1, which a double cannot hold, and 15 significant digits turn it into
        // 9.00719925474099E+15. The float gives 0.1 and not 0.100000001490116, because it goes
        // through its text and is not widened directly.
        Assert.Equal("{\"f\":0.1,\"d\":2.5,\"m\":1.25,\"l\":9.00719925474099E+15,\"i\":-3,\"b\":false,\"t\":\"é\",\"k\":\"BANNER\"}", OwnPart(client.Records[^1]));
    }

    /// <summary>
    /// Chosen around the edges of a 15-digit double: 999999999999999 has 15 digits and is written
    /// whole, while 1000000000000000 has 16 and becomes 1E+15. Negative zeros, the extremes of each
    /// type and values that are not finite are here too.
    /// </summary>
    public static TheoryData<object> Numbers => new()
    {
        int.MinValue, int.MaxValue, 0, long.MinValue, long.MaxValue, 9007199254740993L, 999999999999999L, 1000000000000000L,
        0.1f, -0f, float.MaxValue, float.Epsilon, 16777217f, 0.1, -0.0, 1e-320, double.MaxValue, 1e15, 123.456,
        double.NaN, double.NegativeInfinity, 1.25m, decimal.MaxValue, -0.0000001m,
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void ANumberIsWrittenAsTheDoubleItsTextParsesTo(object value)
    {
        client.Start();

        Analytics.LogEvent("e", Map(("n", value)));

        // The form every number had: the parse of its invariant text, written with 15 significant digits.
        var parsed = double.Parse(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        // JSON has no NaN or infinity, so those are expected as null.
        var expected = double.IsFinite(parsed) ? parsed.ToString("G15", CultureInfo.InvariantCulture) : "null";
        // Compares raw text, since parsing would hide the form of the number. The comma before and
        // the brace after make sure the whole value is matched.
        Assert.EndsWith($",\"n\":{expected}}}", client.Records[^1]);
    }

    [Fact]
    public void ACommaDecimalLocaleStillWritesAPoint()
    {
        // Set before the client starts, so that starting and logging both run under a culture that
        // would write 2,5.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        client.Start();

        Analytics.LogEvent("e", Map(("f", 2.5f)));

        Assert.Contains(",\"f\":2.5}", client.Records[^1]);
        // German has a comma here, so starting or logging has changed the separator of the current
        // culture while its name stayed, as the next line checks.
        Assert.Equal(".", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
        Assert.Equal("de-DE", CultureInfo.CurrentCulture.Name);
    }

    [Fact]
    public void EveryRecordOfARunCarriesTheSameSessionAndANewLaunchANewOne()
    {
        client.Start();
        Analytics.LogEvent("a");
        // Covers the records made by starting as well as the logged one. ToList fixes the ids
        // before the next launch begins.
        var sids = client.Records.Select(r => TestClient.Field(r, "sid").GetString()).Distinct().ToList();

        using var next = client.NextLaunch();
        next.Start();

        Assert.Single(sids);
        // The last record is taken because the next launch's list begins with the stored records
        // of the first, which carry the old id.
        Assert.NotEqual(sids[0], TestClient.Field(next.Records[^1], "sid").GetString());
    }

    [Fact]
    public void ASecondInitChangesNoSettingAndRecordsNothing()
    {
        var first = client.Start();
        var records = client.Records.Count;

        // Tries both ways in, Init with different settings and the builder. Neither may replace
        // the settings object, add a second scene object or record another install or session
        // start.
        Analytics.Init(new Settings { BundleIdentifier = "other", LogLevel = LogLevel.DEBUG }, client.Scene);
        Analytics.Builder.Build(client.Scene);
        Analytics.LogEvent("after");

        Assert.Same(first, Analytics.state.settings);
        // Exactly one more: the event just logged.
        Assert.Equal(records + 1, client.Records.Count);
        Assert.Equal("com.test.app", TestClient.Field(client.Records[^1], "app_id").GetString());
        Assert.Single(client.Scene.Objects, o => o.Name == "TallowinAnalytics");
    }

    [Fact]
    public void TheFirstLaunchRecordsInstallAndTheNextOnlySessionStart()
    {
        client.Start();
        // The advertising identifier is recorded in a frame and not during Start, so the third
        // record needs this step.
        client.Step();
        Assert.Equal(new[] { "install", "session_start", "idfaCollected" }, client.Records.Select(TestClient.TypeOf));

        using var second = client.NextLaunch();
        second.Start();
        second.Step();

        // The stored log comes first; the advertising identifier is the same, so it is not collected again.
        Assert.Equal(new[] { "install", "session_start", "idfaCollected", "session_start" }, second.Records.Select(TestClient.TypeOf));
        // The mark is kept in the store that passes from launch to launch, and a launch that finds
        // it records no install.
        Assert.Equal(1, second.Store.GetInt("INSTALL_LOGGED"));
    }

    [Fact]
    public void BuildFillsOnlyAbsentIdentityFromThePlatform()
    {
        Analytics.Builder.settings.BundleVersion = "";
        // Goes through the builder instead of client.Start, which would bring its own test
        // settings. What is set before Build is kept as it stands; the device identifier and
        // system name, not set here, come from the platform.
        Analytics.Builder.SetBundleIdentifier("com.chosen").Build(client.Scene);

        var record = client.Records[0];
        Assert.Equal("com.chosen", TestClient.Field(record, "app_id").GetString());
        Assert.Equal("", TestClient.Field(record, "version").GetString());
        Assert.Equal(client.Scene.Platform.Device.DeviceIdentifier, TestClient.Field(record, "udid").GetString());
        Assert.Equal(DeviceInfo.OperatingSystemName, TestClient.Field(record, "os").GetString());
    }

    [Fact]
    public void LoggingAfterTheClientObjectIsGoneSaysSoAndStillRecords()
    {
        client.Start();
        client.Scene.Destroy(Analytics.instance!.SceneObject);
        client.Step();

        Analytics.LogEvent("late");

        // The line is only a notice: the event is still recorded, as the next assertion shows.
        Assert.Contains("Please initialise Analytics first", client.Messages);
        Assert.Equal("late", TestClient.TypeOf(client.Records[^1]));
    }

    [Fact]
    public void AtDebugEachRecordIsWrittenToTheLog()
    {
        client.Start(s => s.LogLevel = LogLevel.DEBUG);

        Analytics.LogEvent("shown");

        // Looks for a message equal to the whole record, not one that merely contains it.
        Assert.Contains(client.Records[^1], client.Messages);
    }
}
