using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>Which days' roll-ups a page may read: those built from exactly the records the day holds now.</summary>
public sealed class RollupDaysTests
{
    private static readonly DateOnly Monday = new(2026, 3, 2);

    // Records per day now and built from, as "day:count" (days after Monday); the dirty days.
    [Theory]
    [InlineData("", "", "")]
    [InlineData("0:5,1:7", "0:5,1:7", "")]
    [InlineData("0:5,1:7", "0:5", "1")]
    [InlineData("0:6,1:7", "0:5,1:7", "0")]
    [InlineData("0:5,2:1", "", "0,2")]
    [InlineData("0:5", "0:5,3:2", "3")]
    [InlineData("1:1", "1:0", "1")]
    [InlineData("", "4:0", "")]
    public void ADayIsDirtyUnlessBuiltFromTheCountItHoldsNow(string records, string built, string dirty)
    {
        Assert.Equal(Days(dirty), RollupDays.Dirty(Counts(records), Counts(built)));
    }

    private static Dictionary<DateOnly, long> Counts(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries)
        .Select(pair => pair.Split(':'))
        .ToDictionary(pair => Monday.AddDays(int.Parse(pair[0], System.Globalization.CultureInfo.InvariantCulture)), pair => long.Parse(pair[1], System.Globalization.CultureInfo.InvariantCulture));

    private static List<DateOnly> Days(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries)
        .Select(day => Monday.AddDays(int.Parse(day, System.Globalization.CultureInfo.InvariantCulture))).ToList();
}
