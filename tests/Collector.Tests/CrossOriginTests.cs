using System.Net;
using OpenQA.Selenium;
using OpenQA.Selenium.Support.UI;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>
/// Pages of another site, opened in a real browser on the machine where the collector and the cluster
/// run, try what any web page could: post a record that would break the dashboard, and post SQL to a
/// shard's HTTP port. Both requests arrive, and both are refused.
/// </summary>
public sealed class CrossOriginTests : IDisposable, IClassFixture<SharedCluster>
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-cross-origin-").FullName;
    private readonly string profile = Directory.CreateTempSubdirectory("chopline-chromium-").FullName;
    private readonly SharedCluster shared;

    public CrossOriginTests(SharedCluster shared) => this.shared = shared;

    public void Dispose()
    {
        Directory.Delete(profile, recursive: true);
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public async Task APageOfAnotherSiteCannotUploadARecord()
    {
        using var collector = CollectorServer.Start(Path.Combine(folder, "events.jsonl"), TextWriter.Null);
        const string Record = """[{"type":"level_start","time":1767225600000,"udid":"d","ab_a=b":1}]""";
        // A form post is a "simple" request: no preflight, so the collector itself must refuse it. The
        // page also sends it with fetch, as a page that wants no visible navigation would.
        using var site = new AttackerSite(new Dictionary<string, string>
        {
            ["/form"] = $"""
                <!DOCTYPE html><form id="f" method="post" action="{collector.Endpoint}5">
                <input type="hidden" name="datas" value='{WebUtility.HtmlEncode(Record)}'></form>
                <script>document.getElementById('f').submit();</script>
                """,
            ["/fetch"] = $$"""
                <!DOCTYPE html><script>
                fetch('{{collector.Endpoint}}5', { method: 'POST', mode: 'no-cors', body: new URLSearchParams({ datas: '{{Record}}' }) })
                  .then(() => document.title = 'sent', () => document.title = 'failed');
                </script>
                """,
        });
        using var driver = Browser.Start(profile);
        var wait = new WebDriverWait(driver, TimeSpan.FromSeconds(30));

        driver.Navigate().GoToUrl(site.Address + "/form");
        // The browser lands on the collector's answer: the post arrived.
        wait.Until(d => d.Url.StartsWith(collector.Address, StringComparison.Ordinal) && d.PageSource.Contains("not from a web page", StringComparison.Ordinal));
        driver.Navigate().GoToUrl(site.Address + "/fetch");
        wait.Until(d => d.Title == "sent");

        Assert.Equal(0, collector.Store.Count());
        using var http = new HttpClient();
        using var page = await http.GetAsync(collector.Address + "/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
    }

    [SkippableFact]
    public void APageOfAnotherSiteCannotRunSqlOnTheCluster()
    {
        var cluster = shared.Started;
        // enctype=text/plain sends "name=value": the name is the statement, its value a comment after it.
        using var site = new AttackerSite(new Dictionary<string, string>
        {
            ["/sql"] = $"""
                <!DOCTYPE html><form id="f" method="post" enctype="text/plain" action="{cluster.Servers[0]}">
                <input type="hidden" name="CREATE TABLE chopline.intruder (a UInt8) ENGINE = Memory --" value="x"></form>
                <script>document.getElementById('f').submit();</script>
                """,
        });
        using var driver = Browser.Start(profile);
        var refusals = Refusals(cluster);

        driver.Navigate().GoToUrl(site.Address + "/sql");
        // The shard logs each refusal: the post arrived, and was turned away.
        new WebDriverWait(driver, TimeSpan.FromSeconds(30)).Until(_ => Refusals(cluster) > refusals);

        foreach (var server in cluster.Servers)
        {
            Assert.Equal("0", cluster.Query(server, "SELECT count() FROM system.tables WHERE name = 'intruder'"));
        }
    }

    private static int Refusals(Cluster cluster) =>
        cluster.ErrorLog(1).Split('\n').Count(line => line.Contains("Unknown user default", StringComparison.Ordinal));
}
