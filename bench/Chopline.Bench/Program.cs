using System.Globalization;
using Chopline.Bench;
using Chopline.Engine.Window;
using Chopline.Engine;

// Busy play with the built-in player. Modes:
//   play [WARMUP] [ROUNDS]   headless (default): stretches of 600 frames next to the physics package's own floor,
//                            with the bytes they allocate
//   window [SECONDS] [DIR]   the real window (run under xvfb-run), with multisampling on and then off;
//                            a picture of each halfway into DIR
//   allocations [FRAMES]     headless, the types that steady play allocates, from the runtime's samples
//   collections [SECONDS]    the real window (run under xvfb-run), autoplay with template copies reused and
//                            made anew, side by side: the collections and their pauses in each process
//   start [RUNS]             start-up of the game next to a bare raylib program opening the same window,
//                            normal and native builds
var mode = args.Length > 0 ? args[0] : "play";
int Number(int index, int fallback) => args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;
switch (mode)
{
    case "window":
        // One process for each: a virtual screen resets when its last window closes and refuses the next for a while.
        foreach (var multisampling in new[] { "on", "off" })
        {
            var child = ChildProcess.Start("window-one", multisampling, args.Length > 1 ? args[1] : "60", args.Length > 2 ? args[2] : "");
            child.WaitForExit();
        }
        return 0;
    case "window-one":
        WindowBenchmark.Run(args[1] == "on" ? Multisampling.On : Multisampling.Off, double.Parse(args[2], CultureInfo.InvariantCulture), args[3].Length > 0 ? args[3] : null);
        return 0;
    case "collections":
        // Both at once, so each meets the same load on a shared machine.
        var children = new List<System.Diagnostics.Process>();
        foreach (var reuse in new[] { "on", "off" })
        {
            children.Add(ChildProcess.Start("collections-one", reuse, args.Length > 1 ? args[1] : "600"));
        }
        children.ForEach(child => child.WaitForExit());
        return 0;
    case "collections-one":
        CollectionsBenchmark.Run(args[1] == "on", double.Parse(args[2], CultureInfo.InvariantCulture));
        return 0;
    case "start":
        StartBenchmark.Run(Number(1, 7));
        return 0;
    case "allocations":
        using (var benchmark = new PlayBenchmark(seed: 7))
        {
            benchmark.WarmUp(20000);
            using var sampler = new AllocationSampler();
            var result = benchmark.Measure(Number(1, 30000));
            Console.WriteLine(result.Report());
            foreach (var (type, bytes) in sampler.Top(25))
            {
                Console.WriteLine($"  {bytes / (double)result.Frames,8:0.0} B/frame  {type}");
            }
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
                var result = benchmark.Measure(600);
                Console.WriteLine(result.Report());
                // The game steps its physics every 0.02 s of game time: five steps in six 60 Hz frames.
                var floor = PhysicsFloor.MicrosecondsPerStep(3000) * (1.0 / 60.0) / 0.02;
                Console.WriteLine($"  physics package floor (one dynamic body) {floor:0.0} us per frame; busy play is {result.MicrosecondsPerFrame / floor:0.00}x the floor");
            }
            return busy ? 0 : 1;
        }
}
