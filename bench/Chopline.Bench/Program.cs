using System.Globalization;
using Chopline.Bench;
using Chopline.Engine;

// Busy play with the built-in player. Modes:
//   play [WARMUP] [ROUNDS]   headless (default): stretches of 600 frames next to the physics package's own floor
//   window [SECONDS]         the real window (run under xvfb-run), with multisampling on and then off
//   start [RUNS]             start-up of the game next to a bare raylib program opening the same window
var mode = args.Length > 0 ? args[0] : "play";
int Number(int index, int fallback) => args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;
switch (mode)
{
    case "window":
        foreach (var multisampling in new[] { Multisampling.On, Multisampling.Off })
        {
            WindowBenchmark.Run(multisampling, Number(1, 60));
        }
        return 0;
    default:
        var warmupLimit = Number(1, 20000);
        var rounds = Number(2, 3);
        using (var benchmark = new PlayBenchmark(seed: 7))
        {
            var busy = benchmark.WarmUp(warmupLimit);
            Console.WriteLine(busy
                ? $"busy play (combo 5, playing) reached after {benchmark.FrameCount} frames"
                : $"busy play was not reached within {warmupLimit} frames; measuring anyway");
            for (var round = 1; round <= rounds; round++)
            {
                Console.WriteLine($"stretch {round}:");
                Console.WriteLine(benchmark.Measure(600).Report());
            }
            return busy ? 0 : 1;
        }
}
