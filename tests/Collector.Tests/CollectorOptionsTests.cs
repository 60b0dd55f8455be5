/*
 * Calls CollectorOptions.Parse directly, without starting a collector. A bad command line must
 * give null and an error text, a good one its options and a null error.
 */
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>The collector's command line read in-process: its own lines, and the options it lets be repeated.</summary>
public sealed class CollectorOptionsTests
{
    /// <summary>
    /// Each line is split at spaces, so in the second case --out is followed by another option
    /// where its value belongs. 65536 is one above the highest port.
    /// </summary>
    [Theory]
    [InlineData("--port", "option --port needs a value")]
    [InlineData("--out --port 5080", "option --out needs a value")]
    [InlineData("--port 65536", "option --port needs a valid value, not '65536'")]
    [InlineData("--port 5080 --port 5081", "option --port is given more than once")]
    [InlineData("--max-body-bytes 0", "option --max-body-bytes needs a valid value, not '0'")]
    [InlineData("--ecpm banner", "--ecpm: 'banner' is not a kind and a price like")]
    [InlineData("--ecpm shop=3", "--ecpm: unknown kind of ad 'shop': the kinds are interstitial, rewarded and banner")]
    [InlineData("--dashboard-token", "--dashboard-token is no longer taken")]
    [InlineData("--port=5080", "unknown option '--port=5080'")]
    public void AMistakeIsOneLine(string line, string reason)
    {
        Assert.Null(CollectorOptions.Parse(line.Split(' '), out var error, _ => null));
        // Only the beginning is compared, so a message may go on after the reason.
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryClusterServerGivenIsKeptInOrder()
    {
        // The two addresses differ in scheme, host and port, so a lost, repeated or swapped server
        // would show.
        var options = CollectorOptions.Parse(new[] { "--store", "clickhouse", "--clickhouse", "http://127.0.0.1:9001/", "--clickhouse", "https://shard-2:9002/" }, out var error, _ => null);
        Assert.Null(error);
        Assert.Equal(new[] { new Uri("http://127.0.0.1:9001/"), new Uri("https://shard-2:9002/") }, options!.ClickHouseServers);
    }
}
