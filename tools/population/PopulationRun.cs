/*
 * Simulates a population by launching real game processes and letting their results decide who
 * keeps playing. Run first checks the game file, the collector and the data folder, then walks the
 * players in parallel. For each player, PlayerLife draws a day's launches, GameLaunch plays them
 * and reads their logs, and the summed outcome goes back to PlayerLife to draw whether the player
 * leaves. Players share just the counters, changed through Interlocked, and the synchronized
 * writer.
 */
using System.Diagnostics;
using System.Globalization;

namespace Chopline.Population;

/// <summary>
/// Checks the set-up, then plays every player against the collector, players side by side and each one's
/// days in order: whether it comes back after a day depends on how that day's games went.
/// </summary>
public static class PopulationRun
{
    /// <summary>Returns the exit status: 0 when every launch ended well, 1 when some failed, 2 for a bad set-up.</summary>
    public static async Task<int> Run(PopulationOptions options, TextWriter output, CancellationToken cancel = default)
    {
        // Players finish on several threads at once.
        var lines = TextWriter.Synchronized(output);
        // The collector is probed only once the game file is found, since ?? stops at the first
        // problem.
        var problem = MissingGame(options) ?? await Unreachable(options.Endpoint, cancel);
        // An existing but empty folder is accepted. Player folder names repeat from run to run, so
        // leftovers would mix with the new data.
        if (problem == null && options.Folder is { } given && Directory.Exists(given) && Directory.EnumerateFileSystemEntries(given).Any())
        {
            problem = $"{given} holds an earlier population: remove it or give another --folder";
        }
        if (problem != null)
        {
            lines.WriteLine($"population: {problem}");
            return 2;
        }
        // Created only after the checks, so a refused set-up leaves no new folder behind.
        var folder = options.Folder is { } chosen ? Directory.CreateDirectory(chosen).FullName : Directory.CreateTempSubdirectory("chopline-population-").FullName;
        var players = PopulationPlan.Make(options.Seed, options.Players);
        // Read once, so a run that passes midnight UTC keeps the same calendar for all players.
        var firstDay = options.FirstDay(DateOnly.FromDateTime(DateTime.UtcNow));
        lines.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"population: {players.Count} players over {options.Days} days from {firstDay:yyyy-MM-dd}, {options.Parallel} games at a time, data folders in {folder}"));
        var clock = Stopwatch.StartNew();
        var done = 0;
        var launched = 0;
        var failed = 0;
        // Reports about every twentieth of the players: 1000 give a step of 50. Below 20 the
        // division gives 0, and the floor of 1 keeps the modulo below from dividing by zero.
        var step = Math.Max(1, players.Count / 20);
        // The limit counts players, but each one awaits its launches in turn, so it also caps the
        // games running at once.
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = options.Parallel, CancellationToken = cancel }, async (player, token) =>
        {
            var dataFolder = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"player-{player.Index:D5}"));
            // Day and LeavesAfter draw from one random stream, so changing the order or number of
            // these calls changes the player's later days.
            var life = new PlayerLife(player, options.Frames);
            for (var day = 0; day < options.Days; day++)
            {
                var launches = life.Day(day);
                // A day without play skips LeavesAfter, so a player can leave only after a day it
                // played.
                if (launches.Count == 0)
                {
                    continue;
                }
                var fared = default(Outcome);
                foreach (var launch in launches)
                {
                    // Launches of a day must not overlap: they share a data folder, and Fared
                    // reads the log of the latest run, so it has to come before the next launch.
                    var failure = await GameLaunch.Run(options, player, launch, dataFolder, firstDay, token);
                    Interlocked.Increment(ref launched);
                    if (failure != null)
                    {
                        Interlocked.Increment(ref failed);
                        lines.WriteLine($"population: player {player.Index}, day {launch.Day}: the game {failure}");
                    }
                    else
                    {
                        fared += GameLaunch.Fared(dataFolder);
                    }
                }
                // If no attempt ended, or all launches failed, the fail share is 0.5: a kind with
                // a leaving chance of 0.12 then gets 0.12 + 0.88 * 0.3 * 0.5 = 0.252.
                if (life.LeavesAfter(fared))
                {
                    break;
                }
            }
            // Increment returns a different number to each finishing player, so no progress step
            // is reported twice; the last player is left to the summary.
            var finished = Interlocked.Increment(ref done);
            if (finished % step == 0 && finished < players.Count)
            {
                lines.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"population: {finished}/{players.Count} players done, {Volatile.Read(ref launched)} launches, {clock.Elapsed.TotalSeconds:F0} s"));
            }
        });
        lines.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"population: {launched} launches of {players.Count} players in {clock.Elapsed.TotalSeconds:F1} s, {failed} failed"));
        return failed == 0 ? 0 : 1;
    }

    private static string? MissingGame(PopulationOptions options) =>
        File.Exists(options.Game) ? null : $"no game build at {options.Game} (dotnet build game, then give --game game/bin/Debug/net10.0/chopline.dll)";

    /// <summary>Any answer will do, even a refusal: only a server that cannot be reached stops the run.</summary>
    private static async Task<string?> Unreachable(string endpoint, CancellationToken cancel)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            // GetAsync throws when the connection fails or times out, but not on an error status,
            // so a 404 also counts as reachable.
            using var answer = await client.GetAsync(new Uri(endpoint + "5"), cancel);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return $"nothing answers at {endpoint} ({(e is TaskCanceledException ? "no answer within 5 s" : e.Message)}): start the collector first";
        }
    }
}
