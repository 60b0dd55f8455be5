/*
 * Checks the analytics reports by reading the JSON records that land in Analytics.state.eventLog.
 * The constructor builds a scene holding one AnalyticsManager with a settable attribution source
 * and steps the game before a test body runs. Tests then make a report, through the static methods
 * or LogAttribution, and parse what the log holds afterwards. That log is static state, so tests
 * that count records compare with a count taken just before the call.
 */
using System.Text.Json;
using Chopline.Game;
using Tallowin.Analytics;
using Xunit;

namespace Chopline.Tests.Monetisation;

/// <summary>Each report through the real analytics client, read back from its event log.</summary>
[Collection(SceneCollection.Name)]
public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly TestGame game = new TestGame().FreshAnalytics();
    private readonly AnalyticsManager telemetry;
    /// <summary>
    /// Created by its initialiser before the constructor body runs, so the scene callback can hand
    /// it over; a test changes Data later through this same reference.
    /// </summary>
    private readonly FixedAttribution attribution = new();

    public AnalyticsManagerTests()
    {
        // A readonly field cannot be assigned inside a lambda, so the callback fills this local
        // and the constructor copies it to the field.
        AnalyticsManager? made = null;
        game.With(scene =>
        {
            made = scene.CreateObject("AnalyticsManager").AddComponent<AnalyticsManager>();
            made.attribution = attribution;
        });
        telemetry = made!;
        game.Step();
    }

    /// <summary>
    /// Each row holds a name for the failure message, the call, the record type and the parameters
    /// in their expected order. The calls are delegates, so building the table logs nothing.
    /// </summary>
    public static TheoryData<string, Action, string, string> Reports => new()
    {
        { "GameStart", () => AnalyticsManager.GameStart(12), "level_start", """{"level_id":"12"}""" },
        { "GameContinue", () => AnalyticsManager.GameContinue(3), "level_resumed", """{"level_id":"3"}""" },
        { "LevelSuccess", () => AnalyticsManager.LevelSuccess(7, 1830, 64), "level_success", """{"level_id":"7","score":1830,"level_duration":64}""" },
        { "GameEnd", () => AnalyticsManager.GameEnd(4, 250, 37, 22), "level_failed", """{"score":250,"level_id":"4","progress":37,"level_duration":22}""" },
        { "CoinsEarned", () => AnalyticsManager.CoinsEarned("claim", 30, 130), "coins_earned", """{"source":"claim","amount":30,"balance":130}""" },
        { "GameEnd of a quit", () => AnalyticsManager.GameEnd(6, 410, 12, 9, quit: true), "level_failed", """{"score":410,"level_id":"6","progress":12,"level_duration":9,"reason":"quit"}""" },
        { "CoinsSpent", () => AnalyticsManager.CoinsSpent("epicknife", 3, 1500, 40), "coins_spent", """{"item":"epicknife","item_id":"3","amount":1500,"balance":40}""" },
        { "IntersAdStarted", () => AnalyticsManager.IntersAdStarted(5), "ad_displayed", """{"ad_type":"INTERSTITIAL","ad_source":"Interstitial","level_id":"5"}""" },
        { "BannerAdStarted", AnalyticsManager.BannerAdStarted, "ad_displayed", """{"ad_type":"BANNER","ad_source":"Banner"}""" },
        { "RewardedAdStartedForContinue", () => AnalyticsManager.RewardedAdStartedForContinue(2), "ad_displayed", """{"ad_type":"REWARDED","ad_source":"Continue","level_id":"2"}""" },
        { "RewardedAdStartedForCoins", () => AnalyticsManager.RewardedAdStartedForCoins(9), "ad_displayed", """{"ad_type":"REWARDED","ad_source":"Coins","level_id":"9"}""" },
        { "RewardedAdStartedForClaim", () => AnalyticsManager.RewardedAdStartedForClaim(1), "ad_displayed", """{"ad_type":"REWARDED","ad_source":"Claim","level_id":"1"}""" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void EachReportMakesOneRecordWithItsOwnParametersLastInOrder(string report, Action call, string type, string ownParameters)
    {
        var before = Analytics.state.eventLog.Count;
        call();
        Assert.Equal(before + 1, Analytics.state.eventLog.Count);
        // The newest record is last, and the count check above has shown that this call added
        // exactly one.
        var record = JsonDocument.Parse(Analytics.state.eventLog[^1]).RootElement;
        Assert.Equal(type, record.GetProperty("type").GetString());
        Assert.Equal(GameLauncher.Identifier, record.GetProperty("app_id").GetString());
        var own = JsonDocument.Parse(ownParameters).RootElement.EnumerateObject().ToList();
        // Shared fields such as app_id come first, so only the tail is compared: for LevelSuccess
        // the last three properties must be level_id, score and level_duration, in that order.
        var tail = record.EnumerateObject().TakeLast(own.Count).ToList();
        // A property's text keeps its JSON quoting, so a level_id written as 12 does not match the
        // expected "12".
        Assert.True(own.Select(p => p.ToString()).SequenceEqual(tail.Select(p => p.ToString())),
            $"{report}: expected the record to end in {ownParameters}, got {Analytics.state.eventLog[^1]}");

        // Reports give their parameters one by one, building no map: the text must be the one a map of them gives.
        var reported = Analytics.state.eventLog[^1];
        // Insertion order is kept, so the map logs its parameters in the row's order.
        var map = new OrderedDictionary<string, object?>();
        foreach (var property in own)
        {
            map.Add(property.Name, property.Value.ValueKind == JsonValueKind.Number ? property.Value.GetInt32() : property.Value.GetString());
        }
        // This appends a second record, which is why the report's own text was saved first.
        Analytics.LogEvent(type, map);
        Assert.Equal(WithoutTime(Analytics.state.eventLog[^1]), WithoutTime(reported));
    }

    /// <summary>
    /// The two compared records may carry different times, so the digits are replaced by 0 before
    /// comparing.
    /// </summary>
    private static string WithoutTime(string record) => System.Text.RegularExpressions.Regex.Replace(record, "\"time\":[0-9]+", "\"time\":0");

    [Fact]
    public void EveryRecordCarriesThePlayersGroupOfTheEasyStartTestAfterTheDefaults()
    {
        // Guarantees a record in the log; over an empty one the loop below would check nothing.
        AnalyticsManager.GameStart(1);
        var group = Analytics.GetGroupForABTest(EasyStartTest.Name);
        Assert.InRange(group, EasyStartTest.Control, EasyStartTest.ShortStart);
        foreach (var text in Analytics.state.eventLog)
        {
            var keys = JsonDocument.Parse(text).RootElement.EnumerateObject().Select(p => p.Name).ToList();
            // The group's key must come directly after udid.
            Assert.Equal("ab_" + EasyStartTest.Name, keys[keys.IndexOf("udid") + 1]);
            Assert.Equal(group, JsonDocument.Parse(text).RootElement.GetProperty("ab_" + EasyStartTest.Name).GetInt32());
        }
    }

    [Theory]
    [InlineData("campaign=spring", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void LogAttributionWritesItsTwoLinesAndRecordsOnlyPresentText(string? text, bool recorded)
    {
        attribution.Data = text;
        var before = Analytics.state.eventLog.Count;
        telemetry.LogAttribution();
        // Takes everything from the marker onwards, so a further message after the second line
        // fails the test; null text still gives an empty line.
        var lines = game.Messages.SkipWhile(m => m != "Logging Attribution").ToList();
        Assert.Equal(new[] { "Logging Attribution", text ?? "" }, lines);
        Assert.Equal(before + (recorded ? 1 : 0), Analytics.state.eventLog.Count);
        if (recorded)
        {
            var record = JsonDocument.Parse(Analytics.state.eventLog[^1]).RootElement;
            Assert.Equal(("attribution", text), (record.GetProperty("type").GetString(), record.GetProperty("data").GetString()));
        }
    }

    [Fact]
    public void TheInstallersAttributionFileIsReadAsOneLineAndAMissingOrEmptyOneIsNone()
    {
        // One provider serves all three checks, so it has to notice a file written after its
        // construction.
        var provider = new InstallerAttribution(game.DataFolder, game.Log);
        Assert.Null(provider.GetAttributionData());
        File.WriteAllText(Path.Combine(game.DataFolder, InstallerAttribution.FileName), "");
        Assert.Null(provider.GetAttributionData());
        File.WriteAllText(Path.Combine(game.DataFolder, InstallerAttribution.FileName), "network=house\nsecond line\n");
        Assert.Equal("network=house", provider.GetAttributionData());
    }

    public void Dispose() => game.Dispose();

    private sealed class FixedAttribution : IAttributionProvider
    {
        public string? Data { get; set; }

        public string? GetAttributionData() => Data;
    }
}
