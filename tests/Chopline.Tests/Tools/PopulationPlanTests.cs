/*
 * Checks the seeded draws behind the population tool without running a game. PopulationPlan.Make
 * turns a seed and a count into players, and PlayerLife turns one player into launches day by day.
 * Most checks read one population of a thousand, large enough for medians and shares to be held
 * within ranges. Lives walks a player through two weeks, telling the life how each day with
 * launches went, and stops once the player leaves.
 */
using Chopline.Population;
using Xunit;

namespace Chopline.Tests.Tools;

public sealed class PopulationPlanTests
{
    private static readonly IReadOnlyList<PlayerPlan> Thousand = PopulationPlan.Make(seed: 11, players: 1000);

    [Fact]
    public void EveryPlayerIsADeviceOfItsOwnAndThePlayersDiffer()
    {
        Assert.Equal(1000, Thousand.Select(p => p.DeviceId).Distinct().Count());
        Assert.True(Thousand.Select(p => p.Skill).Distinct().Count() > 20, "the players all play alike");
        // Plays and Leaves come as pairs: a thousand players hold just three different
        // combinations, while Skill varies far more.
        Assert.Equal(3, Thousand.Select(p => (p.Plays, p.Leaves)).Distinct().Count());
        // A player is its own: a smaller population is the start of a larger one.
        Assert.Equal(Thousand.Take(6), PopulationPlan.Make(11, 6));
        Assert.NotEqual(Thousand.Select(p => p.Skill), PopulationPlan.Make(12, 1000).Select(p => p.Skill));
    }

    [Fact]
    public void EveryoneLaunchesOnTheInstallDayWithinTheDayAndTheSameSeedDrawsTheSameDays()
    {
        foreach (var player in Thousand)
        {
            var days = Lives(player, new Outcome(1, 1));
            Assert.Equal(0, days[0].Day);
            // Frames count sixtieths of a second, so 18000 frames are 300 seconds, and a launch at
            // 23:56 of that length would fail here.
            Assert.All(days, launch => Assert.True(launch.TimeOfDay + TimeSpan.FromSeconds(launch.Frames / 60.0) < TimeSpan.FromDays(1), $"{launch} runs into the next day"));
            Assert.Equal(days, Lives(player, new Outcome(1, 1)));
        }
    }

    [Fact]
    public void SessionsLastMinutesAFewOfThemLong()
    {
        var minutes = Thousand.SelectMany(p => Lives(p, new Outcome(2, 1))).Select(l => l.Frames / 3600.0).Order().ToList();
        Assert.InRange(minutes[minutes.Count / 2], 4, 6);
        Assert.InRange(minutes.Count(m => m >= 15) / (double)minutes.Count, 0.03, 0.15);
        Assert.InRange(minutes[0], 1, 2);
        Assert.InRange(minutes[^1], 20, 45);
        // With --frames every launch has that length, and the days drawn stay the same.
        var fixedLength = Lives(Thousand[0], new Outcome(1, 1), frames: 1200);
        Assert.All(fixedLength, l => Assert.Equal(1200, l.Frames));
        Assert.Equal(Lives(Thousand[0], new Outcome(1, 1)).Select(l => (l.Day, l.TimeOfDay, l.Seed)), fixedLength.Select(l => (l.Day, l.TimeOfDay, l.Seed)));
    }

    [Fact]
    public void FewerComeBackAfterADayOfFailuresThanAfterADayOfWins()
    {
        // Counts players with at least one launch on the day; one who left earlier has none, so
        // both calls below compare the same thousand under different fortunes.
        int BackOn(int day, Outcome fared) => Thousand.Count(p => Lives(p, fared).Any(l => l.Day == day));
        foreach (var day in new[] { 1, 3, 7 })
        {
            var afterWins = BackOn(day, new Outcome(5, 0));
            var afterFails = BackOn(day, new Outcome(0, 5));
            Assert.InRange(afterFails, 1, 900);
            // If 500 came back after wins, fewer than 400 may come back after failures.
            Assert.True(afterFails < afterWins * 0.8, $"day {day}: {afterFails} back after failing against {afterWins} after winning");
        }
        Assert.True(PlayerLife.LeaveChance(0.2, new Outcome(0, 3)) > PlayerLife.LeaveChance(0.2, new Outcome(3, 3)));
        Assert.Equal(0.2, PlayerLife.LeaveChance(0.2, new Outcome(3, 0)));
    }

    [Fact]
    public void ALogsLevelStatesAreHowTheDayWent()
    {
        // A line counts when it is the whole state name: two "Succeed" and one "Failed" give (2,
        // 1), and "Failed to save" adds nothing.
        Assert.Equal(new Outcome(2, 1), Outcome.FromLog(new[] { "ReadyToStart", "Playing", "Failed", "Playing", "Succeed", "Succeed", "Failed to save" }));
        Assert.Equal(0.5, default(Outcome).FailShare);
    }

    /// <summary>A player's launches over two weeks when every day goes as <paramref name="fared"/>.</summary>
    private static List<Launch> Lives(PlayerPlan player, Outcome fared, int? frames = null)
    {
        var life = new PlayerLife(player, frames);
        var launches = new List<Launch>();
        for (var day = 0; day < 14; day++)
        {
            var today = life.Day(day);
            launches.AddRange(today);
            // A day without launches has no outcome to judge, so the life is not asked about
            // leaving.
            if (today.Count > 0 && life.LeavesAfter(fared))
            {
                break;
            }
        }
        return launches;
    }
}
