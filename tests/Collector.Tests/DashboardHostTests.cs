/*
 * Starts a collector for each case and sends it requests over loopback with a Host header of the
 * test's choosing, so the name the server is asked for is independent of the address really
 * contacted. Dashboard requests go through Get, which also sends a bearer token, while uploads are
 * built in their own test with a foreign Host and at most one browser header. Besides the status,
 * the tests check the body, the headers or the store's count, so a refusal has to show in what was
 * answered or kept. Start and Get must agree on the token "t".
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Text;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>
/// The dashboard answers only to the names it listens on, so a page whose own name was pointed at this
/// machine reads nothing; every answer forbids scripts, frames and referrers; and an upload from a web
/// page is refused while the game's are taken under any name.
/// </summary>
public sealed class DashboardHostTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-collector-host-").FullName;
    /// <summary>
    /// Redirects are not followed, so a test sees the collector's first answer and its own status.
    /// </summary>
    private readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false });

    public void Dispose()
    {
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableTheory]
    [InlineData("127.0.0.1", "127.0.0.1", HttpStatusCode.OK)]
    [InlineData("127.0.0.1", "localhost", HttpStatusCode.OK)]
    [InlineData("127.0.0.1", "LocalHost.", HttpStatusCode.OK)]
    [InlineData("127.0.0.1", "[::1]", HttpStatusCode.OK)]
    [InlineData("127.0.0.1", "127.0.0.2", HttpStatusCode.OK)]
    // A rebinding page's own name, however it looks.
    [InlineData("127.0.0.1", "rebind.example", HttpStatusCode.BadRequest)]
    [InlineData("127.0.0.1", "127.0.0.1.rebind.example", HttpStatusCode.BadRequest)]
    [InlineData("127.0.0.1", "localhost.rebind.example", HttpStatusCode.BadRequest)]
    [InlineData("127.0.0.1", "10.1.2.3", HttpStatusCode.BadRequest)]
    [InlineData("localhost", "localhost", HttpStatusCode.OK)]
    [InlineData("localhost", "rebind.example", HttpStatusCode.BadRequest)]
    [InlineData("0.0.0.0", "{machine name}", HttpStatusCode.OK)]
    [InlineData("0.0.0.0", "{machine address}", HttpStatusCode.OK)]
    [InlineData("0.0.0.0", "localhost", HttpStatusCode.OK)]
    [InlineData("0.0.0.0", "rebind.example", HttpStatusCode.BadRequest)]
    [InlineData("0.0.0.0", "192.0.2.1", HttpStatusCode.BadRequest)]
    public async Task TheDashboardAnswersOnlyToTheNamesItListensOn(string listen, string host, HttpStatusCode status)
    {
        using var server = Start(listen);
        // Attributes take only constants, so the machine's own name and address stand as
        // placeholders in the cases and are filled in here.
        var name = host.Replace("{machine name}", Dns.GetHostName(), StringComparison.Ordinal)
            .Replace("{machine address}", MachineAddress(), StringComparison.Ordinal);

        using var answer = await Get(server, "/", name);

        Assert.Equal(status, answer.StatusCode);
        var body = await answer.Content.ReadAsStringAsync();
        // Holds in both directions: the page is there on OK, and none of its funnel panel leaks
        // into a refusal.
        Assert.Equal(status == HttpStatusCode.OK, body.Contains("Level funnel", StringComparison.Ordinal));
        if (status == HttpStatusCode.BadRequest)
        {
            Assert.StartsWith("This dashboard answers to ", body, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A page, a rejected day and an unknown path: the headers must be on error answers too.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/?to=9999-12-31")]
    [InlineData("/missing")]
    public async Task EveryAnswerForbidsScriptsFramesAndReferrers(string path)
    {
        using var server = Start("127.0.0.1");

        using var answer = await Get(server, path, "127.0.0.1");

        var headers = answer.Headers;
        var policy = Assert.Single(headers.GetValues("Content-Security-Policy"));
        Assert.StartsWith("default-src 'none'; style-src 'sha256-", policy, StringComparison.Ordinal);
        Assert.Contains("frame-ancestors 'none'", policy, StringComparison.Ordinal);
        // Scripts fall back to default-src 'none' as long as no script-src is given; adding one
        // would replace that fallback, so its mere presence fails the test.
        Assert.DoesNotContain("script-src", policy, StringComparison.Ordinal);
        Assert.DoesNotContain("unsafe", policy, StringComparison.Ordinal);
        Assert.Equal("DENY", Assert.Single(headers.GetValues("X-Frame-Options")));
        Assert.Equal("no-referrer", Assert.Single(headers.GetValues("Referrer-Policy")));
        Assert.Equal("nosniff", Assert.Single(headers.GetValues("X-Content-Type-Options")));
    }

    /// <summary>
    /// The request with neither header stands for the game and must be taken. Any Origin listed
    /// leads to a refusal, even "null" or the loopback address itself, whereas Sec-Fetch-Site
    /// depends on its value.
    /// </summary>
    [Theory]
    [InlineData(null, null, HttpStatusCode.OK)]
    [InlineData("Sec-Fetch-Site", "same-origin", HttpStatusCode.OK)]
    [InlineData("Origin", "http://attacker.example", HttpStatusCode.Forbidden)]
    [InlineData("Origin", "null", HttpStatusCode.Forbidden)]
    [InlineData("Origin", "http://127.0.0.1", HttpStatusCode.Forbidden)]
    [InlineData("Sec-Fetch-Site", "cross-site", HttpStatusCode.Forbidden)]
    public async Task AnUploadFromAWebPageIsRefusedAndTheGamesIsTakenUnderAnyName(string? header, string? value, HttpStatusCode status)
    {
        using var server = Start("127.0.0.1");
        // Decoded, the body is datas=[{"type":"a"}], a single record, which is why a taken upload
        // brings the count to 1.
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Endpoint + "5")
        {
            Content = new StringContent("datas=%5B%7B%22type%22%3A%22a%22%7D%5D", Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        // The game may be pointed at the collector under any name, a load balancer's among them.
        request.Headers.Host = "collector.example";
        if (header != null)
        {
            request.Headers.Add(header, value);
        }

        using var answer = await http.SendAsync(request);

        Assert.Equal(status, answer.StatusCode);
        // The status alone would not show that a refused record stayed out of the store.
        Assert.Equal(status == HttpStatusCode.OK ? 1 : 0, server.Store.Count());
    }

    [Fact]
    public async Task ADayBeyondTheCalendarIsABadRequest()
    {
        using var server = Start("127.0.0.1");

        // This is the last day a DateOnly can hold, so there is no day after it; it must give a
        // readable 400 and not a server error.
        using var answer = await Get(server, "/?to=9999-12-31", "127.0.0.1");

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal("the days must lie from 1970-01-01 to 9999-12-30\n", await answer.Content.ReadAsStringAsync());
    }

    private CollectorServer Start(string listen)
    {
        var options = new List<string> { "--listen", listen };
        // Only the cases that listen beyond loopback are given a token file.
        if (listen == "0.0.0.0")
        {
            var token = Path.Combine(folder, "token");
            File.WriteAllText(token, "t");
            if (!OperatingSystem.IsWindows())
            {
                // Leaves the file readable by its owner alone. The call is not supported on
                // Windows, hence the check around it.
                File.SetUnixFileMode(token, UnixFileMode.UserRead);
            }
            options.AddRange(new[] { "--dashboard-token-file", token });
        }
        return CollectorServer.Start(Path.Combine(folder, $"events-{Guid.NewGuid():N}.jsonl"), TextWriter.Null, options.ToArray());
    }

    private async Task<HttpResponseMessage> Get(CollectorServer server, string path, string host)
    {
        var port = new Uri(server.Address).Port;
        using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}{path}");
        request.Headers.Host = $"{host}:{port}";
        // Sent on every request, also to collectors that were started without a token file.
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "t");
        return await http.SendAsync(request);
    }

    /// <summary>An address of this machine that is not loopback, or the test is skipped.</summary>
    private static string MachineAddress()
    {
        var address = NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(card => card.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => !IPAddress.IsLoopback(a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
        // Skips by throwing, which only SkippableFact and SkippableTheory report as a skip; under
        // a plain Fact it would be a failure.
        Skip.If(address == null, "this machine has no address but loopback");
        return address!.ToString();
    }
}
