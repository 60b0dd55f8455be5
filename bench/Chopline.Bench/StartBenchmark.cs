using System.Diagnostics;

namespace Chopline.Bench;

/// <summary>
/// Start-up as a player sees it: from starting the process to its first saved picture, for the game
/// (its title, then the first frame of the scene) next to a bare raylib program opening the same window,
/// shader and font. Each is run in turns, so a busy moment of the machine falls on both alike.
/// </summary>
public static class StartBenchmark
{
    public static void Run(int runs)
    {
        var folder = Directory.CreateTempSubdirectory("chopline-start-").FullName;
        try
        {
            var bare = new List<double>();
            var title = new List<double>();
            var scene = new List<double>();
            var dotnet = Environment.ProcessPath!;
            var here = AppContext.BaseDirectory;
            for (var run = 0; run < runs + 1; run++)
            {
                var times = Time(dotnet, new[] { Path.Combine(here, "raylib-start.dll"), Path.Combine(folder, "bare.png") }, "screenshot ");
                // The screenshot lines reach the terminal only with --verbose.
                var game = Time(dotnet, new[] { Path.Combine(here, "chopline.dll"), "--frames", "1", "--data-dir", Path.Combine(folder, $"data{run}"),
                    "--screenshots", Path.Combine(folder, "shots"), "--verbose" }, "screenshot ");
                // The first run of each only warms the file cache.
                if (run > 0)
                {
                    bare.Add(times[0]);
                    title.Add(game[0]);
                    scene.Add(game[^1]);
                }
            }
            double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
            Console.WriteLine($"start-up to the first saved picture, median of {runs} runs:");
            Console.WriteLine($"  bare raylib program        {Median(bare):0} ms");
            Console.WriteLine($"  game, its title            {Median(title):0} ms  ({Median(title) / Median(bare):0.00}x the bare program)");
            Console.WriteLine($"  game, first frame of play  {Median(scene):0} ms  ({Median(scene) / Median(bare):0.00}x the bare program)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Milliseconds from the start of the process to each line of its output that begins with the marker.</summary>
    private static List<double> Time(string program, string[] args, string marker)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var marks = new List<double>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(marker, StringComparison.Ordinal))
            {
                marks.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        process.WaitForExit();
        if (marks.Count == 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(args[0])} saved no picture (exit {process.ExitCode}); is a display set?");
        }
        return marks;
    }
}
