using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Chopline.Engine;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// A backlog left on disk, drained by the next launch at 60 frames a second of real time through the
/// development collector: without a limit, behind a body limit and behind a rate limit of requests a
/// second (the collector's own, and nginx's in front of it where nginx is installed), each with the time
/// it took next to what the limit allows.
/// </summary>
public static class LimitedDrain
{
    private const int BodyLimit = 64 * 1024;
    private const int RatePerSecond = 2;
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(6);
    private static readonly TimeSpan Outage = TimeSpan.FromSeconds(15);

    public static void Run(IReadOnlyList<string> args)
    {
        var records = args.Count > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20_000;
        var rate = RatePerSecond.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine($"backlog of {records} records at 60 frames a second through the development collector:");
        var free = Drain(records, "no limit", []);
        var body = Drain(records, $"body limit {BodyLimit / 1024} KB", ["--max-body-bytes", BodyLimit.ToString(CultureInfo.InvariantCulture)]);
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
        if (!Nginx.Installed)
        {
            Console.WriteLine($"  (no nginx at {Nginx.Program}: the drains behind nginx's limiter are left out)");
            return;
        }
        foreach (var status in new[] { 503, 429 })
        {
            foreach (var retryAfter in new[] { false, true })
            {
                var limited = Drain(records, $"behind nginx at {RatePerSecond} a second, {status}{(retryAfter ? " with Retry-After: 1" : "")}", [], nginx => nginx.Limited(status, retryAfter));
                Console.WriteLine($"  / the limiter's bound ({allowed:F1} s): {limited.Seconds / allowed:F2} from the first upload (goal 1.5 or less)");
            }
        }
    }

    /// <summary>
    /// Times from the launch and from the first upload's start to the last record taken (the launch's
    /// first push interval is the same for all and no limit's doing).
    /// </summary>
    /// <summary>
    /// The same backlog through an outage of 15 s from the first upload: nginx in front of the collector
    /// answering every upload as a server that is down would, or with "shard-down", a shard of a two-shard
    /// cluster under the collector killed and started again. Each gives the time from the outage's end to
    /// the last record taken, against the drain with no outage in the same run.
    /// </summary>
    public static void RunOutages(IReadOnlyList<string> args)
    {
        var shardDown = args.Count > 0 && args[0] == "shard-down";
        var numbers = args.Skip(shardDown ? 1 : 0).ToList();
        var records = numbers.Count > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 20_000;
        if (shardDown)
        {
            using var cluster = new ClusterRun();
            Console.WriteLine($"backlog of {records} records at 60 frames a second through the development collector on a two-shard cluster:");
            var whole = Drain(records, "no outage", cluster.CollectorOptions);
            cluster.Empty();
            var down = Drain(records, $"shard 2 killed for {Outage.TotalSeconds:0} s", cluster.CollectorOptions, outage: (_ => cluster.Kill(2), _ => cluster.Restart(2)));
            Console.WriteLine($"  drained {down.AfterOutage:F1} s after the shard answered again (goal 10 or less), against {whole.Seconds:F1} s for the whole drain with no outage");
            return;
        }
        if (!Nginx.Installed)
        {
            Console.WriteLine($"no nginx at {Nginx.Program}: the outages are made by nginx in front of the collector");
            return;
        }
        Console.WriteLine($"backlog of {records} records at 60 frames a second through nginx and the development collector:");
        var free = Drain(records, "no outage", [], nginx => nginx.PassOn);
        foreach (var (name, location) in new[]
        {
            ("500", Nginx.Answering(500)),
            ("503 with Retry-After: 1 and X-Store-Unavailable (the collector's store down)", Nginx.Answering(503, "Retry-After 1", "X-Store-Unavailable 1")),
            ("503 alone", Nginx.Answering(503)),
        })
        {
            var down = Drain(records, $"{Outage.TotalSeconds:0} s outage of {name}", [], nginx => nginx.PassOn, (nginx => nginx!.Change(location), nginx => nginx!.Change(nginx.PassOn)));
            Console.WriteLine($"  drained {down.AfterOutage:F1} s after the outage's end (goal 10 or less), against {free.Seconds:F1} s for the whole drain with no outage");
        }
    }

    /// <param name="limits">The collector's own options.</param>
    /// <param name="front">What nginx in front of the collector does with the uploads, when one is wanted.</param>
    /// <param name="outage">Begun at the first upload's start and ended, on a worker, 15 s later; its end is when that work is done.</param>
    private static Result Drain(int records, string what, string[] limits, Func<Nginx, string>? front = null, (Action<Nginx?> Begin, Action<Nginx?> End)? outage = null)
    {
        var folder = Directory.CreateTempSubdirectory("chopline-limited-").FullName;
        var output = Path.Combine(folder, "collected.jsonl");
        var collector = new DevelopmentCollector(output, limits);
        using var nginx = front == null ? null : new Nginx(collector.Endpoint, RatePerSecond);
        try
        {
            BacklogDrain.PileUp(folder, records);
            if (nginx != null)
            {
                nginx.Change(front!(nginx));
            }
            Analytics.ResetClassState();
            using var host = BacklogDrain.Launch(folder, new EngineLog(toConsole: false), nginx?.Endpoint ?? collector.Endpoint);
            var wall = Stopwatch.StartNew();
            var firstUpload = TimeSpan.Zero;
            Task? ending = null;
            var ended = TimeSpan.Zero;
            var next = TimeSpan.Zero;
            while (Analytics.state.eventLog.Count > 0 && wall.Elapsed < Bound)
            {
                host.Step();
                if (firstUpload == TimeSpan.Zero && Analytics.state.isRequestRunning)
                {
                    firstUpload = wall.Elapsed;
                    outage?.Begin(nginx);
                }
                if (outage is { } down && ending == null && firstUpload > TimeSpan.Zero && wall.Elapsed - firstUpload >= Outage)
                {
                    // Off the frame loop: a shard takes seconds to start, and the client's frames go on meanwhile.
                    ending = Task.Run(() => down.End(nginx));
                }
                if (ending is { IsCompleted: true } && ended == TimeSpan.Zero)
                {
                    ending.GetAwaiter().GetResult();
                    ended = wall.Elapsed;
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
                + $"{collector.Accepted} batches taken, {nginx?.Refused ?? collector.Refused} refused; {left} left; every record once and in order: {arrived.SequenceEqual(Enumerable.Range(0, records))}");
            return new Result(seconds, total.TotalSeconds, collector.Accepted, (total - ended).TotalSeconds);
        }
        finally
        {
            collector.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed record Result(double Seconds, double FromLaunch, int Accepted, double AfterOutage);
}
