using System.Net;
using System.Text;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>What the collector answers to an upload and what it stores of it, in the embedded store and, where the test says, in the cluster.</summary>
public sealed class UploadTests : IDisposable, IClassFixture<SharedCluster>
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-collector-upload-").FullName;
    private readonly HttpClient http = new();
    private readonly SharedCluster cluster;
    private readonly CollectorServer server;
    private CollectorServer? onCluster;

    public UploadTests(SharedCluster cluster)
    {
        this.cluster = cluster;
        server = CollectorServer.Start(Path.Combine(folder, "events.jsonl"), TextWriter.Null);
    }

    private string[] Lines => LinesOf(server);

    public void Dispose()
    {
        onCluster?.Dispose();
        server.Dispose();
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The collector over that store, duckdb or clickhouse; the cluster's records table is emptied first.</summary>
    private CollectorServer On(string store)
    {
        if (store == "duckdb")
        {
            return server;
        }
        var started = cluster.Started;
        started.Empty();
        return onCluster = CollectorServer.Start(Path.Combine(folder, "cluster.jsonl"), TextWriter.Null, started.CollectorOptions());
    }

    private static string[] LinesOf(CollectorServer collector) => File.ReadAllLines(collector.OutputFile!);

    [Theory]
    [InlineData("datas=%5B%7B%22a%22%3A%22%FF%22%7D%5D", HttpStatusCode.BadRequest, "not valid UTF-8")]
    [InlineData("datas=%5B%7B%22a%22%3A%22%C0%AF%22%7D%5D", HttpStatusCode.BadRequest, "not valid UTF-8")]
    [InlineData("datas=%5B%7B%22a%22%3A%22%ED%A0%80%22%7D%5D", HttpStatusCode.BadRequest, "not valid UTF-8")]
    [InlineData("datas=not+json", HttpStatusCode.BadRequest, "not JSON")]
    [InlineData("datas=%5B%7B%7D%5D+x", HttpStatusCode.BadRequest, "not JSON")]
    [InlineData("datas=%7B%22type%22%3A%22a%22%7D", HttpStatusCode.BadRequest, "not a JSON array")]
    [InlineData("datas=%5B%7B%22type%22%3A%22a%22%7D%2C7%5D", HttpStatusCode.BadRequest, "not an object")]
    [InlineData("other=%5B%7B%7D%5D", HttpStatusCode.BadRequest, "no \\\"datas\\\" field")]
    [InlineData("datas=", HttpStatusCode.BadRequest, "no \\\"datas\\\" field")]
    public async Task ABadUploadIsRefusedWithItsReasonAndNothingIsStored(string body, HttpStatusCode status, string reason)
    {
        using var answer = await Post(server.Endpoint + "5", body);

        Assert.Equal(status, answer.StatusCode);
        Assert.Contains(reason, await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, server.Store.Count());
        Assert.Empty(Lines);
    }

    [Theory]
    // An A/B key with '=' in its name once broke the A/B panel's parsing of every page holding it.
    [InlineData("""[{"type":"a","ab_a=b":1}]""", HttpStatusCode.BadRequest, "record 1: the A/B key \"ab_a=b\" is not")]
    [InlineData("""[{"type":"a"},{"type":"a","ab_":1}]""", HttpStatusCode.BadRequest, "record 2: the A/B key \"ab_\" is not")]
    [InlineData("""[{"type":"a","ab_t\u0000x":1}]""", HttpStatusCode.BadRequest, "the field name \"ab_t\\u0000x\" holds a NUL character")]
    [InlineData("""[{"type":"a","ab_coach":1.5}]""", HttpStatusCode.BadRequest, "the A/B group \"ab_coach\" is 1.5, not a whole number")]
    [InlineData("""[{"type":"a","ab_coach":"1"}]""", HttpStatusCode.BadRequest, "the A/B group \"ab_coach\" is a string, not a whole number")]
    [InlineData("""[{"type":"a","ab_coach":3000000000}]""", HttpStatusCode.BadRequest, "the A/B group \"ab_coach\" is 3000000000, not a whole number")]
    // One store cut typed texts at a NUL and the other kept them, so the two counted differently.
    [InlineData("""[{"type":"level_start\u0000FORGED"}]""", HttpStatusCode.BadRequest, "field \"type\" holds a NUL character")]
    [InlineData("""[{"type":"a","extra":{"deep":["x","\u0000"]}}]""", HttpStatusCode.BadRequest, "field \"extra\".\"deep\"[1] holds a NUL character")]
    // An escaped half of a surrogate pair is no text at all: it was a 500 the client retried for ever.
    [InlineData("""[{"type":"\ud800"}]""", HttpStatusCode.BadRequest, "field \"type\" holds a lone surrogate")]
    [InlineData("""[{"type":"a","\udc00x":1}]""", HttpStatusCode.BadRequest, "the name of field 2 holds a lone surrogate")]
    public async Task ARecordTheStoresCannotKeepAlikeIsRefusedNamingTheField(string datas, HttpStatusCode status, string reason)
    {
        using var answer = await PostDatas(datas);

        Assert.Equal(status, answer.StatusCode);
        Assert.Contains(reason, System.Text.Json.JsonSerializer.Deserialize<string>(await answer.Content.ReadAsStringAsync()), StringComparison.Ordinal);
        Assert.Equal(0, server.Store.Count());
        Assert.Empty(Lines);
    }

    [Theory]
    [InlineData(UploadForm.MaxRecordBytes, HttpStatusCode.OK)]
    [InlineData(UploadForm.MaxRecordBytes + 1, HttpStatusCode.RequestEntityTooLarge)]
    public async Task ARecordAboveItsBoundIsTooLarge(int bytes, HttpStatusCode status)
    {
        var start = """{"type":"big","pad":""";
        var record = start + "\"" + new string('x', bytes - start.Length - 3) + "\"}";
        Assert.Equal(bytes, record.Length);

        using var answer = await PostDatas("[{\"type\":\"small\"}," + record + "]");

        Assert.Equal(status, answer.StatusCode);
        Assert.Equal(status == HttpStatusCode.OK ? 2 : 0, server.Store.Count());
    }

    [Fact]
    public async Task ABodyAboveTheBoundIsRefusedBeforeItIsRead()
    {
        // Four times the client's largest batch: ten such uploads at once once kept hundreds of megabytes.
        var datas = $$"""[{"type":"big","pad":"{{new string('x', 4 * 1024 * 1024)}}"}]""";
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Endpoint + "5")
        {
            Content = new StringContent("datas=" + Uri.EscapeDataString(datas), Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        // The answer comes before the body is asked for.
        request.Headers.ExpectContinue = true;

        using var answer = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        Assert.Equal(0, server.Store.Count());
    }

    [Fact]
    public async Task ValidGroupsOfEveryNameCharacterAreTaken()
    {
        var name = UploadForm.AbNameCharacters[..UploadForm.MaxAbNameLength];
        using var answer = await PostDatas($$"""[{"type":"level_success","udid":"d","time":1767225600000,"ab_{{name}}":-3,"ab_b":0}]""");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(new[] { (name, -3, 1L, 1L), ("b", 0, 1L, 1L) }, server.Store.Variants(Everything, Everything.To).OrderByDescending(v => v.Test.Length).Select(v => (v.Test, v.Variant, v.Players, v.Converted)));
        // Each can be chosen as the dashboard's variant, and narrows to its player.
        Assert.True(DashboardFilter.IsVariant(name + "=-3"));
        Assert.Single(server.Store.Variants(Everything with { Variant = name + "=-3" }, Everything.To), v => v.Test == name);
    }

    [Theory]
    [InlineData("application/json", "/eventv5", HttpStatusCode.BadRequest)]
    [InlineData("application/x-www-form-urlencoded", "/eventv4", HttpStatusCode.NotFound)]
    public async Task AnUploadOfAnotherKindOrPathStoresNothing(string contentType, string path, HttpStatusCode status)
    {
        using var content = new StringContent("datas=%5B%7B%7D%5D", Encoding.UTF8);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        using var answer = await http.PostAsync(server.Address + path, content);

        Assert.Equal(status, answer.StatusCode);
        Assert.Equal(0, server.Store.Count());
    }

    [Theory]
    // White space and line breaks between tokens: one compact line.
    [InlineData("[ {\n  \"type\" : \"level_start\",\n  \"level_id\" : \"3\"\n} ]", "{\"type\":\"level_start\",\"level_id\":\"3\"}")]
    // Letters beyond ASCII stay as they are; escapes inside a text stay escapes.
    [InlineData("[{\"type\":\"crème\",\"note\":\"a\\nb \\\" \\\\\"}]", "{\"type\":\"crème\",\"note\":\"a\\nb \\\" \\\\\"}")]
    public async Task AnAcceptedRecordIsStoredAsOneCompactLine(string datas, string line)
    {
        using var answer = await PostDatas(datas);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(new[] { line }, Lines);
        Assert.Equal(line, Assert.Single(server.Store.Newest(Everything, 10)).Json);
    }

    [Fact]
    public async Task ARecordNestedFarDeeperThanTheClientWritesIsTaken()
    {
        // The client writes flat records; this is 200 levels inside one.
        var nested = string.Concat(Enumerable.Repeat("{\"n\":", 200)) + "1" + new string('}', 200);
        var datas = $"[{{\"type\":\"deep\",\"x\":{nested}}}]";

        using var answer = await PostDatas(datas);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(1, server.Store.Count());
    }

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public async Task ARecordSentTwiceIsStoredOnce(string store)
    {
        var collector = On(store);
        const string A = """{"type":"level_start","time":1767225600000,"sid":"s","udid":"d","level_id":"1"}""";
        const string B = """{"type":"level_failed","time":1767225601000,"sid":"s","udid":"d","score":10,"level_id":"1"}""";
        const string C = """{"type":"level_start","time":1767225602000,"sid":"s","udid":"d","level_id":"1"}""";

        using (var first = await PostDatas(collector, $"[{A},{B}]"))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }
        // Again after an answer the client did not see, then within one batch, then from many uploads at once.
        using (var again = await PostDatas(collector, $"[{A},{B}]"))
        {
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        }
        using (var twice = await PostDatas(collector, $"[{C},{C}]"))
        {
            Assert.Equal(HttpStatusCode.OK, twice.StatusCode);
        }
        var together = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => PostDatas(collector, $"[{B},{C},{A}]")));
        Assert.All(together, answer => Assert.Equal(HttpStatusCode.OK, answer.StatusCode));
        foreach (var answer in together)
        {
            answer.Dispose();
        }

        Assert.Equal(3, collector.Store.Count());
        Assert.Equal(new[] { A, B, C }, LinesOf(collector));
        var funnel = Assert.Single(collector.Store.Funnel(Everything));
        Assert.Equal(new FunnelRow(1, 2, 0, 1, 0, 0), funnel);
    }

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public async Task OverlappingUploadsAtOnceStoreEveryRecordOnce(string store)
    {
        var collector = On(store);
        var records = Enumerable.Range(0, 1_000)
            .Select(i => $$"""{"type":"level_start","time":{{1767225600000L + i}},"sid":"s","udid":"d{{i % 7}}","level_id":"1"}""").ToList();
        // Forty clients at once, each sending a stretch of 220 that overlaps its neighbours', so the inserts running together share keys.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(c =>
            PostDatas(collector, "[" + string.Join(",", records.Skip(c * 20).Take(220)) + "]")));
        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.StatusCode));
        foreach (var answer in answers)
        {
            answer.Dispose();
        }

        Assert.Equal(records.Count, collector.Store.Count());
        Assert.Equal(records.Order(StringComparer.Ordinal), LinesOf(collector).Order(StringComparer.Ordinal));
    }

    [SkippableTheory]
    // The embedded store keeps no other trace of a key: a record sent again after the window has let it go is stored again.
    [InlineData("duckdb", 4)]
    // The cluster's table folds the second row into the first.
    [InlineData("clickhouse", 3)]
    public async Task ARecordSentAgainAfterTheKeyWindowIsStoredAsTheStoreSays(string store, long counted)
    {
        var options = new List<string> { "--port", "0", "--key-window", "2" };
        if (store == "clickhouse")
        {
            cluster.Started.Empty();
            options.AddRange(cluster.Started.CollectorOptions());
        }
        else
        {
            options.AddRange(new[] { "--db", Path.Combine(folder, "window.duckdb") });
        }
        using var collector = CollectorServer.Start(CollectorOptions.Parse(options, out _)!, TextWriter.Null);
        const string A = """{"type":"level_start","time":1767225600000,"sid":"s","udid":"d","level_id":"1"}""";
        const string B = """{"type":"level_start","time":1767225601000,"sid":"s","udid":"d","level_id":"2"}""";
        const string C = """{"type":"level_start","time":1767225602000,"sid":"s","udid":"d","level_id":"3"}""";
        foreach (var datas in new[] { $"[{A},{B}]", $"[{B}]", $"[{C}]", $"[{A}]" })
        {
            using var answer = await PostDatas(collector, datas);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        // B, sent again while the window held it, is stored once either way.
        Assert.Equal(counted, collector.Store.Count());
        Assert.Equal(new[] { counted - 2, 1, 1 }, collector.Store.Funnel(Everything).Select(row => row.Starts));
    }

    [Fact]
    public async Task ARecordSentAgainAfterARestartIsStoredOnce()
    {
        const string Record = """{"type":"session_start","time":1767225600000,"sid":"s","udid":"d"}""";
        using (var first = await PostDatas($"[{Record}]"))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }
        server.Dispose();

        using var restarted = CollectorServer.Start(server.OutputFile!, TextWriter.Null);
        using var form = new StringContent("datas=" + Uri.EscapeDataString($"[{Record}]"), Encoding.ASCII, "application/x-www-form-urlencoded");
        using var again = await http.PostAsync(restarted.Endpoint + "5", form);

        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(1, restarted.Store.Count());
        Assert.Equal(new[] { Record }, File.ReadAllLines(restarted.OutputFile!));
    }

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public async Task OnlyAContinueVideoCountsAsAContinueOffered(string store)
    {
        var collector = On(store);
        const string Shown = """{"type":"ad_displayed","time":1767225600000,"udid":"d","ad_type":"{0}","ad_source":"{1}","level_id":"2"}""";
        var batch = new[] { ("REWARDED", "Continue"), ("REWARDED", "Coins"), ("INTERSTITIAL", "Interstitial") }
            .Select(ad => Shown.Replace("{0}", ad.Item1, StringComparison.Ordinal).Replace("{1}", ad.Item2, StringComparison.Ordinal))
            .Append("""{"type":"level_resumed","time":1767225601000,"udid":"d","level_id":"2"}""");
        using (var answer = await PostDatas(collector, "[" + string.Join(",", batch) + "]"))
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        Assert.Equal(new FunnelRow(2, 0, 0, 0, 1, 1), Assert.Single(collector.Store.Funnel(Everything)));
        var ads = collector.Store.Ads(Everything);
        Assert.Equal(new long?[] { null, null, 1 }, ads.Select(ad => ad.WatchedToTheEnd));
        Assert.Equal(new[] { "Interstitial", "Coins", "Continue" }, ads.Select(ad => ad.AdSource));
    }

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public async Task AFilterValueIsAParameterNotSqlText(string store)
    {
        var collector = On(store);
        // Versions that would end a quoted text, or turn an escape into another, if they reached the SQL as written.
        var hostile = new[] { "1.0", "it's", @"back\slash\", @"\'", "line\nbreak", "'; DROP TABLE records; --", "crème ✓" };
        var datas = "[" + string.Join(",", hostile.Select((version, i) =>
            $$"""{"type":"level_start","time":1767225600000,"udid":"d","version":{{System.Text.Json.JsonSerializer.Serialize(version)}},"os":{{System.Text.Json.JsonSerializer.Serialize(version)}},"level_id":"{{i + 1}}"}""")) + "]";
        using (var answer = await PostDatas(collector, datas))
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        Assert.Equal(hostile.Order(StringComparer.Ordinal), collector.Store.Versions());
        Assert.Equal(hostile.Order(StringComparer.Ordinal), collector.Store.Systems());
        for (var i = 0; i < hostile.Length; i++)
        {
            // Each version, and each system, finds its own record and no other.
            Assert.Equal(i + 1, Assert.Single(collector.Store.Funnel(Everything with { Version = hostile[i] })).Level);
            Assert.Equal(i + 1, Assert.Single(collector.Store.Funnel(Everything with { Os = hostile[i] })).Level);
        }
        Assert.Empty(collector.Store.Funnel(Everything with { Os = "x' OR os IS NOT NULL OR 'a'='a" }));
        Assert.Empty(collector.Store.Funnel(Everything with { Version = "1.0' OR '1'='1" }));
        Assert.Empty(collector.Store.Funnel(Everything with { Version = "x' OR version IS NOT NULL OR 'a'='a" }));
        Assert.Empty(collector.Store.Funnel(Everything with { Version = @"x\' OR 1 = 1 OR version = '" }));
        Assert.Equal(hostile.Length, collector.Store.Count());
    }

    private static DashboardFilter Everything => new(new DateOnly(2000, 1, 1), new DateOnly(2100, 1, 1), null);

    private Task<HttpResponseMessage> PostDatas(string datas) => PostDatas(server, datas);

    private Task<HttpResponseMessage> PostDatas(CollectorServer collector, string datas) => Post(collector.Endpoint + "5", "datas=" + Uri.EscapeDataString(datas));

    private async Task<HttpResponseMessage> Post(string url, string body)
    {
        using var content = new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded");
        return await http.PostAsync(url, content);
    }
}
