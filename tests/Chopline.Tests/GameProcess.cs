using System.Diagnostics;

namespace Chopline.Tests;

/// <summary>Runs the built game as its own process, the way a player starts it.</summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "chopline.dll");

    public static (int ExitCode, string Output, string Errors) Run(string? wrapper, IEnumerable<string> args, int timeoutSeconds = 120, Dictionary<string, string>? environment = null)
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
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        return (process.ExitCode, output.Result, errors.Result);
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
