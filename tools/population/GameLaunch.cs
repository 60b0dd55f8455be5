using System.Diagnostics;
using System.Globalization;

namespace Chopline.Population;

/// <summary>Runs one launch of a player's game as a child process: headless, the built-in player at the player's skill, dated on its day.</summary>
public static class GameLaunch
{
    // Far above a launch's real length (seconds, even for a long session): only a game that hangs reaches it.
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(10);

    /// <summary>How the launch went, as its log in the data folder tells (the log of the latest run).</summary>
    public static Outcome Fared(string dataFolder)
    {
        var log = Path.Combine(dataFolder, "chopline.log");
        return File.Exists(log) ? Outcome.FromLog(File.ReadLines(log)) : default;
    }

    /// <summary>Returns null when the game ended well, otherwise a one-line reason.</summary>
    public static async Task<string?> Run(PopulationOptions options, PlayerPlan player, Launch launch, string dataFolder, DateOnly firstDay, CancellationToken cancel)
    {
        var native = !options.Game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(native ? options.Game : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!native)
        {
            start.ArgumentList.Add(options.Game);
        }
        var clock = firstDay.AddDays(launch.Day).ToDateTime(TimeOnly.FromTimeSpan(launch.TimeOfDay), DateTimeKind.Utc);
        foreach (var arg in new[]
        {
            "--headless", "--autoplay",
            "--autoplay-skill", player.Skill.ToString(CultureInfo.InvariantCulture),
            "--frames", launch.Frames.ToString(CultureInfo.InvariantCulture),
            "--seed", launch.Seed.ToString(CultureInfo.InvariantCulture),
            "--data-dir", dataFolder,
            "--clock-start", clock.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            "--device-id", player.DeviceId,
            "--analytics-endpoint", options.Endpoint,
        })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{options.Game} could not be started");
        var output = process.StandardOutput.ReadToEndAsync(cancel);
        var errors = process.StandardError.ReadToEndAsync(cancel);
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        bound.CancelAfter(Bound);
        try
        {
            await process.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None);
            return cancel.IsCancellationRequested ? "stopped" : $"did not end within {Bound.TotalMinutes} minutes and was killed";
        }
        await output;
        var lastError = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        return process.ExitCode == 0 ? null : $"exited with {process.ExitCode}{(lastError == null ? "" : ": " + lastError)}";
    }
}
