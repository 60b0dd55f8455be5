/*
 * Opens the dashboard in a browser driven by Selenium and compares what the page shows with
 * numbers counted directly from the population's records. The population is shared through the
 * xunit collection, so its records are made and uploaded once, and these tests only read them.
 * Each test navigates to a range covering the records, waits until the page is ready, then reads
 * table cells by column name through Browser.Rows and turns them into the row types that
 * PopulationCounts returns.
 */
using System.Globalization;
using OpenQA.Selenium;
using OpenQA.Selenium.Support.UI;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>The dashboard opened in a real browser shows the population's numbers, counted again from its records.</summary>
[Collection(PopulationCollection.Name)]
public sealed class DashboardBrowserTests : IDisposable
{
    private readonly Population population;
    private readonly string profile = Directory.CreateTempSubdirectory("chopline-chromium-").FullName;

    public DashboardBrowserTests(Population population) => this.population = population;

    /// <summary>
    /// The driver is closed at the end of each test method, before this deletes the profile it was
    /// using.
    /// </summary>
    public void Dispose() => Directory.Delete(profile, recursive: true);

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public void ThePageShowsTheFunnelTheAbTableAndRetentionOfTheRecords(string store)
    {
        // For clickhouse this skips the test where the server is not installed, and starts and
        // fills the cluster on first use.
        var server = population.On(store);
        using var driver = Browser.Start(profile);
        var range = Population.Everything;
        driver.Navigate().GoToUrl($"{server.Address}/?from={range.From:yyyy-MM-dd}&to={range.To:yyyy-MM-dd}");
        // Nothing is read until the newest table has more than one row; after 30 seconds without
        // that the wait throws.
        new WebDriverWait(driver, TimeSpan.FromSeconds(30)).Until(d => d.FindElements(By.CssSelector("#newest tr")).Count > 1);
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", $"dashboard-{store}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // Taken before the assertions, so there is a picture to look at when one of them fails.
        driver.GetScreenshot().SaveAsFile(shot);

        // The cells become records compared by value and in sequence, so the order of the table's
        // rows is checked along with the numbers.
        var funnel = Browser.Rows(driver, "funnel", "level").Select(r => new FunnelRow(Int(r["level"]), Long(r["starts"]), Long(r["successes"]), Long(r["failures"]), Long(r["offered"]), Long(r["taken"]))).ToList();
        Assert.Equal(PopulationCounts.Funnel(population.Records), funnel);

        var variants = Browser.Rows(driver, "abtests", "test", "variant").Select(r => new VariantRow(r["test"], Int(r["variant"]), Long(r["players"]), Long(r["converted"]))).ToList();
        Assert.Equal(PopulationCounts.Variants(population.Records, Population.Test), variants);

        var retention = Browser.Rows(driver, "retention", "day").Select(r => new RetentionRow(DateOnly.ParseExact(r["day"], "yyyy-MM-dd", CultureInfo.InvariantCulture), Long(r["installs"]), Long(r["day1"]), Long(r["day3"]), Long(r["day7"]))).ToList();
        Assert.Equal(PopulationCounts.Retention(population.Records), retention);

        Assert.Equal(4, driver.FindElements(By.CssSelector("svg.chart")).Count);
        // Population uploads one batch twice but lists each record once, so a duplicate that was
        // stored would show up in this total.
        Assert.Equal($"{population.Records.Count} records stored", driver.FindElement(By.Id("records")).Text);
    }

    [SkippableFact]
    public void TheFormNarrowsThePageToAVersion()
    {
        using var driver = Browser.Start(profile);
        var range = Population.Everything;
        driver.Navigate().GoToUrl($"{population.Server.Address}/?from={range.From:yyyy-MM-dd}&to={range.To:yyyy-MM-dd}");
        var version = (string)population.Records[0]["version"]!;

        // Single throws unless exactly one option has this value, so a version missing from the
        // list or listed twice fails here.
        driver.FindElements(By.CssSelector("select[name=version] option")).Single(o => o.GetAttribute("value") == version).Click();
        driver.FindElement(By.CssSelector("#filter button")).Click();
        // The address opened above has no version in it, so its appearance shows that the form was
        // submitted and the new address reached.
        new WebDriverWait(driver, TimeSpan.FromSeconds(30)).Until(d => d.Url.Contains("version=", StringComparison.Ordinal));

        Assert.Contains("version=" + Uri.EscapeDataString(version), driver.Url, StringComparison.Ordinal);
        var starts = Browser.Rows(driver, "funnel", "level").Sum(r => Long(r["starts"]));
        // The expected sum is over all records, unfiltered: it holds because the population's
        // records share one version.
        Assert.Equal(PopulationCounts.Funnel(population.Records).Sum(r => r.Starts), starts);
    }

    /// <summary>
    /// The page's numbers must be plain digits; parsing does not depend on the machine's culture.
    /// </summary>
    private static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static long Long(string text) => long.Parse(text, CultureInfo.InvariantCulture);
}
