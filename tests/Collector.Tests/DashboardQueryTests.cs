using Chopline.Game;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>Each store's dashboard queries against the same numbers counted from the population's records.</summary>
[Collection(PopulationCollection.Name)]
public sealed class DashboardQueryTests
{
    private readonly Population population;

    public DashboardQueryTests(Population population) => this.population = population;

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public void TheFunnelIsTheRecordsCount(string store)
    {
        var server = population.On(store);
        var expected = PopulationCounts.Funnel(population.Records);
        // A population that shows something: wins, failures and continues taken.
        Assert.Contains(expected, row => row.Successes > 0);
        Assert.Contains(expected, row => row.ContinuesTaken > 0);

        Assert.Equal(expected, server.Store.Funnel(Population.Everything));
        Assert.Equal(population.Records.Count, server.Store.Count());
    }

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public void TheAbTableIsTheRecordsCount(string store)
    {
        var server = population.On(store);
        var expected = PopulationCounts.Variants(population.Records, Population.Test);
        Assert.Equal(new[] { EasyStartTest.Control, EasyStartTest.ShortStart }, expected.Select(r => r.Variant));

        Assert.Equal(expected, server.Store.Variants(Population.Everything));
    }

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public void RetentionIsTheRecordsCount(string store)
    {
        var server = population.On(store);
        var expected = PopulationCounts.Retention(population.Records);
        Assert.Contains(expected, row => row.Day1 > 0);
        Assert.Contains(expected, row => row.Day3 > 0);
        Assert.Contains(expected, row => row.Day7 > 0);

        Assert.Equal(expected, server.Store.Retention(Population.Everything));
    }

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public void TheRangeAndTheVersionNarrowWhatIsCounted(string store)
    {
        var server = population.On(store);
        var firstDay = Population.Everything with { To = Population.FirstDay };
        var onTheFirstDay = population.Records.Where(r => DateTimeOffset.FromUnixTimeMilliseconds((long)r["time"]!).UtcDateTime < Population.FirstDay.AddDays(1).ToDateTime(TimeOnly.MinValue));

        Assert.Equal(PopulationCounts.Funnel(onTheFirstDay), server.Store.Funnel(firstDay));
        var version = (string)population.Records[0]["version"]!;
        Assert.Equal(server.Store.Funnel(Population.Everything), server.Store.Funnel(Population.Everything with { Version = version }));
        Assert.Empty(server.Store.Funnel(Population.Everything with { Version = version + ".9" }));
    }

    [SkippableFact]
    public void TheClusterAnswersEveryOtherPanelAsTheEmbeddedStore()
    {
        var embedded = population.On("duckdb").Store;
        var cluster = population.On("clickhouse").Store;
        var range = Population.Everything;

        Assert.NotEmpty(embedded.Ads(range));
        Assert.Equal(embedded.Daily(range), cluster.Daily(range));
        Assert.Equal(embedded.Ads(range), cluster.Ads(range));
        Assert.Equal(embedded.Fails(range).Select(Rounded), cluster.Fails(range).Select(Rounded));
        Assert.Equal(embedded.Versions(), cluster.Versions());
        Assert.Equal(embedded.NewestDay(), cluster.NewestDay());
        // The cluster keeps the arrival time to the second, so the newest are compared as records.
        Assert.Equal(embedded.Newest(range, 1000).Select(r => r.Json).Order(), cluster.Newest(range, 1000).Select(r => r.Json).Order());
    }

    private static FailRow Rounded(FailRow row) => row with { MeanScore = Math.Round(row.MeanScore, 6) };
}
