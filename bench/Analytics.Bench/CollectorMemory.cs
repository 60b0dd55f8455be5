using System.Globalization;
using System.Text;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// The development collector's resident memory around bursts of ten uploads at once: records far
/// larger than any the client writes, and batches as large as the client sends, each against the same
/// number of records in small uploads. Each burst is measured before, just after, and once the
/// collector has been left alone for a few seconds.
/// </summary>
public static class CollectorMemory
{
    private const int AtOnce = 10;
    private static readonly TimeSpan Rest = TimeSpan.FromSeconds(4);

    public static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("chopline-bench-memory-").FullName;
        try
        {
            using var collector = new DevelopmentCollector(Path.Combine(folder, "events.jsonl"));
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
            // Warm: the first uploads and the first page load the collector's code.
            for (var i = 0; i < 20; i++)
            {
                Post(http, collector, Batch(i, 10, 100));
            }
            using (http.GetAsync(new Uri(collector.Endpoint.Replace("/eventv", "/", StringComparison.Ordinal))).GetAwaiter().GetResult())
            {
            }
            Thread.Sleep(Rest);
            Console.WriteLine($"collector at rest: {Mb(collector.ResidentBytes)}");
            var big = "[{\"type\":\"big\",\"pad\":\"" + new string('x', 5_000_000) + "\"}]";
            Burst(http, collector, "one 5 MB record each", Enumerable.Repeat(big, AtOnce).ToList());
            // The client's largest batch (its body limit is 1,000,000 bytes), against the same records in
            // small uploads: the store keeps what it took either way, so the anchor's growth is the data's.
            for (var round = 0; round < 3; round++)
            {
                var seed = round * 1000;
                Burst(http, collector, "25,000 records in batches of 2,500 (1 MB)", Enumerable.Range(0, AtOnce).Select(n => Batch(seed + n, 2500, 300)).ToList());
                Burst(http, collector, "25,000 other records in uploads of 100 (anchor)", Enumerable.Range(0, 250).Select(n => Batch(seed + 500 + n, 100, 300)).ToList());
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Burst(HttpClient http, DevelopmentCollector collector, string what, List<string> bodies)
    {
        var before = collector.ResidentBytes;
        var statuses = bodies.AsParallel().WithDegreeOfParallelism(AtOnce).Select(body => Post(http, collector, body)).ToList();
        var after = collector.ResidentBytes;
        Thread.Sleep(Rest);
        var rested = collector.ResidentBytes;
        Console.WriteLine($"{bodies.Count} uploads, {AtOnce} at once, {what} (answered {string.Join(", ", statuses.Distinct().Order())}): " +
            $"before {Mb(before)}, just after {Mb(after)}, {Rest.TotalSeconds:0} s later {Mb(rested)} ({Mb(rested - before)} above before)");
    }

    private static string Batch(int seed, int records, int pad) => "[" + string.Join(",", Enumerable.Range(0, records).Select(i =>
        string.Create(CultureInfo.InvariantCulture, $$"""{"type":"level_start","time":{{1767225600000L + seed * 10_000L + i}},"sid":"s{{seed}}","udid":"d{{seed % 7}}","level_id":"1","pad":"{{new string('p', pad)}}"}"""))) + "]";

    private static int Post(HttpClient http, DevelopmentCollector collector, string datas)
    {
        using var content = new StringContent("datas=" + Uri.EscapeDataString(datas), Encoding.ASCII, "application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, collector.Endpoint + "5") { Content = content };
        // A body refused for its size is answered before it is sent.
        request.Headers.ExpectContinue = true;
        using var answer = http.Send(request);
        return (int)answer.StatusCode;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0", CultureInfo.InvariantCulture) + " MB";
}
