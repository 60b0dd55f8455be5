using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>The store's dashboard queries against the same numbers counted from the population's records.</summary>
[Collection(PopulationCollection.Name)]
public sealed class DashboardQueryTests
{
    private readonly Population population;

    public DashboardQueryTests(Population population) => this.population = population;

    [Fact]
    public void TheFunnelIsTheRecordsCount()
    {
        var expected = PopulationCounts.Funnel(population.Records);
        // A population that shows something: wins, failures and continues taken.
        Assert.Contains(expected, row => row.Successes > 0);
        Assert.Contains(expected, row => row.ContinuesTaken > 0);

        Assert.Equal(expected, population.Server.Store.Funnel(Population.Everything));
        Assert.Equal(population.Records.Count, population.Server.Store.Count());
    }

    [Fact]
    public void TheAbTableIsTheRecordsCount()
    {
        var expected = PopulationCounts.Variants(population.Records, Population.Test);
        Assert.Equal(3, expected.Count);

        Assert.Equal(expected, population.Server.Store.Variants(Population.Everything));
    }

    [Fact]
    public void RetentionIsTheRecordsCount()
    {
        var expected = PopulationCounts.Retention(population.Records);
        Assert.Contains(expected, row => row.Day1 > 0);
        Assert.Contains(expected, row => row.Day3 > 0);
        Assert.Contains(expected, row => row.Day7 > 0);

        Assert.Equal(expected, population.Server.Store.Retention(Population.Everything));
    }

    [Fact]
    public void TheRangeAndTheVersionNarrowWhatIsCounted()
    {
        var firstDay = Population.Everything with { To = Population.FirstDay };
        var onTheFirstDay = population.Records.Where(r => DateTimeOffset.FromUnixTimeMilliseconds((long)r["time"]!).UtcDateTime < Population.FirstDay.AddDays(1).ToDateTime(TimeOnly.MinValue));

        Assert.Equal(PopulationCounts.Funnel(onTheFirstDay), population.Server.Store.Funnel(firstDay));
        var version = (string)population.Records[0]["version"]!;
        Assert.Equal(population.Server.Store.Funnel(Population.Everything), population.Server.Store.Funnel(Population.Everything with { Version = version }));
        Assert.Empty(population.Server.Store.Funnel(Population.Everything with { Version = version + ".9" }));
    }
}
