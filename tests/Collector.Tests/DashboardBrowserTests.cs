/*
 * Opens the dashboard in a browser and checks what it shows against the collector's API, its CSV
 * and counts made from the population's own records. The first test runs on each store and reads
 * every panel three ways, as maps from column key to text, which must be equal. The second picks a
 * variant in the filter form and compares the narrowed page with records filtered in memory. Raw
 * and Csv turn JSON values and CSV lines into the same plain strings that the page's rows give.
 */
using System.Globalization;
using System.Text.Json;
using Chopline.Game;
using OpenQA.Selenium;
using OpenQA.Selenium.Support.UI;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>The dashboard opened in a real browser: its tables are the CSV and the API, its filters narrow it, its panels fill the width.</summary>
[Collection(PopulationCollection.Name)]
public sealed class DashboardBrowserTests : IDisposable
{
    private readonly Population population;
    /// <summary>
    /// A browser profile for this test alone. The driver is disposed when the test method ends,
    /// before Dispose deletes the folder.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("chopline-chromium-").FullName;
    private readonly HttpClient http = new();

    public DashboardBrowserTests(Population population) => this.population = population;

    public void Dispose()
    {
        http.Dispose();
        Directory.Delete(profile, recursive: true);
    }

    /// <summary>
    /// The page, the API and the CSV are all given this same range, so differences between them
    /// cannot come from the days asked for.
    /// </summary>
    private static string Range => $"from={Population.Everything.From:yyyy-MM-dd}&to={Population.Everything.To:yyyy-MM-dd}";

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public async Task EveryPanelOfThePageIsItsCsvAndTheApi(string store)
    {
        var server = population.On(store);
        using var driver = Browser.Start(profile, 1920, 3600);
        driver.Navigate().GoToUrl($"{server.Address}/?{Range}");
        // More than one row is awaited, so that a header row alone does not count as a loaded
        // table.
        new WebDriverWait(driver, TimeSpan.FromSeconds(30)).Until(d => d.FindElements(By.CssSelector("#newest tr")).Count > 1);
        Shoot(driver, $"dashboard-{store}", null);
        var whole = driver.Manage().Window.Size;
        foreach (var panel in new[] { "abtest", "abcompare", "retention", "economy", "revenue", "funnel" })
        {
            Shoot(driver, $"{panel}-{store}", $"panel-{panel}");
        }

        using var api = JsonDocument.Parse(await http.GetStringAsync(new Uri($"{server.Address}/api/dashboard?{Range}")));
        var panels = api.RootElement.GetProperty("panels").EnumerateArray().ToList();
        // The loop below checks only the panels the API lists, so a panel that went missing would
        // pass unnoticed without this count.
        Assert.Equal(12, panels.Count);
        foreach (var panel in panels)
        {
            var id = panel.GetProperty("id").GetString()!;
            var onPage = Browser.Rows(driver, id);
            var columns = panel.GetProperty("columns").EnumerateArray().Select(c => c.GetProperty("key").GetString()!).ToList();
            var fromApi = panel.GetProperty("rows").EnumerateArray().Select(row => columns.ToDictionary(c => c, c => Raw(row.GetProperty(c)))).ToList();
            // Dropping empty entries removes the piece after the last line end. Lines are split
            // before quotes are read, so this relies on no field holding a line break.
            var csv = (await http.GetStringAsync(new Uri($"{server.Address}/csv/{id}?{Range}"))).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(string.Join(',', columns), csv[0]);
            // Zip stops at the shorter side: a line that lacks a field gives a map that lacks a
            // key, and the comparison with the API fails.
            var fromCsv = csv.Skip(1).Select(line => columns.Zip(Csv(line)).ToDictionary(p => p.First, p => p.Second)).ToList();
            Assert.Equal(fromApi, onPage);
            Assert.Equal(fromApi, fromCsv);
            using var one = JsonDocument.Parse(await http.GetStringAsync(new Uri($"{server.Address}/api/{id}?{Range}")));
            // Compared as JSON trees, so spacing and the order of properties do not matter.
            Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(panel.GetRawText()), System.Text.Json.Nodes.JsonNode.Parse(one.RootElement.GetRawText())), $"/api/{id} is not the dashboard's {id}");
        }

        Assert.Equal(population.Records.Count.ToString(CultureInfo.InvariantCulture), driver.FindElement(By.Id("records")).Text.Split(' ')[0]);
        // The verdict names the test; the cohort triangle says "–" for days after the last one seen.
        Assert.StartsWith(Population.Test + ": ", driver.FindElements(By.CssSelector("#panel-abcompare p.verdict")).First().Text, StringComparison.Ordinal);
        var seenThrough = population.Records.Max(PopulationCounts.Day);
        foreach (var cohort in Browser.Rows(driver, "retention"))
        {
            var day = DateOnly.ParseExact(cohort["day"], "yyyy-MM-dd", CultureInfo.InvariantCulture);
            for (var later = 0; later <= 30; later++)
            {
                // A cell must be empty exactly when its day lies after the last day seen. For a
                // cohort installed the day before that one, d0 and d1 must have text, even if it
                // is a zero, and d2 to d30 must be empty.
                Assert.Equal(day.AddDays(later) > seenThrough, cohort["d" + later.ToString(CultureInfo.InvariantCulture)].Length == 0);
            }
        }
        // Browser.Rows gives these cells as empty strings, so the dash a reader sees has to be
        // looked for in the table's visible text.
        Assert.Contains("–", driver.FindElement(By.Id("retention")).Text, StringComparison.Ordinal);
        // At 1920 wide the panels stand two abreast across the page.
        var sections = driver.FindElements(By.CssSelector("main > section:not(.wide)"));
        // Sections with the same top edge stand in the same row.
        Assert.True(sections.GroupBy(s => s.Location.Y).Any(row => row.Count() >= 2), "no two panels side by side");
        // For a window 1920 wide, main has to be at least 1728 wide.
        Assert.InRange(driver.FindElement(By.TagName("main")).Size.Width, whole.Width * 0.9, whole.Width);
    }

    [SkippableFact]
    public void ChoosingAVariantNarrowsThePageAndItsCount()
    {
        using var driver = Browser.Start(profile);
        driver.Navigate().GoToUrl($"{population.Server.Address}/?{Range}");
        var variant = $"{Population.Test}={EasyStartTest.ShortStart}";

        driver.FindElements(By.CssSelector("select[name=variant] option")).Single(o => o.GetAttribute("value") == variant).Click();
        driver.FindElement(By.CssSelector("#filter button")).Click();
        // Submitting the form puts the choice in the address; reading the page before that would
        // give the unfiltered numbers.
        new WebDriverWait(driver, TimeSpan.FromSeconds(30)).Until(d => d.Url.Contains("variant=", StringComparison.Ordinal));

        var kept = population.Records.Where(r => (int?)r["ab_" + Population.Test] == EasyStartTest.ShortStart).ToList();
        // The variant must keep some records but not all, or a filter that does nothing could
        // pass.
        Assert.InRange(kept.Count, 1, population.Records.Count - 1);
        Assert.Equal(kept.Count.ToString(CultureInfo.InvariantCulture), driver.FindElement(By.Id("records")).Text.Split(' ')[0]);
        Assert.Equal(PopulationCounts.Funnel(kept).Sum(r => r.Starts), Browser.Rows(driver, "funnel").Sum(r => long.Parse(r["starts"], CultureInfo.InvariantCulture)));
        // One row only, for the chosen variant: the other one must be gone, not shown with zeros.
        Assert.Equal(new[] { EasyStartTest.ShortStart.ToString(CultureInfo.InvariantCulture) }, Browser.Rows(driver, "abtest").Select(r => r["variant"]));
    }

    /// <summary>
    /// Saves the named element, or the browser's view when section is null, in a screenshots folder
    /// beside the test binaries.
    /// </summary>
    private static void Shoot(OpenQA.Selenium.Chrome.ChromeDriver driver, string name, string? section)
    {
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        var screenshot = section == null ? ((ITakesScreenshot)driver).GetScreenshot() : ((ITakesScreenshot)driver.FindElement(By.Id(section))).GetScreenshot();
        screenshot.SaveAsFile(shot);
    }

    /// <summary>
    /// Null becomes an empty string, as an empty CSV field does. A whole number that fits a long
    /// keeps its digits, so 12 gives "12"; one with a point or exponent goes through double, so
    /// 0.50 gives "0.5".
    /// </summary>
    private static string Raw(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null => "",
        JsonValueKind.String => value.GetString()!,
        _ when value.TryGetInt64(out var whole) && !value.GetRawText().Contains('.', StringComparison.Ordinal) && !value.GetRawText().Contains('E', StringComparison.OrdinalIgnoreCase)
            => whole.ToString(CultureInfo.InvariantCulture),
        _ => value.GetDouble().ToString("R", CultureInfo.InvariantCulture),
    };

    /// <summary>The fields of one CSV line, quotes undone.</summary>
    private static List<string> Csv(string line)
    {
        var fields = new List<string>();
        var field = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            // Has to be tested before the single quote, or a doubled quote would close the field
            // and open it again, losing the character. The line a,"b,""c""" gives the two fields a
            // and b,"c".
            if (quoted && c == '"' && i + 1 < line.Length && line[i + 1] == '"')
            {
                field.Append('"');
                i++;
            }
            else if (c == '"')
            {
                quoted = !quoted;
            }
            else if (c == ',' && !quoted)
            {
                fields.Add(field.ToString());
                field.Clear();
            }
            else
            {
                field.Append(c);
            }
        }
        // No comma follows the last field, so it is added here; an empty line gives one empty
        // field.
        fields.Add(field.ToString());
        return fields;
    }
}
