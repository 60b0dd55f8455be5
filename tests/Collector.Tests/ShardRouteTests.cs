using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>When the collector may put records on the shards itself, and when it must leave that to the Distributed table.</summary>
public sealed class ShardRouteTests
{
    private static readonly Uri First = new("http://127.0.0.1:1/");
    private static readonly Uri Second = new("http://127.0.0.1:2/");
    private static readonly (int, int)[] Even = { (1, 1), (2, 1) };

    public static TheoryData<string, ShardRoute.ClusterView[], bool> Answers => new()
    {
        { "each shard has a server", new[] { View(1, Even), View(2, Even) }, true },
        { "one shard has no server of the collector's", new[] { View(1, Even), View(1, Even) }, false },
        { "a server holds no shard", new[] { View(1, Even), View(0, Even) }, false },
        { "the servers disagree on the weights", new[] { View(1, Even), View(2, new[] { (1, 2), (2, 1) }) }, false },
        { "the table shards by another rule", new[] { View(1, Even, "Distributed(chopline, chopline, records_local, rand())"), View(2, Even) }, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheRouteIsTakenOnlyWhenItIsTheDistributedTables(string what, ShardRoute.ClusterView[] views, bool routed)
    {
        var route = ShardRoute.From(views.Select((view, i) => (i == 0 ? First : Second, view)));
        Assert.True(routed == (route != null), what);
    }

    [Fact]
    public void AShardTakesAsManyRemaindersAsItsWeight()
    {
        var route = ShardRoute.From(new[] { (First, View(2, new[] { (2, 2), (1, 1) })), (Second, View(1, new[] { (1, 1), (2, 2) })) })!;
        Assert.Equal(new[] { new[] { Second }, new[] { First } }, route.Servers);
        // The hash modulo 3: remainder 0 is the first shard's, 1 and 2 the second's.
        var devices = Enumerable.Range(0, 60).Select(i => (ReadOnlyMemory<byte>?)System.Text.Encoding.ASCII.GetBytes($"device-{i}")).ToList();
        Assert.All(devices, d => Assert.Equal(CityHash.Hash64(d!.Value.Span) % 3 == 0 ? 0 : 1, route.ShardOf(d)));
        Assert.Equal(CityHash.Hash64(default) % 3 == 0 ? 0 : 1, route.ShardOf(null));
    }

    private static ShardRoute.ClusterView View(int own, (int, int)[] weights, string engine = ShardRoute.Engine) => new(own, weights, engine);
}
