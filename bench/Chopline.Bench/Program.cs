using System.Globalization;
using Chopline.Bench;

// Plays the real scene headless with the built-in player and measures the busiest stretch of play:
// three stretches of 600 frames, the first of which still includes the runtime's own warming up.
var warmupLimit = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20000;
using var benchmark = new PlayBenchmark(seed: 7);
var busy = benchmark.WarmUp(warmupLimit);
Console.WriteLine(busy
    ? $"busy play (combo 5, playing) reached after {benchmark.FrameCount} frames"
    : $"busy play was not reached within {warmupLimit} frames; measuring anyway");
for (var round = 1; round <= 3; round++)
{
    Console.WriteLine($"stretch {round}:");
    Console.WriteLine(benchmark.Measure(600).Report());
}
return busy ? 0 : 1;
