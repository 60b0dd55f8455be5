using Xunit;

namespace Tallowin.Analytics.Tests;

[Collection(AnalyticsCollection.Name)]
public sealed class UserPropertyTests : IDisposable
{
    private readonly TestClient client = new();

    public void Dispose() => client.Dispose();

    private OrderedDictionary<string, object?> StoredProperties()
    {
        using var stream = File.OpenRead(client.UserPropertiesFile);
        return PropertyMapFormat.Read(stream);
    }

    [Theory]
    [InlineData(0.5f, 2, 0.1f, 1, true)]
    [InlineData(0.5f, 2, 0.3f, 2, true)]
    [InlineData(0.5f, 2, 0.5f, 0, false)]
    [InlineData(0.5f, 2, 0.9f, 0, false)]
    [InlineData(0.5f, 2, 0f, 0, true)]
    [InlineData(1f, 3, 0.999f, 3, true)]
    [InlineData(1f, 3, 1f, 0, false)]
    [InlineData(0f, 2, 0.2f, 0, false)]
    [InlineData(0f, 2, 0f, 0, false)]
    public void GroupsFollowFromTheStoredRandomNumber(float percent, int groupCount, float random, int group, bool inTest)
    {
        client.Store.SetFloat("abr_t", random);
        client.Start(s => s.ABTests = new List<ABTest> { new(percent, "t", groupCount) });

        Assert.Equal(group, Analytics.GetGroupForABTest("t"));
        Assert.Equal(inTest, Analytics.state.settings!.ABTests[0].IsInTest);
        Assert.Equal(group, TestClient.Field(client.Records[0], "ab_t").GetInt32());
    }

    [Fact]
    public void TheRandomNumberIsDrawnOnceAndKeptInTheSettingsStore()
    {
        client.Start(s => s.ABTests = new List<ABTest> { new(0.5f, "t", 4) });
        var drawn = client.Store.GetFloat("abr_t", -1f);
        var group = Analytics.GetGroupForABTest("t");

        var again = new ABTest(0.5f, "t", 4);

        Assert.InRange(drawn, 0f, 1f);
        Assert.Equal(group, again.GroupID);
        Assert.Equal(drawn, client.Store.GetFloat("abr_t", -1f));
    }

    [Fact]
    public void AnUnknownTestIsGroupMinusOneWithALine()
    {
        client.Start();

        Assert.Equal(-1, Analytics.GetGroupForABTest("nope"));
        Assert.Contains("AB Test not found: nope", client.Messages);
    }

    [Fact]
    public void ARefusedKeyStoresAndSavesNothing()
    {
        client.Start();

        Analytics.SetUserProperty("ab_group", 3);

        Assert.False(Analytics.state.userProperties.ContainsKey("ab_group"));
        Assert.False(File.Exists(client.UserPropertiesFile));
        Assert.Contains("PROHIBITED ANALYTICS KEY: ab_group, RESERVED FOR AB TESTS", client.Messages);
    }

    [Fact]
    public void PropertiesAreSavedInOrderAndAUserIdSetTwiceKeepsItsPlace()
    {
        client.Start();

        Analytics.SetUserID("first");
        Analytics.SetUserProperty("level", 5);
        Analytics.SetUserProperty("ratio", 0.25);
        Analytics.SetUserID("second");

        var expected = new[] { new KeyValuePair<string, object?>("user_id", "second"), new("level", 5), new("ratio", 0.25) };
        Assert.Equal(expected, Analytics.state.userProperties);
        Assert.Equal(expected, StoredProperties());
    }

    [Fact]
    public void LaterRecordsCarryPropertiesAfterTheGroupsAndBeforeTheirOwnKeys()
    {
        client.Start(s => s.ABTests = new List<ABTest> { new(0.5f, "t", 1) });

        Analytics.SetUserProperty("level", 5);
        Analytics.LogLevelStarted("9");

        var keys = TestClient.Keys(client.Records[^1]);
        Assert.Equal(new[] { "ab_t", "level", "level_id" }, keys.Skip(8));
        Assert.Equal(5, TestClient.Field(client.Records[^1], "level").GetInt32());
    }

    [Fact]
    public void StoredPropertiesComeBackAtTheNextLaunchAndReachItsFirstRecords()
    {
        client.Start(s => s.InitProperties["cohort"] = "b");
        Analytics.SetUserID("u7");

        using var next = client.NextLaunch();
        next.Start();

        Assert.Equal(new[] { "cohort", "user_id" }, Analytics.state.userProperties.Keys);
        Assert.Equal("u7", TestClient.Field(next.Records[^1], "user_id").GetString());
    }

    [Fact]
    public void AValueTheFileCannotHoldIsKeptForTheRunWithALine()
    {
        client.Start(s => s.LogLevel = LogLevel.FATAL);

        Analytics.SetUserProperty("when", new Guid("0123456789abcdef0123456789abcdef"));
        Analytics.SetUserProperty("kept", 1);

        Assert.True(Analytics.state.userProperties.ContainsKey("when"));
        Assert.Equal(new[] { "kept" }, StoredProperties().Keys);
        Assert.Contains("SaveUserProperties: the value of 'when' is a System.Guid, which the file cannot hold; it is kept for this run only", client.Messages);
    }

    [Fact]
    public void TheAdvertisingIdentifierArrivesAFrameLaterAndIsCollectedOnce()
    {
        string? heard = null;
        client.Start();
        Analytics.AdvertisingIDReceived += id => heard = id;
        Assert.Null(heard);

        client.Step();

        Assert.Matches("^[0-9a-f-]{36}$", heard);
        Assert.Equal(heard, Analytics.state.userProperties["idfa"]);
        Assert.Equal("idfaCollected", TestClient.TypeOf(client.Records[^1]));
        Assert.Equal(heard, TestClient.Field(client.Records[^1], "idfa").GetString());
        Assert.Equal(heard, StoredProperties()["idfa"]);

        using var next = client.NextLaunch();
        next.Start();
        next.Step();
        Assert.Equal("session_start", TestClient.TypeOf(next.Records[^1]));
    }
}
