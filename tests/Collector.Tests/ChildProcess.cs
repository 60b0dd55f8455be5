using System.Diagnostics;

namespace Chopline.Collector.Tests;

/// <summary>A built program of this folder (the collector, the game) run as a process of its own, with a bound on its time.</summary>
public static class ChildProcess
{
    public static (int ExitCode, string Output, string Errors) Run(string dll, IEnumerable<string> args, int timeoutSeconds)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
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
            throw new TimeoutException($"{dll} did not exit within {timeoutSeconds} s");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
