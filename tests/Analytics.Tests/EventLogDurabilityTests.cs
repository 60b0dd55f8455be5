using Xunit;

namespace Tallowin.Analytics.Tests;

/// <summary>What the next launch finds on disk after uploads, failures and quits: every record not yet taken, once.</summary>
[Collection(AnalyticsCollection.Name)]
public sealed class EventLogDurabilityTests : IDisposable
{
    private readonly TestClient client = new();

    public void Dispose() => client.Dispose();

    // The writer kept its map of written texts across saves and trimmed it before emptying it: after a
    // drain, every save threw until the log grew back, and a quit lost the records made since.
    [Theory]
    [InlineData(1_000)]
    [InlineData(20_000)]
    public void RecordsLoggedAfterADrainWithTheServerGoneAreOnDiskAtTheNextLaunch(int backlog)
    {
        var server = new LoopbackCollector();
        client.Start(s => s.ApiEndpoint = server.Endpoint);
        for (var n = 0; n < backlog; n++)
        {
            Analytics.LogEvent("backlog", new OrderedDictionary<string, object?> { ["n"] = n });
        }
        Assert.True(client.StepUntil(() => client.Records.Count == 0, maxFrames: 60 * 120), $"{client.Records.Count} records still waiting");
        server.Dispose();
        for (var n = 0; n < 100; n++)
        {
            Analytics.LogEvent("after", new OrderedDictionary<string, object?> { ["n"] = n });
            client.Step();
        }

        using var next = client.NextLaunch();
        next.Start();

        var stored = next.Records.ToList();
        Assert.Equal(Enumerable.Range(0, 100), stored.Where(r => TestClient.TypeOf(r) == "after").Select(r => TestClient.Field(r, "n").GetInt32()));
        Assert.Empty(stored.Intersect(server.Accepted));
        Assert.DoesNotContain(next.Messages, m => m.StartsWith("SaveEventLog: ", StringComparison.Ordinal));
    }
}
