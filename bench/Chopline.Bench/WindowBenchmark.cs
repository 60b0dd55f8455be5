/*
 * Opens a real window, runs one seeded play in it and prints frame timings to the console. Run
 * times the window opening and the scene building, steps frames through Intervals until play is
 * busy, then measures a second stretch of the given length. Both stretches use the same play and
 * stopwatch, so the second carries on from the state the first reached.
 */
using System.Diagnostics;
using Chopline.Engine.Window;
using Chopline.Engine;
using Chopline.Game;

namespace Chopline.Bench;

/// <summary>
/// Busy autoplay in the real window for a stretch of real time: the frame intervals the player sees
/// and what the main thread spent on them.
/// </summary>
public static class WindowBenchmark
{
    /// <summary>Plays busy autoplay for the given seconds; halfway it saves a picture into the folder, if one is given.</summary>
    public static void Run(Multisampling multisampling, double seconds, string? shots)
    {
        var opening = Stopwatch.StartNew();
        // The size the bare raylib program opens, so figures compare across modes.
        var window = new WindowBackend("Chopline bench", (_, monitor) => WindowPlacement.Sized(monitor, 540, 960), multisampling);
        var opened = opening.Elapsed.TotalMilliseconds;
        using var play = new PlayBenchmark(seed: 7, window);
        Console.WriteLine($"window, {window.Renderer}, multisampling {(window.IsMultisampled ? "on" : "off")}:");
        Console.WriteLine($"  window open in {opened:0} ms; scene built and first frame drawn {opening.Elapsed.TotalMilliseconds - opened:0} ms later");
        var clock = Stopwatch.StartNew();
        // Gives up waiting after 60 seconds, so the measured stretch still starts if play never
        // gets busy.
        var warming = Intervals(play, clock, () => play.Busy || clock.Elapsed.TotalSeconds > 60.0);
        Console.WriteLine($"  the next 45 frames: worst {warming.Take(45).Max():0.0} ms; {warming.Count(i => i > 33.4)} of {warming.Count} frames over 33 ms until busy play after {clock.Elapsed.TotalSeconds:0.0} s");
        // Both processor baselines are read after the warm-up, which keeps its cost out of the
        // per-frame figures.
        var cpuStart = ThreadClock.Now;
        var processStart = Process.GetCurrentProcess().TotalProcessorTime;
        clock.Restart();
        var shot = shots == null ? null : Path.Combine(shots, $"busy-msaa-{(window.IsMultisampled ? "on" : "off")}.png");
        var busy = Intervals(play, clock, () =>
        {
            // Checked before each step; clearing shot afterwards limits this to one request. With
            // 10 seconds asked for, it comes at the first check from 5 seconds on.
            if (shot != null && clock.Elapsed.TotalSeconds >= seconds / 2)
            {
                play.Host.Platform.Application.RequestScreenshot(shot);
                shot = null;
            }
            return clock.Elapsed.TotalSeconds >= seconds;
        });
        var cpu = ThreadClock.Now - cpuStart;
        var processCpu = Process.GetCurrentProcess().TotalProcessorTime - processStart;
        var total = busy.Sum();
        busy.Sort();
        // Needs the sorted list: of 250 intervals, p99 reads index 247. The Min keeps a p of 1
        // inside the list.
        double Percentile(double p) => busy[Math.Min(busy.Count - 1, (int)(p * busy.Count))];
        Console.WriteLine($"  busy play: {busy.Count} frames in {total / 1000.0:0.0} s = {busy.Count * 1000.0 / total:0.0} fps; "
            + $"interval p50 {Percentile(0.5):0.0} ms, p99 {Percentile(0.99):0.0} ms, max {busy[^1]:0.0} ms; {busy.Count(i => i > 33.4)} frames over 33 ms");
        Console.WriteLine($"  per frame: main thread cpu {cpu.TotalMilliseconds / busy.Count:0.00} ms, whole process cpu {processCpu.TotalMilliseconds / busy.Count:0.00} ms; still busy at the end: {play.Busy}");
    }

    /// <summary>
    /// Each interval runs from the end of one step to the end of the next, so time spent in done
    /// counts towards the following frame.
    /// </summary>
    private static List<double> Intervals(PlayBenchmark play, Stopwatch clock, Func<bool> done)
    {
        var intervals = new List<double>();
        var last = clock.Elapsed;
        while (!done())
        {
            play.Host.Step();
            var now = clock.Elapsed;
            intervals.Add((now - last).TotalMilliseconds);
            last = now;
        }
        return intervals;
    }
}
