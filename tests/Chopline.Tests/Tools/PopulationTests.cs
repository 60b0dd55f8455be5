/*
 * Runs the population tool end to end: a collector writes the records of real game launches to a
 * file, and the tests compare them with the plan drawn again from the same seed. Collect does one
 * whole run and returns its parsed records, and Options builds the command line, letting a test
 * replace single choices. The other tests stop before any game starts and check the exit code, the
 * printed line and that the disk is left alone, or check the option parser by itself.
 */
using System.Globalization;
using System.Text.Json;
using Chopline.Collector;
using Chopline.Population;
using Xunit;

namespace Chopline.Tests.Tools;

/// <summary>The population tool runs the real game for every launch of a small seeded population against the collector.</summary>
public sealed class PopulationTests : IDisposable
{
    private const int Players = 6;
    private const int Days = 8;
    private const int Seed = 5;

    // Two minutes a launch: long enough for levels to end, so how a day went decides the return.
    private const int Frames = 7200;
    /// <summary>
    /// Must stay the date given to --start in Options, since the expected session times are counted
    /// from it.
    /// </summary>
    private static readonly DateOnly FirstDay = new(2026, 3, 1);
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own, which Dispose
    /// removes with all the records and player data in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-population-test-").FullName;

    [Fact]
    public async Task ThePlayersRecordsComeFromTheirOwnInstallsOnTheDaysTheirLivesDrewAsTheirGamesWent()
    {
        var records = await Collect("first");
        var plan = PopulationPlan.Make(Seed, Players);
        // Holds both ways: a planned player without records fails it, and so does a record from a
        // device outside the plan.
        Assert.Equal(plan.Select(p => p.DeviceId).Order(), records.Select(r => r.Device).Distinct().Order());
        foreach (var player in plan)
        {
            var own = records.Where(r => r.Device == player.DeviceId).ToList();
            Assert.Single(own, r => r.Type == "install");
            // Every launch is one session, dated on its day and started at its time: the player's life drawn again,
            // each day's return decided by how that day's games went, as their records tell.
            var sessions = own.GroupBy(r => r.Session).OrderBy(s => s.Min(r => r.Time)).ToList();
            // A fresh life with the same player and frame count repeats the draws of the run,
            // provided it is asked the same questions in the same order: Day for each day, then
            // LeavesAfter when that day had launches.
            var life = new PlayerLife(player, Frames);
            var next = 0;
            for (var day = 0; day < Days && next < sessions.Count; day++)
            {
                var fared = default(Outcome);
                var launches = life.Day(day);
                foreach (var launch in launches)
                {
                    // The index runs on across days. Sessions are sorted by their earliest record,
                    // so the next planned launch belongs to the next session; a launch that left
                    // no records would shift the rest and fail the time check or run past the end
                    // of the list.
                    var session = sessions[next++];
                    var planned = FirstDay.AddDays(launch.Day).ToDateTime(TimeOnly.FromTimeSpan(launch.TimeOfDay), DateTimeKind.Utc);
                    // The two seconds leave room for the game to start up before its first record.
                    Assert.InRange(session.Min(r => r.Time), planned, planned.AddSeconds(2));
                    // A session's records span the play it stands for, no more.
                    Assert.InRange(session.Max(r => r.Time), planned, planned.AddSeconds(Frames / 60 + 1));
                    fared += new Outcome(session.Count(r => r.Type == "level_success"), session.Count(r => r.Type == "level_failed"));
                }
                // After the final session the question is not asked: the player may have left or
                // simply drawn no more launches within the eight days, and the loop ends there
                // either way.
                if (launches.Count > 0 && next < sessions.Count)
                {
                    Assert.False(life.LeavesAfter(fared), $"{player.DeviceId} played on after it should have left on day {day}");
                }
            }
            // Sessions left over mean the game was launched more often than the redrawn life
            // allows.
            Assert.Equal(sessions.Count, next);
        }
        // Without both a win and a failure somewhere, the return decisions above would have been
        // tested with one kind of day at most.
        Assert.Contains(records, r => r.Type == "level_success");
        Assert.Contains(records, r => r.Type == "level_failed");
    }

    [Fact]
    public async Task TheSameSeedGivesRecordsOfTheSameShape()
    {
        // The two runs use separate folders, so the second starts with new installs and not with
        // the progress saved by the first.
        var first = Shape(await Collect("first"));
        var second = Shape(await Collect("second"));
        // Guards against two nearly empty sets being equal: six players must give more than 18
        // different kinds of record.
        Assert.True(first.Count > Players * 3, $"only {first.Count} kinds of record");
        Assert.Equal(first, second);
    }

    [Fact]
    public async Task AMissingGameBuildStopsTheRunWithOneLine()
    {
        var lines = new StringWriter();
        var missing = Path.Combine(folder, "nowhere", "chopline.dll");
        // The collector does run here, so the missing build is the one reason left for the run to
        // stop.
        using var collector = CollectorServer.Start(Path.Combine(folder, "records.jsonl"), TextWriter.Null);
        Assert.Equal(2, await PopulationRun.Run(Options(collector.Endpoint, "--game", missing), lines));
        Assert.Equal($"population: no game build at {missing} (dotnet build game, then give --game game/bin/Debug/net10.0/chopline.dll)", lines.ToString().Trim());
        Assert.False(Directory.Exists(Path.Combine(folder, "players")));
    }

    [Fact]
    public async Task AnUnreachableEndpointStopsTheRunBeforeAnyGameStarts()
    {
        var lines = new StringWriter();
        var endpoint = $"http://127.0.0.1:{Chopline.Testing.FreePort.Take()}/eventv";
        Assert.Equal(2, await PopulationRun.Run(Options(endpoint), lines));
        // The text between the brackets is the connection error, which differs between systems, so
        // just the start and the end of the line are compared.
        Assert.StartsWith($"population: nothing answers at {endpoint} (", lines.ToString(), StringComparison.Ordinal);
        Assert.EndsWith("): start the collector first", lines.ToString().Trim(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(folder, "players")));
    }

    [Fact]
    public async Task AFolderOfAnEarlierPopulationIsNotPlayedOver()
    {
        var earlier = Directory.CreateDirectory(Path.Combine(folder, "players", "player-00000")).FullName;
        File.WriteAllText(Path.Combine(earlier, "settings.json"), "{}");
        var lines = new StringWriter();
        using var collector = CollectorServer.Start(Path.Combine(folder, "records.jsonl"), TextWriter.Null);
        Assert.Equal(2, await PopulationRun.Run(Options(collector.Endpoint), lines));
        Assert.Equal($"population: {Path.Combine(folder, "players")} holds an earlier population: remove it or give another --folder", lines.ToString().Trim());
        // Refusing is not enough: the earlier player's file must still hold exactly what was
        // written above.
        Assert.Equal("{}", File.ReadAllText(Path.Combine(earlier, "settings.json")));
    }

    /// <summary>
    /// The expected message comes first and the remaining values are the arguments as typed. The
    /// '+3' row shows that digits alone are accepted, although .NET's default integer parsing would
    /// take the sign.
    /// </summary>
    [Theory]
    [InlineData("option --players needs a positive whole number, not '0'", "--players", "0")]
    [InlineData("option --days needs a positive whole number, not 'week'", "--days", "week")]
    [InlineData("option --start needs a date such as 2026-03-01, not '1 March'", "--start", "1 March")]
    [InlineData("option --endpoint needs an http or https address ending in /eventv, not 'http://127.0.0.1:5080/'", "--endpoint", "http://127.0.0.1:5080/")]
    [InlineData("option --endpoint needs an http or https address ending in /eventv, not 'ftp://host/eventv'", "--endpoint", "ftp://host/eventv")]
    [InlineData("option --seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("option --parallel needs a value", "--parallel")]
    [InlineData("unknown option '--player'", "--player", "3")]
    [InlineData("option --players needs a positive whole number, not '+3'", "--players", "+3")]
    [InlineData("option --days is given more than once", "--days", "3", "--days", "4")]
    public void MistakesGiveAOneLineReason(string expected, params string[] args)
    {
        Assert.Null(PopulationOptions.Parse(args, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void WithoutAStartTheLastDayIsToday()
    {
        var options = PopulationOptions.Parse(new[] { "--days", "14" }, out _)!;
        // The last day counts as one of the fourteen: 14 March less 13 days is 1 March. A given
        // --start wins over today's date, as the next check shows.
        Assert.Equal(new DateOnly(2026, 3, 1), options.FirstDay(new DateOnly(2026, 3, 14)));
        Assert.Equal(new DateOnly(2026, 1, 2), PopulationOptions.Parse(new[] { "--start", "2026-01-02" }, out _)!.FirstDay(new DateOnly(2026, 3, 14)));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private async Task<List<Arrived>> Collect(string run)
    {
        var file = Path.Combine(folder, run + ".jsonl");
        var lines = new StringWriter();
        // The collector is disposed before the file is read below, so that it no longer holds the
        // file or has records still to write.
        using (var collector = CollectorServer.Start(file, TextWriter.Null))
        {
            var exit = await PopulationRun.Run(Options(collector.Endpoint, "--folder", Path.Combine(folder, run)), lines);
            Assert.True(exit == 0, $"the population ended with {exit}: {lines}");
        }
        Assert.Contains($"launches of {Players} players in", lines.ToString(), StringComparison.Ordinal);
        // The client sends at least once: a batch in flight when a launch quits may come again with the next launch.
        return File.ReadAllLines(file).Distinct().Select(Arrived.Parse).ToList();
    }

    /// <summary>The test's own choices, each one the test gives in <paramref name="more"/> in place of its own.</summary>
    private PopulationOptions Options(string endpoint, params string[] more)
    {
        // Kept strictly as option and value in turn, because the list is cut into pairs below.
        string[] own =
        {
            "--players", Players.ToString(CultureInfo.InvariantCulture), "--days", Days.ToString(CultureInfo.InvariantCulture),
            "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--start", "2026-03-01", "--parallel", "6", "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--endpoint", endpoint, "--game", GameProcess.GameDll, "--folder", Path.Combine(folder, "players"),
        };
        // The parser refuses an option given twice, so a pair of the test's own is dropped when
        // the caller names that option. With "--folder X" in more, the default players folder goes
        // and X is the single --folder left.
        var kept = own.Chunk(2).Where(option => !more.Contains(option[0])).SelectMany(option => option);
        return PopulationOptions.Parse(kept.Concat(more).ToList(), out var error) ?? throw new ArgumentException(error);
    }

    /// <summary>
    /// What a record says, less its session's random id and its exact time, for every session but each player's
    /// last: the last launch's final upload may or may not be answered before the game quits.
    /// </summary>
    private static HashSet<string> Shape(List<Arrived> records)
    {
        // A player's last session is the one holding its latest record by time.
        var last = records.GroupBy(r => r.Device).Select(g => g.MaxBy(r => r.Time)!.Session).ToHashSet();
        // From a last session just the install and session_start records are kept, as they are
        // sent early enough to arrive in every run; earlier sessions keep everything.
        return records.Where(r => !last.Contains(r.Session) || r.Type is "install" or "session_start")
            .Select(r => $"{r.Device} {DateOnly.FromDateTime(r.Time):yyyy-MM-dd} {r.Type} {r.Details}")
            .ToHashSet();
    }

    private sealed record Arrived(string Device, string Session, string Type, DateTime Time, string Details)
    {
        public static Arrived Parse(string line)
        {
            var record = JsonDocument.Parse(line).RootElement;
            // Not every record type carries every field, so a missing one becomes empty text and
            // not an exception. The time below is read directly, and a record without it fails the
            // test.
            string Text(string key) => record.TryGetProperty(key, out var value) ? value.ToString() : "";
            return new Arrived(Text("udid"), Text("sid"), Text("type"),
                DateTimeOffset.FromUnixTimeMilliseconds(record.GetProperty("time").GetInt64()).UtcDateTime,
                $"{Text("level_id")} {Text("score")} {Text("ad_type")} {Text("ad_source")}");
        }
    }
}
