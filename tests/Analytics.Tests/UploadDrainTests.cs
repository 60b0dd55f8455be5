/*
 * Drives the analytics client against a LoopbackCollector and checks what arrived, in which
 * batches and when. A test builds the server, starts the client on its endpoint, logs records and
 * steps frames until the client's log has drained; it then reads the server's requests, statuses
 * and accepted records, and the side file where a refusal matters. Backlog records carry a running
 * number n, which shows loss, repeats and order in one comparison. Where timing counts, the server
 * is given the client's game clock. Dispose uses the server field, so a test has to assign it
 * before it ends.
 */
using System.Text.Json;
using Chopline.Collector;
using Xunit;

namespace Tallowin.Analytics.Tests;

/// <summary>
/// A backlog through a real loopback server that misbehaves in one way each: every record must
/// arrive once and in log order, or sit in the side file when the server refused it.
/// </summary>
[Collection(AnalyticsCollection.Name)]
public sealed class UploadDrainTests : IDisposable
{
    /// <summary>
    /// Two full batches and a rest: with the three records the client logs by itself the log holds
    /// 1203, which go as 500, 500 and 203.
    /// </summary>
    private const int Backlog = 1200;
    private readonly TestClient client = new();
    private LoopbackCollector server = null!;

    public void Dispose()
    {
        // The client is disposed before the server, so its shutdown does not run against a closed
        // endpoint.
        server.Release();
        client.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The names are also the switch keys of the test below, and those starting with "answers " or
    /// "lets 2 uploads a second" are parsed for their status and options. Rewording one changes
    /// what the server does, and a name that matches no arm runs against a server with its
    /// defaults.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "accepts everything",
        "refuses batches above 50 records",
        "refuses any batch holding record 700",
        "fails three times, then accepts",
        "refuses connections at first",
        "never answers the first request",
        "reads slowly",
        "refuses bodies above 64 KB",
        "lets 2 uploads a second through, answering 429",
        "lets 2 uploads a second through, answering 429 with Retry-After",
        "lets 2 uploads a second through, answering 503",
        "answers 500 for 15 s",
        "answers 503 for 15 s",
        "answers 503 for 15 s, its store down",
        "answers 400 to everything for 120 s",
        "answers 413 to everything for 120 s",
    };

    /// <summary>
    /// Sets up the server from the case name, logs the backlog, steps until the log is empty, then
    /// compares the numbers that arrived and those set aside with the full range. The later checks
    /// apply only to the cases that set the matching server option.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ABacklogDrainsOnceAndInOrder(string serverCase)
    {
        var clock = client.Host.Platform.Time;
        server = new LoopbackCollector(listening: serverCase != "refuses connections at first") { Clock = () => clock.GameTimePrecise };
        switch (serverCase)
        {
            // A full batch of 500 has to be cut to a tenth before this server takes it.
            case "refuses batches above 50 records":
                server.Rule = records => records.Count > 50 ? 413 : 200;
                break;
            case "refuses any batch holding record 700":
                // The comma closes the number and is there because pad follows n in the record; a
                // record with n last would not match.
                server.Rule = records => records.Any(r => r.Contains("\"n\":700,", StringComparison.Ordinal)) ? 400 : 200;
                break;
            case "fails three times, then accepts":
                server.AnswerNext(500, 500, 500);
                break;
            case "never answers the first request":
                server.IgnoreFirst = 1;
                break;
            case "reads slowly":
                // At this rate the 0.8 s request timeout set below covers about 320,000 bytes,
                // which is meant to be too little for a full batch.
                server.ReadBytesPerSecond = 400_000;
                break;
            case "refuses bodies above 64 KB":
                // 65,536 bytes: the padding of 500 records alone is 100,000, so a full batch is
                // refused, while 250 records carry 50,000 of padding.
                server.MaxBodyBytes = 64 * 1024;
                break;
            case var outage when outage.StartsWith("answers ", StringComparison.Ordinal):
                // The second word is the status: "answers 503 for 15 s, its store down" gives 503,
                // 15 and true, and "answers 413 to everything for 120 s" gives 413, 120 and false.
                var words = outage.Split(' ');
                server.Down = new LoopbackCollector.Outage(int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture),
                    outage.Contains("120 s", StringComparison.Ordinal) ? 120 : 15, outage.EndsWith("its store down", StringComparison.Ordinal));
                break;
            case var limited when limited.StartsWith("lets 2 uploads a second", StringComparison.Ordinal):
                // The client steps game time far faster than real time, so the limiter counts the
                // client's own seconds: the pace it must learn is 2 uploads a second of game time.
                server.RateLimit = new RateLimit(2, limited.Contains("503", StringComparison.Ordinal) ? 503 : 429,
                    limited.EndsWith("Retry-After", StringComparison.Ordinal), () => clock.GameTimePrecise);
                break;
        }
        client.Start(s =>
        {
            s.ApiEndpoint = server.Endpoint;
            s.RequestTimeout = 0.8f;
        });
        // The backlog is logged before the first step, so it waits as a whole when uploads begin.
        // The 200 characters of padding give the byte limit and the slow reader something to act
        // on.
        for (var n = 0; n < Backlog; n++)
        {
            Analytics.LogEvent("backlog", new OrderedDictionary<string, object?> { ["n"] = n, ["pad"] = new string('p', 200) });
        }
        if (serverCase == "refuses connections at first")
        {
            // The interval starts at 3 s and grows by one per failure, so 5 s means two attempts
            // have failed before the server starts to listen.
            Assert.True(client.StepUntil(() => Analytics.state.settings!.PushInterval >= 5f), "no failed attempts");
            server.Listen();
        }

        // At 60 frames a second this allows 600 s of game time, enough for the 120 s outages and
        // the back-off that follows them.
        Assert.True(client.StepUntil(() => client.Records.Count == 0, maxFrames: 60 * 600), $"{client.Records.Count} records still waiting");

        // The client's own records have no n and count as -1, so they drop out here.
        var arrived = server.Accepted.Select(Number).Where(n => n >= 0).ToList();
        // The side file exists only once a record has been refused for good, so its absence means
        // that none was set aside.
        var setAside = File.Exists(RejectedFile) ? File.ReadAllLines(RejectedFile).Select(SetAsideNumber).ToList() : new List<int>();
        if (serverCase == "reads slowly")
        {
            // The server stored batches whose answer came after the client had given up: those may
            // arrive twice ("at worst twice"), and each is sent again at half the size.
            Assert.InRange(arrived.Count - Backlog, 0, 2 * UploadPolicy.MaxRecords);
            // Undisturbed, 1203 records need three requests; more than that shows that the batch
            // was cut and sent again.
            Assert.True(server.Requests.Count > 3, "the timed-out batch was not made smaller");
            // Keeps the first arrival of each number, so the order check below still holds for
            // this case.
            arrived = arrived.Distinct().ToList();
        }
        // Comparing whole sequences catches a lost, repeated or misplaced record at once.
        Assert.Equal(Enumerable.Range(0, Backlog).Where(n => !setAside.Contains(n)), arrived);
        // Even the servers that answer 400 or 413 to everything for two minutes must cost no
        // record; just the one poisoned record may be set aside.
        Assert.Equal(serverCase == "refuses any batch holding record 700" ? new[] { 700 } : Array.Empty<int>(), setAside);
        if (server.MaxBodyBytes > 0 || server.RateLimit != null)
        {
            // Proves that the limit was met, since a client that never ran into it would pass the
            // checks above as well.
            Assert.Contains(server.RateLimit?.Status ?? 413, server.Statuses);
        }
        if (server.RateLimit?.SendRetryAfter == true)
        {
            // Each refusal said to wait a second at least; no upload came sooner.
            var refusals = server.Statuses.Select((status, i) => (status, i)).Where(a => a.status == server.RateLimit.Status).Select(a => a.i);
            // Index i names the same upload in Statuses and Requests. A refusal always has a
            // successor, because the log drained after it.
            Assert.All(refusals, i => Assert.True(server.Requests[i + 1].At - server.Requests[i].At >= 1.0, $"upload {i + 2} came too soon"));
        }
        if (server.Down is { } down)
        {
            // Game time, with uploads answered within a frame or two. After a 503 the pace is the server's
            // at once (a run of them once took 7.5 s here); after a 500 the back-off of a second per failure
            // has grown to about 7 s; after two minutes of refusals it has grown further.
            Assert.Contains(down.Status, server.Statuses);
            // The lower bound of 0 shows that the log did not empty before the outage ended; the
            // upper one is the time allowed for noticing that the server is back.
            Assert.InRange(clock.GameTimePrecise - down.Until, 0, down.Until > 15 ? 20 : down.Status == 503 ? 5 : 10);
        }
        Assert.All(server.Requests, r => Assert.InRange(r.Datas!.Length, 2, UploadPolicy.MaxBodyBytes));
        // Whatever the server did, the last success has to bring back the normal 3 s interval.
        Assert.Equal(3f, Analytics.state.settings!.PushInterval);
    }

    /// <summary>
    /// Records the game time of each push by watching lastPush once a frame. The first and last lie
    /// within a second, well under the 3 s interval, so the batches did not wait for it.
    /// </summary>
    [Fact]
    public void ABacklogGoesInBatchesOfAtMost500OneRightAfterTheOther()
    {
        StartWithBacklog();
        var starts = new List<float>();
        var last = 0f;

        Assert.True(client.StepUntil(() =>
        {
            if (Analytics.state.lastPush != last)
            {
                starts.Add(last = Analytics.state.lastPush);
            }
            return client.Records.Count == 0;
        }));

        Assert.Equal(new[] { 500, 500, Backlog + 3 - 1000 }, server.Requests.Select(r => JsonDocument.Parse(r.Datas!).RootElement.GetArrayLength()));
        Assert.InRange(starts[^1] - starts[0], 0f, 1f);
    }

    [Fact]
    public void TheFrameThatReadsABacklogsAnswerStartsTheNextBatch()
    {
        // The answer was read a frame after it came and the next batch started a frame after that: two frames a batch.
        StartWithBacklog();
        for (var frame = 0; client.Records.Count > 0 && frame < 2000; frame++)
        {
            // Both values are taken before the step, because the step itself reads the answer and
            // may start the next upload.
            var answered = Analytics.state.www is { IsDone: true };
            var sent = server.Requests.Count;
            client.Step();
            // Applies only to frames that began with an answer in and ended with records still
            // waiting; in those the server must have seen one more request.
            Assert.True(!answered || client.Records.Count == 0 || server.Requests.Count > sent,
                $"frame {frame} began with an answer in and {client.Records.Count} records behind it, yet no batch followed in it");
        }
        Assert.Empty(client.Records);
        Assert.Equal(3, server.Requests.Count);
    }

    // A batch waited for the frame that read the last one's answer, so a loopback server, answering within
    // a frame, found the client idle at most frame starts. Once an answer has taught a smaller batch, the
    // frame decides again, one batch at a time.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AcceptedBatchesFollowOneAnotherWithinTheFrameUntilAnAnswerTeachesASmallerBatch(bool tooLargeFirst)
    {
        // With the client's clock on the server, At is game time, so uploads sent within one frame
        // carry the same time.
        var clock = client.Host.Platform.Time;
        StartWithBacklog(new LoopbackCollector { Clock = () => clock.GameTimePrecise });
        if (tooLargeFirst)
        {
            server.AnswerNext(413);
        }

        Assert.True(client.StepUntil(() => client.Records.Count == 0));

        var starts = server.Requests.Select(r => r.At).ToList();
        if (tooLargeFirst)
        {
            // The count includes the refused upload; full batches would have needed three in all.
            Assert.True(starts.Count > 4, $"{starts.Count} uploads after the 413");
            // Each start is paired with the one before it: First is the later upload and Second
            // the earlier, and equal times would mean that two went in one frame.
            Assert.All(starts.Skip(1).Zip(starts), pair => Assert.True(pair.First > pair.Second, $"two uploads at {pair.First} s"));
        }
        else
        {
            Assert.Equal(new[] { 500, 500, Backlog + 3 - 1000 }, server.Requests.Select(r => JsonDocument.Parse(r.Datas!).RootElement.GetArrayLength()));
            Assert.All(starts, at => Assert.Equal(starts[0], at));
        }
        Assert.Equal(Enumerable.Range(0, Backlog), server.Accepted.Select(Number).Where(n => n >= 0));
        // One more frame runs before the disk is read. The file and its journal together must then
        // be empty, or the next launch would send records again.
        client.Step();
        Assert.Empty(client.ReadEventLogFile());
    }

    /// <summary>
    /// Starts the client and logs the numbered backlog without stepping, so the caller sees the
    /// first upload. A test that compares times passes a collector with its own clock.
    /// </summary>
    private void StartWithBacklog(LoopbackCollector? collector = null)
    {
        server = collector ?? new LoopbackCollector();
        client.Start(s => s.ApiEndpoint = server.Endpoint);
        for (var n = 0; n < Backlog; n++)
        {
            Analytics.LogEvent("backlog", new OrderedDictionary<string, object?> { ["n"] = n });
        }
    }

    [Fact]
    public void BigRecordsGoInBatchesOfAboutAMegabyte()
    {
        server = new LoopbackCollector();
        client.Start(s => s.ApiEndpoint = server.Endpoint);
        for (var n = 0; n < 300; n++)
        {
            // A hundred of these carry 1,000,000 characters of padding, so the body limit ends a
            // batch long before the limit of 500 records does.
            Analytics.LogEvent("big", new OrderedDictionary<string, object?> { ["n"] = n, ["pad"] = new string('p', 10_000) });
        }

        Assert.True(client.StepUntil(() => client.Records.Count == 0));

        var sizes = server.Requests.Select(r => JsonDocument.Parse(r.Datas!).RootElement.GetArrayLength()).ToList();
        Assert.Equal(303, sizes.Sum());
        // The last batch is left out because it holds whatever remains of the 303 records.
        Assert.All(sizes.SkipLast(1), size => Assert.InRange(size, 90, 100));
        Assert.Equal(Enumerable.Range(0, 300), server.Accepted.Select(Number).Where(n => n >= 0));
    }

    [Theory]
    [InlineData(LogLevel.DEBUG, true)]
    [InlineData(LogLevel.WARNING, false)]
    public void TheBatchTextIsLoggedOnlyAtDebug(LogLevel level, bool logged)
    {
        server = new LoopbackCollector();
        client.Start(s =>
        {
            s.ApiEndpoint = server.Endpoint;
            s.LogLevel = level;
        });

        // Waits until the first request has been answered, so the comparison below has one body
        // and at most one log line to deal with.
        Assert.True(client.StepUntil(() => server.Requests.Count == 1 && !Analytics.state.isRequestRunning));

        var lines = client.Messages.Where(m => m.StartsWith("APIRequest: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(logged ? new[] { "APIRequest: " + server.Requests[0].Datas } : Array.Empty<string>(), lines);
    }

    [Fact]
    public void ARefusedRecordGoesToTheSideFileWithTheAnswerAndOneLine()
    {
        // Refuses a whole batch for one bad record, so the client has to split batches until the
        // bad one is found.
        server = new LoopbackCollector { Rule = records => records.Any(r => r.Contains("poison", StringComparison.Ordinal)) ? 400 : 200 };
        client.Start(s => s.ApiEndpoint = server.Endpoint);
        Analytics.LogEvent("poison");
        Analytics.LogEvent("after");

        Assert.True(client.StepUntil(() => client.Records.Count == 0));

        var line = JsonDocument.Parse(Assert.Single(File.ReadAllLines(RejectedFile))).RootElement;
        Assert.Equal("HTTP 400 Bad Request", line.GetProperty("answer").GetString());
        // The side file keeps the record as a JSON string inside the line's own JSON, so it is
        // parsed a second time.
        Assert.Equal("poison", TestClient.TypeOf(line.GetProperty("record").GetString()!));
        Assert.True(DateTime.TryParse(line.GetProperty("time").GetString(), out _));
        Assert.Single(client.Messages, m => m.Contains("refused a record", StringComparison.Ordinal));
        Assert.Equal(new[] { "install", "session_start", "after", "idfaCollected" }, server.Accepted.Select(TestClient.TypeOf));
        Assert.Empty(client.ReadEventLogFile());
    }

    [Theory]
    [InlineData(503)]
    [InlineData(429)]
    [InlineData(500)]
    public void ARetryAfterAnswerIsHonoured(int status)
    {
        var clock = client.Host.Platform.Time;
        server = new LoopbackCollector { Clock = () => clock.GameTimePrecise };
        // Six seconds is longer than the normal 3 s interval and the 4 s after one failure, so
        // neither of these explains the gap measured below.
        server.AnswerNext(status, retryAfterSeconds: 6);
        client.Start(s => s.ApiEndpoint = server.Endpoint);

        Assert.True(client.StepUntil(() => server.Accepted.Count > 0, maxFrames: 60 * 20));

        // Both attempts carried the same records; the second went once the server's wait had passed.
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(server.Requests[0].Datas, server.Requests[1].Datas);
        // The second upload may start at most three frames, 0.05 s, after the wait has ended.
        Assert.InRange(server.Requests[1].At - server.Requests[0].At, 6.0, 6.0 + 3.0 / 60);
    }

    private string RejectedFile => Path.Combine(client.DataFolder, Analytics.REJECTED_FILE);

    /// <summary>
    /// Gives -1 for a record without n, which no backlog record uses.
    /// </summary>
    private static int Number(string record) =>
        JsonDocument.Parse(record).RootElement.TryGetProperty("n", out var n) ? n.GetInt32() : -1;

    private static int SetAsideNumber(string line) => Number(JsonDocument.Parse(line).RootElement.GetProperty("record").GetString()!);
}
