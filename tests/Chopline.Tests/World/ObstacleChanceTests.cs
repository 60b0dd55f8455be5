using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.World;

/// <summary>
/// The obstacle chances, measured over many draws with a fixed seed: a divisor range off by one at either end
/// moves at least one of these chances by a sixth or more.
/// </summary>
public sealed class ObstacleChanceTests
{
    private const int Draws = 20000;
    // Six standard deviations of a share over that many draws.
    private const double Tolerance = 0.02;

    // Slot k of the fill: the share of divisors 2..6 that divide k.
    [Theory]
    [InlineData(4, 0.0)]
    [InlineData(5, 0.2)]
    [InlineData(6, 0.6)]
    [InlineData(7, 0.0)]
    [InlineData(8, 0.4)]
    [InlineData(10, 0.4)]
    [InlineData(12, 0.8)]
    [InlineData(14, 0.0)]
    public void TheFillPutsAnObstacleAfterASlotAsOftenAsItsDivisorsAllow(int slot, double chance) =>
        Assert.InRange(Share(random => LevelGenerator.FillObstacleAfter(slot, random)), chance - Tolerance, chance + Tolerance);

    // Foods since the last obstacle: the share of divisors 3..5 that divide the count.
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(2, 0.0)]
    [InlineData(3, 1.0 / 3)]
    [InlineData(4, 1.0 / 3)]
    [InlineData(6, 1.0 / 3)]
    [InlineData(12, 2.0 / 3)]
    [InlineData(60, 1.0)]
    public void TheSpawnerSendsAnObstacleAsOftenAsTheCountsDivisorsAllow(int foods, double chance) =>
        Assert.InRange(Share(random => LevelGenerator.ObstacleDue(foods, random)), chance - Tolerance, chance + Tolerance);

    private static double Share(Func<RandomSource, bool> decide)
    {
        var random = new RandomSource(99);
        var hits = 0;
        for (var i = 0; i < Draws; i++)
        {
            hits += decide(random) ? 1 : 0;
        }
        return (double)hits / Draws;
    }
}
