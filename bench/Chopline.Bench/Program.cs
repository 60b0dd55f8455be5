using System.Globalization;
using Chopline.Bench;

// Plays the real scene headless with the built-in player and measures the busiest stretch of play:
// stretches of 600 frames (three unless told), the first of which still includes the runtime's own warming up.
var warmupLimit = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20000;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
using var benchmark = new PlayBenchmark(seed: 7);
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
