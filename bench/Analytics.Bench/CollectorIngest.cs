using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// Many clients draining their backlogs into the collector's store at once (the embedded database, or
/// a two-shard cluster started for the run): each posts
/// batches of 500 records as the client does, the next as soon as the last is answered. Prints
/// records a second and the collector's CPU per record; checks that every record was stored once.
/// </summary>
public static class CollectorIngest
{
    private const int Batch = 500;

    public static void Run(int clients, int recordsEach, bool onCluster)
    {
        var folder = Directory.CreateTempSubdirectory("chopline-bench-ingest-").FullName;
        using var cluster = onCluster ? new ClusterRun() : null;
        try
        {
            using var collector = new DevelopmentCollector(null, cluster?.CollectorOptions ?? new[] { "--db", Path.Combine(folder, "events.duckdb") });
            var bodies = Enumerable.Range(0, clients).Select(c => Bodies(c, recordsEach)).ToList();
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
            var cpuBefore = collector.Cpu;
            var clock = Stopwatch.StartNew();
            Task.WaitAll(bodies.Select(client => Task.Run(async () =>
            {
                foreach (var body in client)
                {
                    using var content = new ByteArrayContent(body);
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
                    using var answer = await http.PostAsync(collector.Endpoint + "5", content);
                    answer.EnsureSuccessStatusCode();
                }
            })).ToArray());
            var seconds = clock.Elapsed.TotalSeconds;
            var cpu = (collector.Cpu - cpuBefore).TotalSeconds;
            var total = (long)clients * recordsEach;
            Console.WriteLine($"collector ingest: {clients} clients x {recordsEach} records into {(onCluster ? "the two-shard cluster" : "DuckDB")} in {seconds:F2} s: " +
                $"{total / seconds:N0} records/s, collector CPU {cpu / total * 1e6:F2} µs per record ({cpu:F1} s)");
            SpinWait.SpinUntil(() => collector.Stored >= total, TimeSpan.FromSeconds(10));
            Console.WriteLine($"stored once: {collector.Stored} of {total} records{(collector.Stored == total ? "" : " (MISSING RECORDS)")}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A client's backlog as ready form bodies, records shaped like the game's.</summary>
    private static List<byte[]> Bodies(int client, int records)
    {
        var bodies = new List<byte[]>();
        var start = new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        for (var first = 0; first < records; first += Batch)
        {
            var datas = new StringBuilder("[");
            for (var i = first; i < Math.Min(records, first + Batch); i++)
            {
                var type = (i % 4) switch { 0 => "level_start", 1 => "level_failed", 2 => "ad_displayed", _ => "level_success" };
                datas.Append(i == first ? "" : ",").Append(CultureInfo.InvariantCulture,
                    $"{{\"type\":\"{type}\",\"time\":{start + i * 250L},\"sid\":\"{client:x8}0000000000000000000000aa\",\"app_id\":\"com.chopline.game\",\"version\":\"1.0.0\",\"os\":\"linux\",\"os_version\":6,\"udid\":\"{client:x8}00000000000000000000dd\",\"ab_coach\":{client % 3},\"idfa\":\"2dbb01e8-0834-f37b-34a4-ff166553ebcd\",\"score\":{i * 7 % 5000},\"level_id\":\"{1 + i / 40 % 30}\"}}");
            }
            bodies.Add(Encoding.ASCII.GetBytes("datas=" + Uri.EscapeDataString(datas.Append(']').ToString())));
        }
        return bodies;
    }
}
