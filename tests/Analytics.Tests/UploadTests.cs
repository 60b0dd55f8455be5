using System.Text.Json;
using Xunit;

namespace Tallowin.Analytics.Tests;

[Collection(AnalyticsCollection.Name)]
public sealed class UploadTests : IDisposable
{
    private readonly LoopbackCollector server = new();
    private readonly TestClient client = new();

    public void Dispose()
    {
        server.Release();
        client.Dispose();
        server.Dispose();
    }

    private Settings StartWithServer(Action<Settings>? configure = null) => client.Start(s =>
    {
        s.ApiEndpoint = server.Endpoint;
        configure?.Invoke(s);
    });

    /// <summary>Game times at which uploads started, watched frame by frame.</summary>
    private List<float> UploadStarts(int count)
    {
        var starts = new List<float>();
        var last = Analytics.state.lastPush;
        Assert.True(client.StepUntil(() =>
        {
            if (Analytics.state.lastPush != last)
            {
                last = Analytics.state.lastPush;
                starts.Add(last);
            }
            return starts.Count == count && !Analytics.state.isRequestRunning;
        }), $"only {starts.Count} uploads started");
        return starts;
    }

    [Fact]
    public void TheFirstBatchGoesAfterThreeSecondsAsOneFormFieldOfTheRecordsInOrder()
    {
        StartWithServer();
        client.Step();
        var records = client.Records.ToList();

        var start = Assert.Single(UploadStarts(1));

        Assert.InRange(start, 3f, 3f + 2f / 60f);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/collect/eventv5", request.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        Assert.Equal("[" + string.Join(",", records) + "]", request.Datas);
        Assert.Equal(new[] { "install", "session_start", "idfaCollected" },
            JsonDocument.Parse(request.Datas!).RootElement.EnumerateArray().Select(r => r.GetProperty("type").GetString()));
        Assert.Empty(client.Records);
        Assert.Empty(client.ReadEventLogFile());
        Assert.Equal(3f, Analytics.state.settings!.PushInterval);
    }

    [Fact]
    public void EachFailureWaitsOneSecondLongerAndASuccessRestoresTheInterval()
    {
        server.AnswerNext(500, 500, 500);
        StartWithServer();

        var starts = UploadStarts(4);

        for (var i = 1; i < starts.Count; i++)
        {
            var gap = starts[i] - starts[i - 1];
            Assert.InRange(gap, 3f + i, 3f + i + 3f / 60f);
        }
        Assert.Equal(3f, Analytics.state.settings!.PushInterval);
        Assert.Equal(3, client.Messages.Count(m => m == "API ERROR: HTTP 500 Internal Server Error"));
        Assert.All(server.Requests, r => Assert.Equal(server.Requests[0].Datas, r.Datas));
        Assert.Empty(client.Records);
    }

    // A failed batch used to go behind the records made during its flight, so records arrived out of order.
    [Fact]
    public void ARecordMadeDuringAFailedUploadStaysBehindTheBatch()
    {
        server.AnswerNext(500);
        StartWithServer();
        client.Step();
        var batch = client.Records.ToList();
        Assert.True(client.StepUntil(() => Analytics.state.isRequestRunning));

        Analytics.LogEvent("during_flight");
        client.Step();

        Assert.False(Analytics.state.isRequestRunning);
        Assert.Equal(batch.Append(client.Records[^1]), client.Records);
        Assert.Equal("during_flight", TestClient.TypeOf(client.Records[^1]));
        Assert.Equal(client.Records, client.ReadEventLogFile());
        Assert.Equal(4f, Analytics.state.settings!.PushInterval);
    }

    [Fact]
    public void WhileAnUploadIsInFlightNoOtherStartsAndTheFileStillHoldsItsBatch()
    {
        server.Hold = true;
        client.SettleUploads = false;
        StartWithServer();
        client.Step();
        var batch = client.Records.ToList();
        Assert.True(client.StepUntil(() => Analytics.state.isRequestRunning));
        Analytics.LogEvent("later");

        client.Step(1200);

        Assert.True(Analytics.state.isRequestRunning);
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count >= 1, TimeSpan.FromSeconds(10)));
        Assert.Single(server.Requests);
        // The batch stays in the file until the server takes it; a record made during the flight is there behind it.
        Assert.Equal(batch.Append(client.Records[^1]), client.ReadEventLogFile());

        client.SettleUploads = true;
        server.Release();
        // The interval has long passed since the held upload started: the record behind it follows it at once.
        Assert.True(client.StepUntil(() => !Analytics.state.isRequestRunning && client.Records.Count == 0));
        Assert.Empty(client.ReadEventLogFile());
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal("later", TestClient.TypeOf(JsonDocument.Parse(server.Requests[1].Datas!).RootElement[0].GetRawText()));
    }

    [Fact]
    public void AServerThatNeverAnswersHitsTheTimeoutAndTheRecordsStay()
    {
        server.Hold = true;
        StartWithServer(s => s.RequestTimeout = 0.3f);
        client.Step();
        var batch = client.Records.ToList();

        Assert.True(client.StepUntil(() => Analytics.state.isRequestRunning));
        Assert.True(client.StepUntil(() => !Analytics.state.isRequestRunning));

        Assert.Equal(batch, client.Records);
        Assert.Equal(4f, Analytics.state.settings!.PushInterval);
        Assert.Contains(client.Log.Lines, l => l.Severity == Chopline.Engine.LogSeverity.Warning
            && l.Message == $"API ERROR: no answer from http://127.0.0.1:{server.Port}/collect/eventv5 within 0.3 s");
    }

    [Fact]
    public void AStoppedClockSendsNothing()
    {
        StartWithServer();
        client.Host.Platform.Time.TimeScale = 0f;

        client.Step(600);

        Assert.Empty(server.Requests);
        Assert.False(Analytics.state.isRequestRunning);
        Assert.Equal(0f, Analytics.state.lastPush);
    }

    [Fact]
    public void DeactivatingTheClientMidFlightPutsTheBatchBack()
    {
        server.Hold = true;
        client.SettleUploads = false;
        StartWithServer();
        client.Step();
        var batch = client.Records.ToList();
        Assert.True(client.StepUntil(() => Analytics.state.isRequestRunning));

        Analytics.instance!.SceneObject.SetActive(false);

        Assert.False(Analytics.state.isRequestRunning);
        Assert.Equal(batch, client.Records);
        Assert.Equal(batch, client.ReadEventLogFile());
    }

    [Fact]
    public void QuittingGivesABatchInFlightAMomentToLand()
    {
        client.SettleUploads = false;
        StartWithServer();
        client.Step();
        Assert.True(client.StepUntil(() => Analytics.state.isRequestRunning));

        client.Host.Shutdown();

        Assert.Single(server.Requests);
        Assert.False(Analytics.state.isRequestRunning);
        Assert.Empty(client.ReadEventLogFile());
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("http://192.0.2.10/eventv", "must use https")]
    [InlineData("https://collector.example/upload", "must end in /eventv")]
    public void WithoutAUsableEndpointRecordsStayOnDisk(string? endpoint, string? problem)
    {
        client.Start(s => s.ApiEndpoint = endpoint);

        client.Step(600);
        client.Host.Shutdown();

        Assert.False(Analytics.state.isRequestRunning);
        Assert.Equal(0f, Analytics.state.lastPush);
        Assert.Equal(client.Records, client.ReadEventLogFile());
        Assert.Equal(3, client.Records.Count);
        var errors = client.Log.Lines.Where(l => l.Severity == Chopline.Engine.LogSeverity.Error).Select(l => l.Message).ToList();
        if (problem == null)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.Contains(problem, Assert.Single(errors));
        }
    }

    [Fact]
    public void ABatchWaitsForTheLogsEarlierChangesToReachTheDisk()
    {
        // The next batch went while the last one's line was still on its way out of the journal, so a kill
        // could leave two batches the server had taken on disk; a disk that never answers times it out.
        using var server = new LoopbackCollector();
        var uploader = EventUploader.Create(server.Endpoint, Analytics.API_VERSION, 1f, out _)!;
        var neverWritten = new TaskCompletionSource().Task;

        using var request = uploader.Post(["""{"type":"a"}"""], follows: false, fromHead: true, UploadPolicy.MaxBodyBytes, withBatchText: false, neverWritten, log: null);

        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30)), "the upload never ended");
        Assert.True(request.TryTakeAnswer(out var outcome));
        Assert.Equal(UploadVerdict.TimedOut, outcome.Verdict);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData("https://collector.example/a/eventv", "https://collector.example/a/eventv5")]
    [InlineData("http://127.0.0.1:8080/eventv", "http://127.0.0.1:8080/eventv5")]
    [InlineData("http://localhost/eventv", "http://localhost/eventv5")]
    [InlineData("http://[::1]:9/eventv", "http://[::1]:9/eventv5")]
    [InlineData("http://10.0.0.1/eventv", null)]
    [InlineData("ftp://127.0.0.1/eventv", null)]
    [InlineData("https://user:secret@collector.example/eventv", null)]
    [InlineData("https://collector.example/eventv?x=1", null)]
    [InlineData("not an address", null)]
    public void OnlyHttpsOrLoopbackAddressesEndingInEventvAreUsed(string endpoint, string? upload)
    {
        var uploader = EventUploader.Create(endpoint, Analytics.API_VERSION, 30f, out var problem);

        Assert.Equal(upload, uploader?.Address.ToString());
        Assert.Equal(upload == null, problem != null);
    }
}
