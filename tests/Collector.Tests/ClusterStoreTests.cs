/*
 * Runs a collector inside the test process against the two-shard cluster and checks what it
 * answers, what it stores and what it writes to its output file. xUnit builds a new instance for
 * each test, so the folder and HTTP client are a test's own, while the cluster is shared by the
 * class. Tests of a working collector begin with Start, which empties the tables before it starts
 * the collector; the others take the cluster directly. A test that stops the servers, holds back
 * merges or renames a table undoes it in a finally block, since the next test meets the same
 * cluster.
 */
using System.Net;
using System.Text;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>The collector over the two-shard cluster: a row the table holds twice, the cluster going away, and two collectors behind a load balancer.</summary>
public sealed class ClusterStoreTests : IDisposable, IClassFixture<SharedCluster>
{
    /// <summary>
    /// Sent and later compared as exact text, so a change in spacing or field order matters. The
    /// time is midnight UTC on 2026-01-01, and B follows A by one second, on the same level and
    /// device.
    /// </summary>
    private const string A = """{"type":"level_start","time":1767225600000,"sid":"s","udid":"d","level_id":"1"}""";
    private const string B = """{"type":"level_failed","time":1767225601000,"sid":"s","udid":"d","score":10,"level_id":"1"}""";

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-collector-cluster-").FullName;
    private readonly HttpClient http = new();
    private readonly SharedCluster shared;
    /// <summary>
    /// Set by Start and still null in tests that never call it, which is why Dispose asks first.
    /// </summary>
    private CollectorServer? server;

    public ClusterStoreTests(SharedCluster shared) => this.shared = shared;

    public void Dispose()
    {
        // The collector goes before the folder, because its output file lies in there.
        server?.Dispose();
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public async Task ARecordTheTableHoldsTwiceIsCountedOnce()
    {
        var (cluster, collector) = Start();
        // The last has no time of its own: the newest records show it by its arrival.
        const string Untimed = """{"type":"session_start","sid":"s","udid":"d"}""";
        Assert.Equal(HttpStatusCode.OK, await Post(collector, A, B, Untimed));
        // As two collectors that took the same record at once would leave it: a second row of each key,
        // kept apart while merges wait.
        foreach (var shard in cluster.Servers)
        {
            // Must come before the copying below: a merge in between could fold the two rows of a
            // key into one, and the test would then prove nothing.
            cluster.Query(shard, "SYSTEM STOP MERGES");
        }
        try
        {
            foreach (var shard in cluster.Servers)
            {
                cluster.Query(shard, "INSERT INTO chopline.records_local SELECT * FROM chopline.records_local");
            }
            // Three records with two rows each. This shows the duplicates are really there before
            // the collector's own figures are checked.
            Assert.Equal("6", cluster.Query(cluster.Servers[0], "SELECT count() FROM chopline.records"));

            Assert.Equal(3, collector.Store.Count());
            Assert.Equal(new FunnelRow(1, 1, 0, 1, 0, 0), Assert.Single(collector.Store.Funnel(Everything)));
            // A single row also shows that the untimed record adds no day of its own.
            Assert.Equal(new DailyRow(new DateOnly(2026, 1, 1), 0, 1, 1), Assert.Single(collector.Store.Daily(Everything)));
            Assert.Equal(new FailRow(1, 1, 1, 10), Assert.Single(collector.Store.Fails(Everything)));
            // Both sides are sorted, so this checks which records come back and how often, not
            // their order.
            Assert.Equal(new[] { Untimed, A, B }.Order(StringComparer.Ordinal), collector.Store.Newest(Everything, 10).Select(r => r.Json).Order(StringComparer.Ordinal));
        }
        finally
        {
            // In the finally block, so that a failed assertion does not leave merges stopped for
            // the tests that follow.
            foreach (var shard in cluster.Servers)
            {
                cluster.Query(shard, "SYSTEM START MERGES");
            }
        }
    }

    [SkippableFact]
    public async Task WhileTheClusterIsDownAnUploadIs503AndStoresNothingUntilItIsSentAgain()
    {
        var (cluster, collector) = Start();
        Assert.Equal(HttpStatusCode.OK, await Post(collector, A));

        cluster.Stop();
        try
        {
            // Posted here rather than through Post, which returns the status and drops the body
            // that is checked below.
            using var content = Form(B);
            using var refused = await http.PostAsync(collector.Endpoint + "5", content);
            var said = await refused.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.Contains("send them again later", said, StringComparison.Ordinal);
            // Lines of a .NET stack trace begin this way, so the client must get a message and not
            // a trace.
            Assert.DoesNotContain("   at ", said, StringComparison.Ordinal);
            using var page = await http.GetAsync(new Uri(collector.Address + "/"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
            Assert.StartsWith("the store cannot answer now:", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        finally
        {
            // The servers come back with their data, so A is still stored when it is sent again
            // below.
            cluster.Restart();
        }

        // The client sends the refused batch again, and the one taken before its answer was lost.
        Assert.Equal(HttpStatusCode.OK, await Post(collector, A, B));
        Assert.Equal(2, collector.Store.Count());
        // The exact order tells the story: A was written by the first upload, the refused upload
        // wrote nothing, and the last one added B without repeating A.
        Assert.Equal(new[] { A, B }, File.ReadAllLines(collector.OutputFile!));
    }

    [SkippableFact]
    public async Task TwoCollectorsBehindALoadBalancerStoreEachRecordOnce()
    {
        var (cluster, first) = Start();
        // Shares the cluster with the first collector but writes a file of its own, so the two
        // files can be added up at the end.
        using var second = CollectorServer.Start(Path.Combine(folder, "second.jsonl"), TextWriter.Null, cluster.CollectorOptions());
        var taken = new int[2];
        first.Taken += (_, _) => Interlocked.Increment(ref taken[0]);
        second.Taken += (_, _) => Interlocked.Increment(ref taken[1]);
        using var balancer = new LoadBalancer(new[] { first.Address, second.Address });
        // Each record has its own time, and i % 3 spreads the 210 evenly over levels 1 to 3.
        // Chunks of 10 make 21 batches, so batch 0 is sent as request 0 and again as request 21,
        // one even and one odd.
        var records = Enumerable.Range(0, 210)
            .Select(i => $$"""{"type":"level_start","time":{{1767225600000 + i}},"sid":"s","udid":"d{{i % 7}}","level_id":"{{1 + i % 3}}"}""").ToList();
        var batches = records.Chunk(10).ToList();

        // Every batch twice, as clients whose answers were lost; with an odd number of batches taken
        // in turn, each second copy goes to the other collector.
        foreach (var batch in batches.Concat(batches))
        {
            using var content = Form(batch);
            using var answer = await http.PostAsync(balancer.Address + "/eventv5", content);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        // Of 42 uploads each collector must have taken between 1 and 41; otherwise one did all the
        // work and the test says nothing about two.
        Assert.All(taken, uploads => Assert.InRange(uploads, 1, batches.Count * 2 - 1));
        // Both count the same cluster, so each sees all 210 records and not just those it took
        // itself.
        Assert.Equal(records.Count, first.Store.Count());
        Assert.Equal(records.Count, second.Store.Count());
        Assert.Equal(new[] { 70L, 70, 70 }, first.Store.Funnel(Everything).Select(row => row.Starts));
        // Each collector wrote down only what was new to the cluster: together, every record once.
        Assert.Equal(records.Order(StringComparer.Ordinal), File.ReadAllLines(first.OutputFile!).Concat(File.ReadAllLines(second.OutputFile!)).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public async Task ALargeBatchIsLookedUpAndStoredWhole()
    {
        // Many uploads that waited together are one lookup of their keys: far more than the client's 500 a
        // batch, sent as one body far above the client's.
        var (_, collector) = Start("--max-body-bytes", "16777216");
        // The records lie one second apart, 30,000 seconds or a little over eight hours in all.
        // Once escaped they make a form of about 4 MB, within the 16 MiB allowed above.
        var records = Enumerable.Range(0, 30_000)
            .Select(i => $$"""{"type":"level_start","time":{{1767225600000 + i * 1000L}},"sid":"s","udid":"d{{i % 50}}","level_id":"1"}""").ToArray();

        Assert.Equal(HttpStatusCode.OK, await Post(collector, records));
        // Now every key is already stored, so neither the count nor the file may grow.
        Assert.Equal(HttpStatusCode.OK, await Post(collector, records));
        Assert.Equal(records.Length, collector.Store.Count());
        Assert.Equal(records.Length, File.ReadAllLines(collector.OutputFile!).Length);
    }

    [SkippableFact]
    public void TheCollectorsHashOfATextIsTheServers()
    {
        var cluster = shared.Started;
        // Every length through each branch of the hash and three turns of its long loop, bytes above 0x7F too.
        var texts = Enumerable.Range(0, 200).Select(length => Enumerable.Range(0, length).Select(i => (byte)(i * 37 + length * 11)).ToArray()).ToList();
        // The texts travel as hex because arbitrary bytes cannot stand in a quoted SQL string;
        // unhex restores them on the server. arrayJoin makes one row of each element, so the
        // answer has one hash a line, compared below in the order of the list.
        var hashes = cluster.Query(cluster.Servers[0],
            $"SELECT cityHash64(unhex(t)) FROM (SELECT arrayJoin([{string.Join(",", texts.Select(t => $"'{Convert.ToHexString(t)}'"))}]) AS t)");
        Assert.Equal(texts.Select(t => CityHash.Hash64(t).ToString(System.Globalization.CultureInfo.InvariantCulture)), hashes.Split('\n'));
    }

    [SkippableFact]
    public async Task EachRecordGoesStraightToTheShardTheDistributedTablePutsItOn()
    {
        var (cluster, collector) = Start();
        // Devices of many lengths, and records of none.
        var records = Enumerable.Range(0, 300).Select(i => i % 30 == 0
            ? $$"""{"type":"session_start","time":{{1767225600000 + i}},"sid":"s{{i}}"}"""
            : $$"""{"type":"level_start","time":{{1767225600000 + i}},"sid":"s","udid":"{{new string('d', 1 + i % 70)}}{{i % 13}}","level_id":"1"}""").ToArray();
        Assert.Equal(HttpStatusCode.OK, await Post(collector, records));

        // A second copy of every row through the Distributed table: it meets its first on the same shard.
        foreach (var shard in cluster.Servers)
        {
            cluster.Query(shard, "SYSTEM STOP MERGES");
        }
        try
        {
            foreach (var shard in cluster.Servers)
            {
                // With this setting the insert returns only once the rows are on their shards.
                // Without it they may still be queued when the counts below are read.
                cluster.Query(shard, "INSERT INTO chopline.records SELECT * FROM chopline.records_local", "insert_distributed_sync=1");
            }
            var held = cluster.Servers.Select(shard => cluster.Query(shard, "SELECT count(), uniqExact(key), countIf(udid IS NULL) FROM chopline.records_local").Split('\t').Select(long.Parse).ToArray()).ToList();
            // Columns are rows, distinct keys and rows without udid. Had the collector and the
            // Distributed table disagreed on a record, its two copies would lie on different
            // shards, and a shard would hold fewer than two rows for that key.
            Assert.All(held, shard => Assert.Equal(2 * shard[1], shard[0]));
            // Neither shard may hold everything, or agreement on the place would be trivial.
            Assert.All(held, shard => Assert.InRange(shard[1], 1, records.Length - 1));
            // A key present on both shards would be counted twice and push the sum above 300.
            Assert.Equal(records.Length, held.Sum(shard => shard[1]));
            // The 10 records without udid, two rows each.
            Assert.Equal(20, held.Sum(shard => shard[2]));
        }
        finally
        {
            foreach (var shard in cluster.Servers)
            {
                cluster.Query(shard, "SYSTEM START MERGES");
            }
        }
    }

    [SkippableFact]
    // The cluster runs on Debian's server only.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AClusterThatRefusesTheCollectorStopsItsStartWithTheReason()
    {
        // Start is not used, because here every start of a collector has to fail.
        var cluster = shared.Started;
        var events = Path.Combine(folder, "events.jsonl");
        var unknown = Assert.Throws<SetupException>(() => CollectorServer.Start(events, TextWriter.Null, cluster.CollectorOptions().Concat(new[] { "--clickhouse-user", "nobody" }).ToArray()));
        Assert.Contains("Unknown user nobody", unknown.Message, StringComparison.Ordinal);
        // The reader is checked at the start as well, not at the first page.
        var wrong = Path.Combine(folder, "wrong.password");
        File.WriteAllText(wrong, "guess");
        File.SetUnixFileMode(wrong, UnixFileMode.UserRead);
        var refused = Assert.Throws<SetupException>(() => CollectorServer.Start(events, TextWriter.Null, cluster.CollectorOptions(readerPasswordFile: wrong)));
        Assert.Contains("Wrong password for user chopline_reader", refused.Message, StringComparison.Ordinal);
        // The message names the user but must not repeat the password read from the file.
        Assert.DoesNotContain("guess", refused.Message, StringComparison.Ordinal);

        // Renamed on both servers, then back in the finally block, as the other tests need the
        // table under its usual name.
        Rename("chopline.records", "chopline.records_away");
        try
        {
            var missing = Assert.Throws<SetupException>(() => CollectorServer.Start(events, TextWriter.Null, cluster.CollectorOptions()));
            Assert.Contains("has no table chopline.records", missing.Message, StringComparison.Ordinal);
        }
        finally
        {
            Rename("chopline.records_away", "chopline.records");
        }

        void Rename(string from, string to)
        {
            foreach (var server in cluster.Servers)
            {
                cluster.Query(server, $"RENAME TABLE {from} TO {to}");
            }
        }
    }

    /// <summary>
    /// A century of days, so the dates shut out none of the records these tests send.
    /// </summary>
    private static DashboardFilter Everything => new(new DateOnly(2000, 1, 1), new DateOnly(2100, 1, 1), null);

    /// <summary>
    /// Emptying comes first, so the collector starts with no records of an earlier test. Extra
    /// options are appended after the cluster's own. The collector is kept in the field for Dispose
    /// to end, so a test should call this only once.
    /// </summary>
    private (Cluster Cluster, CollectorServer Collector) Start(params string[] options)
    {
        var cluster = shared.Started;
        cluster.Empty();
        server = CollectorServer.Start(Path.Combine(folder, "events.jsonl"), TextWriter.Null, cluster.CollectorOptions().Concat(options).ToArray());
        return (cluster, server);
    }

    /// <summary>
    /// Joins the records into one JSON array under the form field datas. Escaping leaves only ASCII
    /// characters, so the ASCII encoding loses nothing.
    /// </summary>
    private static StringContent Form(params string[] records) =>
        new("datas=" + Uri.EscapeDataString("[" + string.Join(",", records) + "]"), Encoding.ASCII, "application/x-www-form-urlencoded");

    private async Task<HttpStatusCode> Post(CollectorServer collector, params string[] records)
    {
        using var content = Form(records);
        using var answer = await http.PostAsync(collector.Endpoint + "5", content);
        return answer.StatusCode;
    }
}
