using System.Diagnostics;
using Xunit;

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
        WaitOrKill(process, timeoutSeconds, "the game");
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Waits for the process, its output read meanwhile; past the bound it is killed with all it started.</summary>
    private static void WaitOrKill(Process process, int timeoutSeconds, string what)
    {
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{what} did not exit within {timeoutSeconds} s");
        }
    }

    /// <summary>
    /// Runs the game until what it made holds (a set of screenshots, say), then ends it; fails if that
    /// has not come within the bound or the game ended first. Returns what it printed on its error stream.
    /// </summary>
    public static string RunUntil(string? wrapper, IEnumerable<string> args, Func<bool> done, int timeoutSeconds = 150, string screen = DefaultScreen, Func<string>? progress = null)
    {
        using var process = Start(wrapper, args, null, screen);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        try
        {
            // Each look waits at most a fifth of a second, less when the game ends meanwhile.
            while (!done())
            {
                if (process.WaitForExit(200))
                {
                    Assert.Fail($"the game ended with {process.ExitCode} before it was done{Progress(progress)}: {errors.Result}");
                }
                Assert.True(DateTime.UtcNow < deadline, $"not done within {timeoutSeconds} s{Progress(progress)}");
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        _ = output.Result;
        return errors.Result;
    }

    private static string Progress(Func<string>? progress) => progress == null ? "" : $" ({progress()})";

    /// <summary>
    /// Runs the game with --screenshots until it has saved, complete, as many pictures matching each pattern
    /// ("*-Finish.png") as asked, then stops it: a test waits for what it looks at, not for a number of frames
    /// that a loaded machine may not reach in time. Returns the complete pictures of each pattern, in frame order.
    /// </summary>
    public static Dictionary<string, string[]> RunUntilPictures(string? wrapper, IEnumerable<string> args, string shots, (string Pattern, int Count)[] wanted, int timeoutSeconds = 240, string screen = DefaultScreen)
    {
        var found = new Dictionary<string, string[]>();
        bool Complete()
        {
            foreach (var (pattern, _) in wanted)
            {
                found[pattern] = Directory.Exists(shots) ? Directory.GetFiles(shots, pattern).Order(StringComparer.Ordinal).Where(IsComplete).ToArray() : Array.Empty<string>();
            }
            return wanted.All(w => found[w.Pattern].Length >= w.Count);
        }
        // On a failure, what was still missing and the last picture saved say how far the run got.
        string Missing() => string.Join(", ", wanted.Where(w => found[w.Pattern].Length < w.Count).Select(w => $"{w.Pattern} {found[w.Pattern].Length} of {w.Count}"))
            + "; last picture " + (Directory.Exists(shots) ? Directory.GetFiles(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal).LastOrDefault() ?? "none" : "none");
        RunUntil(wrapper, args.Concat(new[] { "--screenshots", shots }), Complete, timeoutSeconds, screen, Missing);
        return found;
    }

    /// <summary>A PNG written to its end: the last chunk is IEND (the game writes its pictures in place).</summary>
    private static bool IsComplete(string png)
    {
        try
        {
            var bytes = File.ReadAllBytes(png);
            return bytes.Length > 20 && System.Text.Encoding.ASCII.GetString(bytes, bytes.Length - 8, 4) == "IEND";
        }
        catch (IOException)
        {
            return false;
        }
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

    /// <summary>Starts the game, in the wrapper (xvfb-run) when one is given, with its output redirected.</summary>
    public static Process Start(string? wrapper, IEnumerable<string> args, Dictionary<string, string>? environment, string screen = DefaultScreen)
    {
        var start = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (wrapper != null)
        {
            AddScreenArguments(start, screen);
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

    /// <summary>xvfb-run, or the test is skipped: without it no virtual screen can be had.</summary>
    public static string VirtualScreen()
    {
        var xvfb = Find("xvfb-run");
        Skip.If(xvfb == null, "xvfb-run is not installed, so no virtual screen can be had (apt-get install xvfb xauth)");
        return xvfb!;
    }

    /// <summary>
    /// Runs a shell script on a virtual screen, where it starts the game and drives its window with
    /// xdotool (the test is skipped without either), and fails unless it ends within the bound; past it, the
    /// script and all it started are killed.
    /// </summary>
    public static void RunWindowScript(string script, Dictionary<string, string>? environment = null, string screen = DefaultScreen, int timeoutSeconds = 180)
    {
        var xvfb = VirtualScreen();
        Skip.If(Find("xdotool") == null, "xdotool is not installed, so the window cannot be given input (apt-get install xdotool)");
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        AddScreenArguments(start, screen);
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add(script);
        foreach (var (name, value) in environment ?? new())
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        WaitOrKill(process, timeoutSeconds, "the window script");
        _ = output.Result;
        Assert.True(process.ExitCode == 0, $"the run exited with {process.ExitCode}: {errors.Result}");
    }

    /// <summary>
    /// A first window takes four fifths of the screen's height: on this screen that is the 540×960 window
    /// the tests' clicks are placed in.
    /// </summary>
    public const string DefaultScreen = "1024x1200";

    private static void AddScreenArguments(ProcessStartInfo start, string screen = DefaultScreen)
    {
        foreach (var arg in new[] { "-a", "-s", $"-screen 0 {screen}x24" })
        {
            start.ArgumentList.Add(arg);
        }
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
