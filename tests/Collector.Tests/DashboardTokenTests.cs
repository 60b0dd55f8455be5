/*
 * Starts a real collector on all IPv4 interfaces with a token file, then speaks HTTP to it through
 * loopback. xUnit builds the class anew for each test case, so each case has its own folder,
 * server and port, and Dispose takes them down. One theory crosses a table of credentials with a
 * table of routes; others check refusals made after the token is accepted, and the cookie that a
 * token in the address is exchanged for. The last theory calls the option parser directly and
 * makes no request.
 */
using System.Net;
using System.Text;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>With a token the dashboard may listen beyond loopback, and every dashboard request must carry the token; uploads do not.</summary>
public sealed class DashboardTokenTests : IDisposable
{
    /// <summary>
    /// Holds only letters and hyphens, so the same text can stand unescaped in a header, a query
    /// and a cookie, and the assertions can search for it as it is.
    /// </summary>
    private const string Token = "a-long-token-for-the-maker";

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-collector-token-").FullName;
    private readonly CollectorServer server;
    private readonly string local;

    public DashboardTokenTests()
    {
        var tokenFile = Path.Combine(folder, "token");
        // The file ends in a newline but requests present the token without one, so the accepted
        // cases hold only if the reader trims the file's text.
        File.WriteAllText(tokenFile, Token + "\n");
        if (!OperatingSystem.IsWindows())
        {
            // Leaves the file readable and writable by its owner alone. The call throws on
            // Windows, hence the check around it.
            File.SetUnixFileMode(tokenFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        server = CollectorServer.Start(Path.Combine(folder, "events.jsonl"), TextWriter.Null, "--listen", "0.0.0.0", "--dashboard-token-file", tokenFile);
        local = "http://127.0.0.1:" + new Uri(server.Address).Port;
    }

    public void Dispose()
    {
        // The server goes first because its events file lies in the folder; Windows will not
        // delete a file that is still open.
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// What a request presents and the status it must get. The refusals include near misses: the
    /// right token under another scheme, with no scheme, one character too long and one too short.
    /// </summary>
    private static readonly (string? Authorization, string Query, HttpStatusCode Status)[] Presented =
    {
        (null, "", HttpStatusCode.Unauthorized),
        ("Bearer " + Token, "", HttpStatusCode.OK),
        // The scheme's name is in any case.
        ("bearer " + Token, "", HttpStatusCode.OK),
        ("BEARER  " + Token + " ", "", HttpStatusCode.OK),
        ("Basic " + Token, "", HttpStatusCode.Unauthorized),
        (Token, "", HttpStatusCode.Unauthorized),
        ("Bearer " + Token + "x", "", HttpStatusCode.Unauthorized),
        ("Bearer a-long-token-for-the-make", "", HttpStatusCode.Unauthorized),
        (null, "?token=wrong", HttpStatusCode.Unauthorized),
        (null, "?from=2026-01-01&token=" + Token, HttpStatusCode.Redirect),
    };

    // The page, the API and the CSV, each with what only its answer holds.
    private static readonly (string Path, string Shows)[] Routes = { ("/", "<h2>Level funnel"), ("/api/dashboard", "\"id\": \"funnel\""), ("/csv/funnel", "players_started") };

    /// <summary>
    /// Crosses the 3 routes with the 10 rows of credentials into 30 cases, so a route that skipped
    /// the check would fail on its own.
    /// </summary>
    public static TheoryData<string?, string, HttpStatusCode, string, string> Requests()
    {
        var cases = new TheoryData<string?, string, HttpStatusCode, string, string>();
        foreach (var (path, shows) in Routes)
        {
            foreach (var (authorization, query, status) in Presented)
            {
                // The values are matched to the test's parameters by position, so this order must
                // follow its signature.
                cases.Add(authorization, query, status, path, shows);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task EveryDashboardRequestNeedsTheToken(string? authorization, string query, HttpStatusCode status, string path, string shows)
    {
        // Redirects are not followed, so the redirect itself, with its Location and Set-Cookie
        // headers, is what gets checked.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var request = new HttpRequestMessage(HttpMethod.Get, local + path + query);
        if (authorization != null)
        {
            // Sends the header as the table spells it, doubled and trailing spaces included,
            // without the client's own format check.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var answer = await http.SendAsync(request);

        Assert.Equal(status, answer.StatusCode);
        var body = await answer.Content.ReadAsStringAsync();
        // Works both ways: an accepted request must show the route's marker text, and a refused or
        // redirected one must not leak it.
        Assert.Equal(status == HttpStatusCode.OK, body.Contains(shows, StringComparison.Ordinal));
        if (status == HttpStatusCode.Redirect)
        {
            // The token moves into a cookie and off the address.
            Assert.Equal(path + "?from=2026-01-01", answer.Headers.Location!.OriginalString);
            // GetValues throws when the header is missing, so an answer that sets no cookie fails
            // too. HttpOnly keeps the cookie from page scripts.
            Assert.Contains(answer.Headers.GetValues("Set-Cookie"), c => c.Contains(Token, StringComparison.Ordinal) && c.Contains("httponly", StringComparison.OrdinalIgnoreCase));
        }
    }

    /// <summary>
    /// A malformed filter value gives 400 and an unknown panel 404. The day 2026-02-30 has the
    /// right shape but is not in the calendar, so a check of the format alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("/?variant=easy_start", HttpStatusCode.BadRequest, "variant 'easy_start' is not a test and a group")]
    [InlineData("/api/dashboard?variant=x'%20OR%201=1", HttpStatusCode.BadRequest, "is not a test and a group")]
    [InlineData("/csv/nothing", HttpStatusCode.NotFound, "no panel 'nothing': the panels are summary, abtest")]
    [InlineData("/api/nothing", HttpStatusCode.NotFound, "no panel 'nothing'")]
    [InlineData("/api/retention?from=2026-02-30", HttpStatusCode.BadRequest, "from '2026-02-30' is not a day")]
    public async Task ABadFilterOrAnUnknownPanelIsOneLineSayingWhy(string address, HttpStatusCode status, string says)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, local + address);
        // Carries a valid token so that the answer comes from the filter or panel check and not
        // from the 401 before it.
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);

        using var answer = await http.SendAsync(request);

        Assert.Equal(status, answer.StatusCode);
        Assert.Contains(says, await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheCookieFromTheTokenOpensThePageAndUploadsNeedNoToken()
    {
        // Redirects are followed by default, and the container keeps the cookie set on the way, so
        // the second request of the exchange can present it.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });

        using var page = await http.GetAsync(local + "/?token=" + Token);
        // The body decodes to datas=[{"type":"a"}], a single record, which is why the store must
        // count 1 below.
        using var upload = await http.PostAsync(local + "/eventv5", new StringContent("datas=%5B%7B%22type%22%3A%22a%22%7D%5D", Encoding.ASCII, "application/x-www-form-urlencoded"));

        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("/", page.RequestMessage!.RequestUri!.AbsolutePath);
        Assert.Contains("Level funnel", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, upload.StatusCode);
        Assert.Equal(1, server.Store.Count());
    }

    /// <summary>
    /// The file wins over the environment, surrounding white space is trimmed, and with neither
    /// there is no token and no error.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("from the environment", null, "from the environment")]
    [InlineData(" spaced\n", null, "spaced")]
    [InlineData("from the environment", "from the file", "from the file")]
    [InlineData(null, "from the file", "from the file")]
    public void TheTokenComesFromTheFileElseTheEnvironment(string? environment, string? file, string? token)
    {
        var args = new List<string>();
        if (file != null)
        {
            var path = Path.Combine(folder, "token-file");
            File.WriteAllText(path, file);
            if (!OperatingSystem.IsWindows())
            {
                // The mode is set after the text is written, since a file its owner may only read
                // would refuse the write.
                File.SetUnixFileMode(path, UnixFileMode.UserRead);
            }
            args.AddRange(new[] { "--dashboard-token-file", path });
        }

        // The environment is passed in as a function that answers for one variable name, so the
        // process's real variables are neither read nor changed.
        var options = CollectorOptions.Parse(args, out var error, name => name == CollectorOptions.TokenVariable ? environment : null);

        Assert.Null(error);
        Assert.Equal(token, options!.DashboardToken);
    }
}
