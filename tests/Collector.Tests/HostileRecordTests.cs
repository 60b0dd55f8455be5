/*
 * Sends awkward records over HTTP to one collector on the embedded store and one on the cluster,
 * and expects the same status from both. After each upload the dashboard page must still render,
 * and at the end the two stores must hold the same JSON. A second test puts rows straight into a
 * store, past the upload checks, to see that the A/B query copes with malformed groups. Collectors
 * are started through one helper that remembers them, so Dispose can stop them before their folder
 * is deleted.
 */
using System.Net;
using System.Text;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>
/// Records made to break a page, sent to a collector over each store: both stores take or refuse each
/// alike, and the dashboard over what they hold still answers.
/// </summary>
public sealed class HostileRecordTests : IDisposable, IClassFixture<SharedCluster>
{
    /// <summary>
    /// Midnight UTC on 2026-01-01 in Unix milliseconds. It is a string so that constant
    /// interpolated records, such as Plain below, can include it.
    /// </summary>
    private const string Day = "1767225600000";

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-collector-hostile-").FullName;
    private readonly HttpClient http = new();
    private readonly SharedCluster shared;
    /// <summary>
    /// Holds the collectors to stop at the end, and its count numbers their output files.
    /// </summary>
    private readonly List<CollectorServer> servers = new();

    public HostileRecordTests(SharedCluster shared) => this.shared = shared;

    public void Dispose()
    {
        // Collectors stop before the folder goes, since their output files lie in it.
        servers.ForEach(s => s.Dispose());
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<string, string, HttpStatusCode> Records => new()
    {
        { "an A/B key with =", $$"""{"type":"level_start","time":{{Day}},"udid":"d","ab_a=b":1}""", HttpStatusCode.BadRequest },
        { "a NUL in an A/B name", $$"""{"type":"level_start","time":{{Day}},"udid":"d","ab_a\u0000b":1}""", HttpStatusCode.BadRequest },
        { "a NUL in a type", $$"""{"type":"level_start\u0000FORGED","time":{{Day}},"udid":"d"}""", HttpStatusCode.BadRequest },
        { "a lone surrogate", $$"""{"type":"level_start","time":{{Day}},"udid":"\ud800"}""", HttpStatusCode.BadRequest },
        { "a fraction for a group", $$"""{"type":"level_start","time":{{Day}},"udid":"d","ab_coach":0.5}""", HttpStatusCode.BadRequest },
        { "a text for a group", $$"""{"type":"level_start","time":{{Day}},"udid":"d","ab_coach":"two"}""", HttpStatusCode.BadRequest },
        { "a huge record", $$"""{"type":"level_start","time":{{Day}},"udid":"d","pad":"{{new string('x', UploadForm.MaxRecordBytes)}}"}""", HttpStatusCode.RequestEntityTooLarge },
        { "a long record just under the bound", $$"""{"type":"{{new string('t', 30_000)}}","time":{{Day}},"udid":"{{new string('u', 30_000)}}","level_id":"1"}""", HttpStatusCode.OK },
        { "markup and quotes", $$"""{"type":"<script>alert(1)</script>","time":{{Day}},"udid":"'\"&","ad_type":"</td>","ab_x":2}""", HttpStatusCode.OK },
        { "a time beyond any day", """{"type":"level_start","time":253402300799999,"udid":"d","level_id":"1"}""", HttpStatusCode.OK },
        { "a level beyond a whole number", $$"""{"type":"level_failed","time":{{Day}},"udid":"d","level_id":"99999999999","score":1e300}""", HttpStatusCode.OK },
    };

    [SkippableTheory]
    [MemberData(nameof(Records))]
    public async Task EachStoreTakesOrRefusesTheRecordAlikeAndThePageStillAnswers(string what, string record, HttpStatusCode status)
    {
        var duckDb = Collector();
        var cluster = shared.Started;
        // Emptied before the collector starts, because the cluster still holds what the previous
        // case stored and the counts below are exact.
        cluster.Empty();
        var clickHouse = Collector(cluster.CollectorOptions());
        // An ordinary record sent first, so the page has data to show even when the record under
        // test is refused.
        const string Plain = $$"""{"type":"level_start","time":{{Day}},"udid":"p","level_id":"2","ab_coach":1}""";

        foreach (var collector in new[] { duckDb, clickHouse })
        {
            Assert.Equal(HttpStatusCode.OK, await Post(collector, Plain));
            // Compares inside Assert.True to name the record and the store on failure, which
            // Assert.Equal would not.
            Assert.True(status == await Post(collector, record), $"{what} on {collector.StoredIn}");
            // The default range ends on the newest record's day, the other holds every record a page can show.
            foreach (var range in new[] { "", "?from=1970-01-01&to=9998-12-31" })
            {
                using var page = await http.GetAsync(collector.Address + "/" + range);
                var html = await page.Content.ReadAsStringAsync();
                Assert.True(page.StatusCode == HttpStatusCode.OK, $"{what} on {collector.StoredIn}: {(int)page.StatusCode} {html}");
                // Holds for the whole page, so a type of <script>alert(1)</script> must come out
                // escaped, and the page's own markup may not contain a bare script tag either.
                Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
                // The newest records are shown cut short, so no record makes the page long.
                Assert.InRange(html.Length, 1, 40_000);
            }
        }
        // Sorted by text, because the two stores need not return records in the same order; what
        // is compared is the exact JSON each one kept.
        var stored = new[] { duckDb, clickHouse }.Select(c => c.Store.Newest(Everything, 10).Select(r => r.Json).Order(StringComparer.Ordinal).ToList()).ToList();
        Assert.Equal(stored[0], stored[1]);
        // Two when the record was taken, the plain one and it; one when it was refused, so a
        // refusal must leave nothing behind.
        Assert.Equal(status == HttpStatusCode.OK ? 2 : 1, duckDb.Store.Count());
        Assert.Equal(duckDb.Store.Count(), clickHouse.Store.Count());
    }

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public async Task GroupsStoredBeforeTheyWereCheckedAreLeftOutOfTheAbTable(string store)
    {
        var collector = store == "duckdb" ? Collector() : Collector(WithEmptyCluster());
        // As records taken before names and groups were checked left them, straight into the store.
        var groups = new[] { "a=b=1", "coach=x", "cut", "coach=", "coach=1.5", "coach=99999999999", "coach=2" };
        // Seven rows, one second apart, on devices d0 to d6. Each has a random key, since keys
        // made from the JSON would be the same for all of them and the rows would pass for
        // duplicates.
        var rows = groups.Select((ab, i) => new StoredRecord
        {
            Key = Guid.NewGuid(),
            Received = DateTime.UtcNow,
            Json = "{}"u8.ToArray(),
            Time = new DateTimeOffset(2026, 1, 1, 0, 0, i, TimeSpan.Zero).ToUnixTimeMilliseconds(),
            Type = "level_success"u8.ToArray(),
            Device = Encoding.UTF8.GetBytes("d" + i),
            AbGroups = Encoding.UTF8.GetBytes(ab),
        }).ToList();
        // Goes round the upload path, which answers 400 to a text or a fraction as a group.
        collector.Store.Insert(rows);

        // Only "coach=2", on device d6, is a name with a whole number that fits an int: 1.5 is a
        // fraction and 99999999999 is too large. That leaves one row with one player, who
        // converted.
        Assert.Equal(new[] { ("coach", 2, 1L, 1L) }, collector.Store.Variants(Everything, Everything.To).Select(v => (v.Test, v.Variant, v.Players, v.Converted)));
        // Every panel over them, on the page and in the export.
        foreach (var path in new[] { "/?from=2026-01-01&to=2026-01-01", "/api/dashboard?from=2026-01-01&to=2026-01-01" })
        {
            using var answer = await http.GetAsync(collector.Address + path);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{path} on {store}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        }
    }

    /// <summary>
    /// The same wide range that the page test asks for in its query, with no variant filter.
    /// </summary>
    private static DashboardFilter Everything => new(new DateOnly(1970, 1, 1), new DateOnly(9998, 12, 31), null);

    private string[] WithEmptyCluster()
    {
        var cluster = shared.Started;
        cluster.Empty();
        return cluster.CollectorOptions();
    }

    /// <summary>
    /// Gives each collector its own output file, events0.jsonl and then events1.jsonl, so two in
    /// one test do not share one. With no options it runs on the default embedded store.
    /// </summary>
    private CollectorServer Collector(params string[] options)
    {
        var server = CollectorServer.Start(Path.Combine(folder, $"events{servers.Count}.jsonl"), TextWriter.Null, options);
        servers.Add(server);
        return server;
    }

    private async Task<HttpStatusCode> Post(CollectorServer collector, string record)
    {
        // Wraps the record in a one-element array and percent-encodes it. An & or = inside the
        // record then cannot end the form field, and the ASCII encoding loses nothing.
        using var content = new StringContent("datas=" + Uri.EscapeDataString($"[{record}]"), Encoding.ASCII, "application/x-www-form-urlencoded");
        using var answer = await http.PostAsync(collector.Endpoint + "5", content);
        return answer.StatusCode;
    }
}
