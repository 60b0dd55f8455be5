using System.Diagnostics;

namespace Chopline.Tests;

/// <summary>Runs the built game as its own process, the way a player starts it.</summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "chopline.dll");

    public static (int ExitCode, string Output, string Errors) Run(string? wrapper, IEnumerable<string> args, int timeoutSeconds = 120, Dictionary<string, string>? environment = null)
    {
        using var process = Start(wrapper, args, environment);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Runs the game headless with --hold-after-frame, waits until it says it holds and kills it (SIGKILL),
    /// as a phone kills an app: nothing of the game runs after the frame it holds at. Returns what it printed.
    /// </summary>
    public static async Task<string> RunAndKillAtHold(IEnumerable<string> args, int timeoutSeconds = 120)
    {
        using var process = Start(null, args, null);
        var errors = process.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        try
        {
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
            while (await process.StandardOutput.ReadLineAsync(deadline.Token) is { } line)
            {
                output.AppendLine(line);
                if (line.StartsWith("held after frame", StringComparison.Ordinal))
                {
                    return output.ToString();
                }
            }
            throw new InvalidOperationException($"the game ended without holding: {output}{await errors}");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static Process Start(string? wrapper, IEnumerable<string> args, Dictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (wrapper != null)
        {
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add("-screen 0 1024x1024x24");
            start.ArgumentList.Add("dotnet");
        }
        foreach (var (name, value) in environment ?? new())
        {
            start.Environment[name] = value;
        }
        start.ArgumentList.Add(GameDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    public static string? Find(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
