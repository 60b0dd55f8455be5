using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Chopline.Engine;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// A backlog left on disk, drained by the next launch at 60 frames a second of real time through the
/// development collector: without a limit, behind a body limit and behind a rate limit of requests a
/// second, each with the time it took next to what the limit allows.
/// </summary>
public static class LimitedDrain
{
    private const int BodyLimit = 64 * 1024;
    private const int RatePerSecond = 2;
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(6);

    public static void Run(IReadOnlyList<string> args)
    {
        var records = args.Count > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20_000;
        var rate = RatePerSecond.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine($"backlog of {records} records at 60 frames a second through the development collector:");
        var free = Drain(records, "no limit");
        var body = Drain(records, $"body limit {BodyLimit / 1024} KB", "--max-body-bytes", BodyLimit.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine($"  body limit / no limit: {body.FromLaunch / free.FromLaunch:F2} from the launch (goal 3 or less), {body.Seconds / free.Seconds:F2} from the first upload");
        // What the limiter allows: the batches the unlimited drain needed, at the limiter's rate.
        var allowed = (double)free.Accepted / RatePerSecond;
        foreach (var (name, options) in new[]
        {
            ("429", new[] { "--rate-limit", rate }),
            ("429 with Retry-After", new[] { "--rate-limit", rate, "--retry-after" }),
            ("503", new[] { "--rate-limit", rate, "--rate-status", "503" }),
        })
        {
            var limited = Drain(records, $"{RatePerSecond} a second, {name}", options);
            Console.WriteLine($"  / the limiter's bound ({free.Accepted} batches at {RatePerSecond} a second, {allowed:F1} s): {limited.Seconds / allowed:F2} from the first upload (goal 1.5 or less)");
        }
    }

    /// <summary>
    /// Times from the launch and from the first upload's start to the last record taken (the launch's
    /// first push interval is the same for all and no limit's doing).
    /// </summary>
    private static Result Drain(int records, string what, params string[] limits)
    {
        var folder = Directory.CreateTempSubdirectory("chopline-limited-").FullName;
        var output = Path.Combine(folder, "collected.jsonl");
        var collector = new DevelopmentCollector(output, limits);
        try
        {
            BacklogDrain.PileUp(folder, records);
            Analytics.ResetClassState();
            using var host = BacklogDrain.Launch(folder, new EngineLog(toConsole: false), collector.Endpoint);
            var wall = Stopwatch.StartNew();
            var firstUpload = TimeSpan.Zero;
            var next = TimeSpan.Zero;
            while (Analytics.state.eventLog.Count > 0 && wall.Elapsed < Bound)
            {
                host.Step();
                if (firstUpload == TimeSpan.Zero && Analytics.state.isRequestRunning)
                {
                    firstUpload = wall.Elapsed;
                }
                next += FrameTime;
                if (next > wall.Elapsed)
                {
                    Thread.Sleep(next - wall.Elapsed);
                }
            }
            var total = wall.Elapsed;
            var left = Analytics.state.eventLog.Count;
            host.Shutdown();
            collector.Dispose();
            var arrived = File.ReadLines(output).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(r => r.TryGetProperty("n", out _)).Select(r => r.GetProperty("n").GetInt32()).ToList();
            var seconds = (total - firstUpload).TotalSeconds;
            Console.WriteLine($"  {what}: {seconds:F1} s from the first upload ({total.TotalSeconds:F1} s from the launch), "
                + $"{collector.Accepted} batches taken, {collector.Refused} refused; {left} left; every record once and in order: {arrived.SequenceEqual(Enumerable.Range(0, records))}");
            return new Result(seconds, total.TotalSeconds, collector.Accepted);
        }
        finally
        {
            collector.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed record Result(double Seconds, double FromLaunch, int Accepted);
}
