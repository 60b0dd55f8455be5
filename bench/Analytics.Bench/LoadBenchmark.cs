/*
 * Writes an event log file of the given number of records into a temporary folder, launches a
 * headless client on that folder, then times the client's LoadEventLog and BinaryFormatter in turn
 * on the same file. Time measures each load, and Run prints the medians and their ratio. The
 * client's state is static, so Run resets it on the way out and needs a freshly reset client to
 * start from.
 */
using System.Diagnostics;
using System.Runtime.Serialization.Formatters.Binary;
using Chopline.Engine;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// The client's load of an event log file of drain-sized records against the runtime's own reader of
/// the same file: both warmed, then timed in alternation, medians compared.
/// </summary>
public static class LoadBenchmark
{
    private const int Rounds = 15;

    public static void Run(int records)
    {
        var folder = Directory.CreateTempSubdirectory("chopline-load-").FullName;
        try
        {
            // The client is launched on this folder, so the file must carry the name the client
            // looks for.
            var path = Path.Combine(folder, Analytics.EVENT_LOG_FILE);
            var texts = Enumerable.Range(0, records).Select(Record).ToList();
            using (var stream = File.Create(path))
            {
                StringListFormat.Write(stream, texts, texts.Capacity);
            }
            var log = new EngineLog(toConsole: false);
            using var host = new GameHost(new HeadlessBackend(), new Platform(new Application(folder, "com.bench", "1.0"), new SettingsStore(log), log, new RandomSource(1)));
            host.LoadScene(_ => { });
            Analytics.Init(new Settings { BundleIdentifier = "com.bench", BundleVersion = "1.0", DeviceIdentifier = "bench", LogLevel = LogLevel.ERROR }, host.Scene);
            // The launch's file work has to finish before the journal is deleted, or a late write
            // could bring it back.
            Analytics.SettleFileWork(TimeSpan.FromSeconds(30));
            // Only the file: the launch above wrote a journal of its own first records.
            File.Delete(Path.Combine(folder, Analytics.JOURNAL_FILE));

            var ours = new List<double>();
            var theirs = new List<double>();
            // Rounds -3 to -1 only warm both readers; rounds 0 to 14 give the 15 timings of each.
            for (var round = -3; round < Rounds; round++)
            {
                var client = Time(Analytics.LoadEventLog);
                var runtime = Time(() =>
                {
                    using var stream = File.OpenRead(path);
#pragma warning disable SYSLIB0011
                    _ = new BinaryFormatter().Deserialize(stream);
#pragma warning restore SYSLIB0011
                });
                if (round >= 0)
                {
                    ours.Add(client);
                    theirs.Add(runtime);
                }
            }
            // Checks the log the last round left: a load that lost records, or added to the
            // previous load's, fails here before any figure is printed.
            if (Analytics.state.eventLog.Count != records)
            {
                throw new InvalidOperationException($"the client loaded {Analytics.state.eventLog.Count} of {records} records");
            }
            var ourMedian = Median(ours);
            var theirMedian = Median(theirs);
            Console.WriteLine($"loading an event log of {records} records ({new FileInfo(path).Length / 1024} KiB), medians of {Rounds}:");
            Console.WriteLine($"  the client's load     {ourMedian:F1} ms (read once, shape check)");
            Console.WriteLine($"  BinaryFormatter       {theirMedian:F1} ms   (ours / theirs = {ourMedian / theirMedian:F2})");
            host.Shutdown();
        }
        finally
        {
            Analytics.ResetClassState();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A record as the drain's backlog has them.</summary>
    private static string Record(int n) =>
        $"{{\"type\":\"backlog\",\"time\":{1798000000000 + n},\"sid\":\"0123456789abcdef0123456789abcdef\",\"app_id\":\"com.bench\",\"version\":\"1.0\",\"os\":\"linux\",\"os_version\":6,\"udid\":\"bench\",\"n\":{n},\"score\":1234,\"level_id\":\"12\"}}";

    private static double Time(Action action)
    {
        // Collects before the clock starts, so the previous load's garbage is not charged to this
        // one.
        GC.Collect();
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Sorts the caller's list in place; with 15 values the middle one is at index 7.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
