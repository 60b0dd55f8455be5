using System.Diagnostics;
using System.Globalization;
using Chopline.Engine;
using Chopline.Game;

namespace Chopline.Bench;

/// <summary>
/// Start-up as a player sees it: from starting the process to its first saved picture, for the game
/// (its title, then the first frame of the scene) next to a bare raylib program opening the same window,
/// shader and font, each as the normal build and as the native (ahead-of-time) build. All four are run in
/// turns, so a busy moment of the machine falls on each alike. Each game build also plays a stretch with the
/// built-in player, recorded, for the frames over 33 ms from the first frame of the scene, and a stretch that uses
/// each store, a reveal and the fail screen for the first time. The bare program gets Mesa's CPU rasteriser with the
/// game's 4 threads.
/// </summary>
public static class StartBenchmark
{
    // Past the first level's start and the moment, some 200 frames in, where a first use once stalled a frame.
    private static readonly Stretch FirstPlay = new("play", 420, 7, "Playing", null);
    // With coins to spend and a player who misses every metallic obstacle: both stores, the reveals of what
    // they buy, the start of play and the fail screen, each for the first time (the level fails some 1,620 frames in
    // headless, and later than 1,800 in a window at 60 Hz).
    private static readonly Stretch FirstUse = new("first", 2400, 7, "Failed", """{ "ints": { "coins": 4000 }, "floats": {} }""", "--autoplay-skill", "0", "--ads", "off");
    // The window tests' won level: coins for both knives and a food one win short of opening, so the stores, a
    // won level's pot, the finish screen and the reveal of the food it opens (some 2,900 frames at 60 Hz).
    private static readonly Stretch WonLevel = new("won", 3000, 2, "Finish", """{ "ints": { "coins": 2000, "foodLevel": 39 }, "floats": {} }""");
    private const int FirstUseRuns = 3;
    private const int WonLevelRuns = 1;
    private const double FrameBudget = 1000.0 / 30.0;

    public static void Run(int runs)
    {
        var folder = Directory.CreateTempSubdirectory("chopline-start-").FullName;
        try
        {
            // Each build runs through its own executable, as a player starts it.
            var here = AppContext.BaseDirectory;
            var bareNormal = Path.Combine(here, "raylib-start");
            var gameNormal = Path.Combine(here, "chopline");
            // The bare program is published the same way as the game, so the native figures compare like with like.
            var bareNative = NativePublish.Publish("bench/RaylibStart/RaylibStart.csproj", "raylib-start", Path.Combine(folder, "bare-native"));
            var gameNative = NativePublish.Publish("game/Chopline.Game.csproj", "chopline", Path.Combine(folder, "game-native"));
            // The normal build with its code compiled ahead into the assemblies, as the Windows and macOS builds are;
            // its code warm-up runs too, as in the normal build.
            var gameReadyToRun = NativePublish.PublishReadyToRun("game/Chopline.Game.csproj", "chopline", Path.Combine(folder, "game-r2r"));
            var normal = new Figures();
            var native = new Figures();
            var normalPlay = new SlowFrames();
            var readyToRunPlay = new SlowFrames();
            var nativePlay = new SlowFrames();
            var normalFirstUse = new SlowFrames();
            var readyToRunFirstUse = new SlowFrames();
            var nativeFirstUse = new SlowFrames();
            var normalWon = new SlowFrames();
            var nativeWon = new SlowFrames();
            for (var run = 0; run < runs + 1; run++)
            {
                var bareTimes = TimeBare(bareNormal, folder);
                var gameTimes = Time(gameNormal, GameArgs(folder, $"normal{run}"));
                var bareNativeTimes = TimeBare(bareNative, folder);
                var gameNativeTimes = Time(gameNative, GameArgs(folder, $"native{run}"));
                // The first run of each only warms the file cache.
                if (run > 0)
                {
                    normal.Add(bareTimes, gameTimes);
                    native.Add(bareNativeTimes, gameNativeTimes);
                    normalPlay.Add(run, PlayIntervals(gameNormal, folder, $"normal{run}", FirstPlay));
                    readyToRunPlay.Add(run, PlayIntervals(gameReadyToRun, folder, $"r2r{run}", FirstPlay));
                    nativePlay.Add(run, PlayIntervals(gameNative, folder, $"native{run}", FirstPlay));
                }
                if (run > 0 && run <= FirstUseRuns)
                {
                    normalFirstUse.Add(run, PlayIntervals(gameNormal, folder, $"normal{run}", FirstUse));
                    readyToRunFirstUse.Add(run, PlayIntervals(gameReadyToRun, folder, $"r2r{run}", FirstUse));
                    nativeFirstUse.Add(run, PlayIntervals(gameNative, folder, $"native{run}", FirstUse));
                }
                if (run > 0 && run <= WonLevelRuns)
                {
                    normalWon.Add(run, PlayIntervals(gameNormal, folder, $"normal{run}", WonLevel));
                    nativeWon.Add(run, PlayIntervals(gameNative, folder, $"native{run}", WonLevel));
                }
            }
            var bare = normal.Bare;
            var bareAot = native.Bare;
            Console.WriteLine($"start-up to the first saved picture, median of {runs} runs:");
            Console.WriteLine($"  bare raylib program               {bare:0} ms");
            Console.WriteLine($"  game, its title                   {normal.Title:0} ms  ({normal.Title / bare:0.00}x the bare program)");
            Console.WriteLine($"  game, first frame of play         {normal.Scene:0} ms  ({normal.Scene / bare:0.00}x the bare program)");
            Console.WriteLine($"  native bare raylib program        {bareAot:0} ms");
            Console.WriteLine($"  native game, its title            {native.Title:0} ms  ({native.Title / bareAot:0.00}x the native bare program, goal at most 1.00x: {Verdict(native.Title / bareAot, 1.0)}; {native.Title / bare:0.00}x the bare program)");
            Console.WriteLine($"  native game, first frame of play  {native.Scene:0} ms  ({native.Scene / bareAot:0.00}x the native bare program, goal at most 1.30x: {Verdict(native.Scene / bareAot, 1.3)}; {native.Scene / bare:0.00}x the bare program)");
            Console.WriteLine($"frames over 33 ms from the first frame of the scene, {runs} runs of {FirstPlay.Frames} frames with the built-in player:");
            Console.WriteLine($"  game                              {normalPlay}");
            Console.WriteLine($"  game with ReadyToRun code         {readyToRunPlay}");
            Console.WriteLine($"  native game                       {nativePlay}");
            Console.WriteLine($"the same at the first use of each store, reveal, the play screen and the fail screen, {FirstUseRuns} runs of {FirstUse.Frames} frames:");
            Console.WriteLine($"  game                              {normalFirstUse}");
            Console.WriteLine($"  game with ReadyToRun code         {readyToRunFirstUse}");
            Console.WriteLine($"  native game                       {nativeFirstUse}");
            Console.WriteLine($"the same through a won level, its finish screen and the reveal of a food, {WonLevelRuns} run of {WonLevel.Frames} frames:");
            Console.WriteLine($"  game                              {normalWon}");
            Console.WriteLine($"  native game                       {nativeWon}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Verdict(double ratio, double goal) => ratio <= goal ? "met" : "not met";

    /// <summary>
    /// A stretch of autoplay from a data folder of its own: its frames, seed, the level state it is there to reach,
    /// stored settings and further options.
    /// </summary>
    private sealed record Stretch(string Name, int Frames, int Seed, string Reaches, string? Settings, params string[] Options);

    /// <summary>The frames of a build's stretches that took over the budget, and where they fell.</summary>
    private sealed class SlowFrames
    {
        private const int Listed = 8;
        private readonly List<string> where = new();
        private int frames;
        private int slow;
        private double worst;

        /// <summary>Takes one run's frame lengths, the first frame's first.</summary>
        public void Add(int run, List<double> intervals)
        {
            for (var i = 0; i < intervals.Count; i++)
            {
                if (intervals[i] > FrameBudget)
                {
                    slow++;
                    where.Add(string.Create(CultureInfo.InvariantCulture, $"run {run} frame {i + 1}: {intervals[i]:0.0} ms"));
                }
                worst = Math.Max(worst, intervals[i]);
            }
            frames += intervals.Count;
        }

        public override string ToString() =>
            $"{slow} of {frames} (goal none: {(slow == 0 ? "met" : "not met")}), worst {worst:0.0} ms"
            + (slow == 0 ? "" : $" ({string.Join(", ", where.Take(Listed))}{(slow > Listed ? ", ..." : "")})");
    }

    /// <summary>
    /// The length of every frame of a recorded stretch of autoplay, from the first frame of play on: the time
    /// between the starts of two frames, as the session's real-time stamps give it (the last frame has none).
    /// </summary>
    private static List<double> PlayIntervals(string program, string folder, string build, Stretch stretch)
    {
        var name = $"{stretch.Name}-{build}";
        var record = Path.Combine(folder, $"play-{name}.session");
        var data = Path.Combine(folder, $"data-play-{name}");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string> { "--autoplay", "--seed", stretch.Seed.ToString(CultureInfo.InvariantCulture), "--frames", stretch.Frames.ToString(CultureInfo.InvariantCulture), "--record", record, "--data-dir", data };
        if (stretch.Settings != null)
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.json"), stretch.Settings);
        }
        args.AddRange(stretch.Options);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using (var process = Process.Start(start)!)
        {
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{program} failed to play (exit {process.ExitCode}): {errors.Result}");
            }
        }
        // The game's log names each level state it enters.
        if (!File.ReadLines(Path.Combine(data, GameFolders.LogFileName)).Contains(stretch.Reaches))
        {
            Console.WriteLine($"  ({name} never reached {stretch.Reaches} in {stretch.Frames} frames: its first use is not in the figures)");
        }
        var played = Session.Read(record).Frames;
        var intervals = new List<double>();
        for (var i = 1; i < played.Count; i++)
        {
            intervals.Add((played[i].RealTimeSinceStartup - played[i - 1].RealTimeSinceStartup) * 1000.0);
        }
        return intervals;
    }

    // The screenshot lines reach the terminal only with --verbose.
    private static string[] GameArgs(string folder, string name) =>
        new[] { "--frames", "1", "--window-size", "540x960", "--data-dir", Path.Combine(folder, $"data-{name}"), "--screenshots", Path.Combine(folder, "shots"), "--verbose" };

    // The game starts Mesa's CPU rasteriser with 4 threads itself; the bare program gets the same, not one per core.
    private static Dictionary<string, double> TimeBare(string program, string folder) =>
        Time(program, [Path.Combine(folder, "bare.png")], Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "4");

    /// <summary>
    /// Milliseconds from the start of the process to each line of its output that begins with "screenshot ", by the
    /// picture's file name (the title's is written on a worker, so its line may come after a later picture's).
    /// </summary>
    private static Dictionary<string, double> Time(string program, string[] args, string? rasteriserThreads = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (rasteriserThreads != null)
        {
            start.Environment["LP_NUM_THREADS"] = rasteriserThreads;
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var marks = new Dictionary<string, double>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("screenshot ", StringComparison.Ordinal))
            {
                marks[Path.GetFileName(line)] = clock.Elapsed.TotalMilliseconds;
            }
        }
        process.WaitForExit();
        if (marks.Count == 0)
        {
            throw new InvalidOperationException($"{program} saved no picture (exit {process.ExitCode}); is a display set?");
        }
        return marks;
    }

    /// <summary>One build's runs: the bare program's picture, the game's title and its first frame of play; medians.</summary>
    private sealed class Figures
    {
        private readonly List<double> bare = new();
        private readonly List<double> title = new();
        private readonly List<double> scene = new();

        public double Bare => Median(bare);

        public double Title => Median(title);

        public double Scene => Median(scene);

        public void Add(Dictionary<string, double> bareMarks, Dictionary<string, double> gameMarks)
        {
            bare.Add(bareMarks.Values.Single());
            title.Add(gameMarks[GameLauncher.TitleScreenshot]);
            // One frame is played: its picture is the first level state's.
            scene.Add(gameMarks.Single(mark => mark.Key != GameLauncher.TitleScreenshot).Value);
        }

        private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
    }
}
