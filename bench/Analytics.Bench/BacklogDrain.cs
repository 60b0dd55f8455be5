using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Chopline.Engine;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// 100,000 waiting records drained through the development collector (started as its own process):
/// the slowest frame, the main thread's allocation per batch, and whether every record arrived in order.
/// </summary>
public static class BacklogDrain
{
    public static void Run(string collectorDll, int records)
    {
        var folder = Directory.CreateTempSubdirectory("chopline-drain-").FullName;
        var port = FreePort();
        var output = Path.Combine(folder, "collected.jsonl");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var arg in new[] { collectorDll, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", output })
        {
            start.ArgumentList.Add(arg);
        }
        using var collector = Process.Start(start)!;
        try
        {
            collector.StandardOutput.ReadLine();
            var log = new EngineLog(toConsole: false);
            using var host = new GameHost(new HeadlessBackend(), new Platform(new Application(folder, "com.bench", "1.0"), new SettingsStore(log), log, new RandomSource(1)));
            host.LoadScene(_ => { });
            Analytics.Init(new Settings { BundleIdentifier = "com.bench", BundleVersion = "1.0", DeviceIdentifier = "bench", ApiEndpoint = $"http://127.0.0.1:{port}/eventv", LogLevel = LogLevel.ERROR }, host.Scene);
            for (var n = 0; n < records; n++)
            {
                Analytics.LogEvent("backlog", new OrderedDictionary<string, object?> { ["n"] = n, ["score"] = 1234, ["level_id"] = "12" });
            }
            // A histogram, not a list: millions of frames in a list would make the benchmark's own garbage.
            var frames = new FrameTimes();
            var clock = new Stopwatch();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var uploads = 0;
            var last = Analytics.state.lastPush;
            var wall = Stopwatch.StartNew();
            while (Analytics.state.eventLog.Count > 0 && wall.Elapsed < TimeSpan.FromMinutes(5))
            {
                clock.Restart();
                host.Step();
                frames.Add(clock.Elapsed.TotalMilliseconds);
                if (Analytics.state.lastPush != last)
                {
                    last = Analytics.state.lastPush;
                    uploads++;
                }
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            host.Shutdown();
            Thread.Sleep(500);
            var arrived = File.ReadLines(output).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(r => r.TryGetProperty("n", out _)).Select(r => r.GetProperty("n").GetInt32()).ToList();
            Console.WriteLine($"backlog of {records} records through the development collector:");
            Console.WriteLine($"  drained in {wall.Elapsed.TotalSeconds:F1} s, {frames.Count} frames, {uploads} uploads; {Analytics.state.eventLog.Count} left");
            Console.WriteLine($"  frame time: median {frames.Percentile(0.5):F2} ms, 99th {frames.Percentile(0.99):F2} ms, slowest {frames.Slowest:F3} ms, {frames.Over(4.0)} frames over 4 ms");
            Console.WriteLine($"  main thread allocated {allocated / 1024 / Math.Max(1, uploads)} KiB per upload; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1024 / 1024} MiB");
            Console.WriteLine($"  arrived {arrived.Count}, in order and complete: {arrived.SequenceEqual(Enumerable.Range(0, records))}");
        }
        finally
        {
            collector.Kill();
            collector.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Frame times in buckets of 0.01 ms up to 100 ms, and the slowest exactly.</summary>
    private sealed class FrameTimes
    {
        private const double Bucket = 0.01;
        private readonly long[] counts = new long[10_001];

        public long Count { get; private set; }

        public double Slowest { get; private set; }

        public void Add(double milliseconds)
        {
            counts[(int)Math.Min(milliseconds / Bucket, counts.Length - 1)]++;
            Count++;
            Slowest = Math.Max(Slowest, milliseconds);
        }

        public double Percentile(double share)
        {
            var seen = 0L;
            for (var i = 0; i < counts.Length; i++)
            {
                seen += counts[i];
                if (seen >= share * Count)
                {
                    return (i + 1) * Bucket;
                }
            }
            return Slowest;
        }

        public long Over(double milliseconds)
        {
            var over = 0L;
            for (var i = (int)(milliseconds / Bucket); i < counts.Length; i++)
            {
                over += counts[i];
            }
            return over;
        }
    }
}
