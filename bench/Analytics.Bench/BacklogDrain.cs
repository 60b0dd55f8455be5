using System.Diagnostics;
using System.Text.Json;
using Chopline.Engine;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// A backlog left on disk by a launch without a server, drained by the next launch through the
/// development collector (started as its own process): every frame of that launch from its first,
/// the main thread's allocation per batch, the process's CPU and the managed heap's peak over the
/// load and the drain, and whether every record arrived in order.
/// </summary>
public static class BacklogDrain
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);

    public static DrainResult Run(int records)
    {
        var folder = Directory.CreateTempSubdirectory("chopline-drain-").FullName;
        var output = Path.Combine(folder, "collected.jsonl");
        var collector = new DevelopmentCollector(output);
        try
        {
            var stringBytes = PileUp(folder, records);
            // The next launch finds the backlog on disk and drains it, as after a long outage.
            Analytics.ResetClassState();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            using var heap = new HeapWatch();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var log = new EngineLog(toConsole: false);
            using var host = Launch(folder, log, collector.Endpoint);
            var frames = new List<double>();
            var clock = new Stopwatch();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var firstUpload = -1;
            var collections = GC.CollectionCount(0);
            var wall = Stopwatch.StartNew();
            // Paced as the game runs, 60 frames a second: the work a frame waits on shows as it would in play.
            var next = TimeSpan.Zero;
            var (working, unread, idle) = (0, 0, 0);
            while (Analytics.state.eventLog.Count > 0 && wall.Elapsed < TimeSpan.FromMinutes(5))
            {
                // What the frame finds as it begins, once the first upload has started.
                if (firstUpload >= 0)
                {
                    _ = Analytics.state.www switch
                    {
                        null => idle++,
                        { IsDone: true } => unread++,
                        _ => working++,
                    };
                }
                clock.Restart();
                host.Step();
                frames.Add(clock.Elapsed.TotalMilliseconds);
                if (firstUpload < 0 && (Analytics.state.isRequestRunning || Analytics.state.uploadsAnswered > 0))
                {
                    firstUpload = frames.Count - 1;
                }
                next += FrameTime;
                if (next > wall.Elapsed)
                {
                    Thread.Sleep(next - wall.Elapsed);
                }
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            var uploads = Analytics.state.uploadsAnswered;
            collections = GC.CollectionCount(0) - collections;
            host.Shutdown();
            var cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            var peak = heap.Stop();
            // Every batch answered is in the file; stopping it makes sure no write is still going on.
            collector.Dispose();
            var arrived = File.ReadLines(output).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(r => r.TryGetProperty("n", out _)).Select(r => r.GetProperty("n").GetInt32()).ToList();
            Console.WriteLine($"backlog of {records} records through the development collector:");
            Console.WriteLine($"  drained in {wall.Elapsed.TotalSeconds:F1} s, {frames.Count} frames, {uploads} uploads; {Analytics.state.eventLog.Count} left");
            var starts = Math.Max(1, working + unread + idle);
            Console.WriteLine($"  frame starts with an upload working: {100.0 * working / starts:F1} % (goal at least 90 %); "
                + $"with its answer in but not yet read {100.0 * unread / starts:F1} %, with none in flight {100.0 * idle / starts:F1} %");
            var slowest = frames.IndexOf(frames.Max());
            // The first upload of a launch loads and compiles the upload path, whatever the backlog.
            var firstUploadText = slowest == firstUpload ? "the first upload's" : $"frame {slowest + 1}; the first upload's, frame {firstUpload + 1}, took {frames[firstUpload]:F3} ms";
            Console.WriteLine($"  slowest frame {frames[slowest]:F3} ms ({firstUploadText}), {frames.Count(f => f > 4.0)} frames over 4 ms");
            var later = frames.Skip(firstUpload + 1).ToList();
            Console.WriteLine($"  after the first upload: slowest frame {later.Max():F3} ms, {later.Count(f => f > 4.0)} frames over 4 ms");
            frames.Sort();
            Console.WriteLine($"  frame time: median {frames[frames.Count / 2]:F3} ms, 99th {frames[frames.Count * 99 / 100]:F3} ms; {collections} collections during the drain");
            Console.WriteLine($"  main thread allocated {allocated / 1024 / Math.Max(1, uploads)} KiB per upload; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1024 / 1024} MiB");
            Console.WriteLine($"  client CPU over the load and the drain {cpuSeconds:F2} s, {cpuSeconds / records * 1e6:F2} µs per record");
            Console.WriteLine($"  managed heap at its peak {peak / 1024 / 1024} MiB over the records' own strings of {stringBytes / 1024 / 1024} MiB ({(double)peak / stringBytes:F2} x)");
            Console.WriteLine($"  arrived {arrived.Count}, in order and complete: {arrived.SequenceEqual(Enumerable.Range(0, records))}");
            return new DrainResult(records, cpuSeconds, peak, stringBytes);
        }
        finally
        {
            collector.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A launch with uploads off that logs the records and quits, leaving them in the event log file;
    /// returns the bytes the records' strings take in memory.
    /// </summary>
    internal static long PileUp(string folder, int records)
    {
        using var host = Launch(folder, new EngineLog(toConsole: false), endpoint: "");
        for (var n = 0; n < records; n++)
        {
            Analytics.LogEvent("backlog", new OrderedDictionary<string, object?> { ["n"] = n, ["score"] = 1234, ["level_id"] = "12" });
        }
        // A string is a 24-byte object (header, type, length and terminator, rounded) and two bytes a character.
        var bytes = Analytics.state.eventLog.Sum(r => 24L + 2L * r.Length);
        host.Step();
        host.Shutdown();
        return bytes;
    }

    internal static GameHost Launch(string folder, EngineLog log, string endpoint)
    {
        var settings = new SettingsStore(Path.Combine(folder, "settings.json"), log);
        var host = new GameHost(new HeadlessBackend(), new Platform(new Application(folder, "com.bench", "1.0"), settings, log, new RandomSource(1)));
        // As the game starts: the client is built with the scene, which settles the heap once loaded.
        host.LoadScene(scene => Analytics.Init(new Settings { BundleIdentifier = "com.bench", BundleVersion = "1.0", DeviceIdentifier = "bench", ApiEndpoint = endpoint, LogLevel = LogLevel.ERROR }, scene));
        GameHost.SettleAfterLoading();
        return host;
    }
}
