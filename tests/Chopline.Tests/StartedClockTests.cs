/*
 * Checks that a StartedClock reads its chosen start at first, though the clock beneath is months
 * ahead, then moves exactly as that clock does: 90.5 seconds on, 09:30:00 becomes 09:31:30.5.
 */
using Chopline.Game;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Chopline.Tests;

public sealed class StartedClockTests
{
    [Fact]
    public void ItBeginsAtTheChosenTimeAndRunsOnAtThePaceBeneath()
    {
        var beneath = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
        var start = new DateTimeOffset(2026, 3, 1, 9, 30, 0, TimeSpan.Zero);
        var clock = new StartedClock(start, beneath);
        Assert.Equal(start, clock.GetUtcNow());
        beneath.Advance(TimeSpan.FromSeconds(90.5));
        Assert.Equal(start.AddSeconds(90.5), clock.GetUtcNow());
    }
}
