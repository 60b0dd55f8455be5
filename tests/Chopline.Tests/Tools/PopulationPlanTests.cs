/*
 * Checks the generated plans of a simulated population without running any game. The tests share
 * one plan of 1000 players over 14 days and look at its launches, its spread of returning players
 * and its repeatability. Ranges are wide because the plan is random, but the fixed seed makes each
 * run judge the same numbers.
 */
using Chopline.Population;
using Xunit;

namespace Chopline.Tests.Tools;

public sealed class PopulationPlanTests
{
    /// <summary>
    /// Shared by the tests, which only read it; 14 days are numbered 0 to 13.
    /// </summary>
    private static readonly IReadOnlyList<PlayerPlan> Thousand = PopulationPlan.Make(seed: 11, players: 1000, days: 14);

    [Fact]
    public void EveryPlayerInstallsOnTheFirstDayAndPlaysOnlyOnTheSimulatedDaysInOrder()
    {
        Assert.All(Thousand, player =>
        {
            Assert.Equal(0, player.Launches[0].Day);
            Assert.All(player.Launches, launch => Assert.InRange(launch.Day, 0, 13));
            // Sorting by day and then time must change nothing, so launches are already in playing
            // order.
            Assert.Equal(player.Launches.OrderBy(l => l.Day).ThenBy(l => l.TimeOfDay), player.Launches);
            Assert.All(player.Launches, launch => Assert.True(launch.TimeOfDay < TimeSpan.FromDays(1), $"{launch} runs into the next day"));
        });
        Assert.Equal(1000, Thousand.Select(p => p.DeviceId).Distinct().Count());
    }

    [Fact]
    public void SomeReturnOnTheFirstThirdAndSeventhDayAndSomeNeverReturn()
    {
        foreach (var day in new[] { 1, 3, 7 })
        {
            var back = Thousand.Count(p => p.Days.Contains(day));
            Assert.InRange(back, 100, 900);
        }
        // Players whose only day is 0, the install day, never came back.
        Assert.InRange(Thousand.Count(p => p.Days.SequenceEqual(new[] { 0 })), 100, 900);
        // A player that comes back on a day plays fewer of the later ones than of the earlier ones, as people do.
        Assert.True(Thousand.Count(p => p.Days.Contains(1)) > Thousand.Count(p => p.Days.Contains(13)));
        Assert.True(Thousand.Select(p => p.Skill).Distinct().Count() > 20, "the players all play alike");
    }

    [Fact]
    public void TheSameSeedGivesTheSamePlayersAndAnotherSeedOthers()
    {
        Assert.Equal(Thousand, PopulationPlan.Make(11, 1000, 14), PlanComparer.Instance);
        // Compares skills and launch times without device ids, so new ids alone could not pass for
        // different players.
        Assert.NotEqual(Thousand.Select(Pattern), PopulationPlan.Make(12, 1000, 14).Select(Pattern));
        // A player's plan is its own: a smaller population is the start of a larger one.
        Assert.Equal(Thousand.Take(6), PopulationPlan.Make(11, 6, 14), PlanComparer.Instance);
    }

    private static string Pattern(PlayerPlan player) => $"{player.Skill}: {string.Join(' ', player.Launches.Select(l => $"{l.Day}@{l.TimeOfDay}"))}";

    private sealed class PlanComparer : IEqualityComparer<PlayerPlan>
    {
        public static readonly PlanComparer Instance = new();

        /// <summary>
        /// Launches are compared one by one, so two plans made separately can be equal.
        /// </summary>
        public bool Equals(PlayerPlan? x, PlayerPlan? y) =>
            x != null && y != null && x.DeviceId == y.DeviceId && x.Skill.Equals(y.Skill) && x.Launches.SequenceEqual(y.Launches);

        /// <summary>
        /// Equal plans share a DeviceId, so hashing it alone agrees with Equals.
        /// </summary>
        public int GetHashCode(PlayerPlan obj) => obj.DeviceId.GetHashCode(StringComparison.Ordinal);
    }
}
