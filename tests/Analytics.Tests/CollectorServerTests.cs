/*
 * Starts the collector inside the test process, posts batches to it over real HTTP and checks the
 * answer, the output file and the Taken hook against each other. Post supplies the form encoding
 * for the tests that send data. Each test works in its own temporary folder, which Dispose deletes
 * with everything the collector wrote.
 */
using System.Collections.Concurrent;
using System.Net;
using Chopline.Collector;
using Xunit;

namespace Tallowin.Analytics.Tests;

/// <summary>The development collector started in-process on a free port, as the tests and tools use it.</summary>
public sealed class CollectorServerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-collector-").FullName;
    private readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("""[{"type":"a","n":1},{"type":"b"}]""", HttpStatusCode.OK, 2)]
    [InlineData("""[{"type":"a"},7]""", HttpStatusCode.BadRequest, 0)]
    [InlineData("""{"type":"a"}""", HttpStatusCode.BadRequest, 0)]
    [InlineData("not json", HttpStatusCode.BadRequest, 0)]
    public async Task ABatchTakenIsInTheFileAndTheHookOnlyWhenItIsAnArrayOfObjects(string datas, HttpStatusCode status, int taken)
    {
        // A batch is taken whole or not at all: an object followed by the number 7 gives
        // BadRequest and leaves no line, not one.
        var output = Path.Combine(folder, "collected.jsonl");
        var hooked = new ConcurrentQueue<(string Path, IReadOnlyList<string> Records)>();
        // The block ends before the file is read, so the server is already disposed when the lines
        // are counted.
        using (var server = CollectorServer.Start(output, TextWriter.Null))
        {
            server.Taken += (path, records) => hooked.Enqueue((path, records));
            Assert.StartsWith("http://127.0.0.1:", server.Address, StringComparison.Ordinal);
            // Port 0 would mean the address still holds the request for a free port instead of the
            // port really bound.
            Assert.NotEqual("http://127.0.0.1:0", server.Address);

            var answer = await Post(server.Address + "/run7/eventv5", datas);

            Assert.Equal(status, answer);
        }
        var lines = File.Exists(output) ? File.ReadAllLines(output) : Array.Empty<string>();
        Assert.Equal(taken, lines.Length);
        if (taken > 0)
        {
            var (path, records) = Assert.Single(hooked);
            // The hook gets the path without its leading slash.
            Assert.Equal("run7/eventv5", path);
            Assert.Equal(lines, records);
        }
        else
        {
            Assert.Empty(hooked);
        }
    }

    [Fact]
    public async Task TheCommandLineOptionsApplyAndStoppingFreesTheAddress()
    {
        var server = CollectorServer.Start(Path.Combine(folder, "collected.jsonl"), TextWriter.Null, "--reject-containing", "poison");
        Assert.Equal(HttpStatusCode.BadRequest, await Post(server.Endpoint + "5", """[{"type":"poison"}]"""));
        // The same server still takes a batch without the word, so the refusal depends on the
        // content and does not outlast the request.
        Assert.Equal(HttpStatusCode.OK, await Post(server.Endpoint + "5", """[{"type":"fine"}]"""));

        server.Dispose();

        // A refused connection surfaces as HttpRequestException, whereas a server still listening
        // would return some status and fail this check.
        await Assert.ThrowsAsync<HttpRequestException>(() => Post(server.Endpoint + "5", """[{"type":"fine"}]"""));
    }

    [Fact]
    public void AWrongOptionIsRefusedWithItsReason()
    {
        // The bad value must fail in Start itself, before there is a server to dispose.
        var refused = Assert.Throws<ArgumentException>(() => CollectorServer.Start(Path.Combine(folder, "collected.jsonl"), TextWriter.Null, "--fail-rate", "2"));
        Assert.Contains("--fail-rate", refused.Message, StringComparison.Ordinal);
    }

    private async Task<HttpStatusCode> Post(string url, string datas)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["datas"] = datas });
        using var answer = await http.PostAsync(url, form);
        return answer.StatusCode;
    }
}
