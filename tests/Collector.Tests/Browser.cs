using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>Debian's chromium, headless, through its chromium-driver: a fresh profile, nothing fetched in the background.</summary>
public static class Browser
{
    private const string Chromium = "/usr/bin/chromium";
    private const string Driver = "/usr/bin/chromedriver";

    /// <summary>A browser, or the test is skipped: without both programs there is no browser to drive.</summary>
    public static ChromeDriver Start(string profile)
    {
        Skip.IfNot(File.Exists(Chromium), $"{Chromium} is not installed (Debian's chromium package)");
        Skip.IfNot(File.Exists(Driver), $"{Driver} is not installed (Debian's chromium-driver package)");
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless=new", "--window-size=1280,4200", "--user-data-dir=" + profile,
            "--disable-background-networking", "--disable-component-update", "--disable-sync", "--disable-default-apps",
            "--disable-extensions", "--no-first-run", "--no-default-browser-check", "--metrics-recording-only",
            "--disable-domain-reliability", "--disable-client-side-phishing-detection", "--disable-dev-shm-usage");
        if (Environment.UserName == "root")
        {
            // Chromium's sandbox refuses to run as root.
            options.AddArgument("--no-sandbox");
        }
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    /// <summary>The text of each row's cells by class, for the rows of a table that carry the given data attribute.</summary>
    public static List<Dictionary<string, string>> Rows(IWebDriver driver, string table, params string[] attributes)
    {
        var rows = new List<Dictionary<string, string>>();
        foreach (var row in driver.FindElements(By.CssSelector($"#{table} tr[data-{attributes[0]}]")))
        {
            var cells = new Dictionary<string, string>();
            foreach (var attribute in attributes)
            {
                cells[attribute] = row.GetAttribute("data-" + attribute)!;
            }
            foreach (var cell in row.FindElements(By.CssSelector("td[class]")))
            {
                cells[cell.GetAttribute("class")!.Split(' ')[^1]] = cell.GetAttribute("data-count") ?? cell.Text;
            }
            rows.Add(cells);
        }
        return rows;
    }
}
