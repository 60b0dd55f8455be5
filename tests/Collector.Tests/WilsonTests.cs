/*
 * Checks both bounds of Wilson.Interval for ordinary counts and the edges: nobody converted,
 * everybody converted, and no players, which must give the whole range 0 to 1.
 */
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>The A/B table's 95 % interval, against the Wilson score interval's published values.</summary>
public sealed class WilsonTests
{
    [Theory]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(81, 263, 0.2553, 0.3662)]
    [InlineData(0, 0, 0.0, 1.0)]
    public void TheIntervalIsWilsons(long converted, long players, double low, double high)
    {
        var (l, h) = Wilson.Interval(converted, players);

        // Both sides are rounded to four decimals before comparing, the precision of the expected
        // values.
        Assert.Equal(low, l, 4);
        Assert.Equal(high, h, 4);
    }
}
