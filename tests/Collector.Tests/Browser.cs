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
    public static ChromeDriver Start(string profile, int width = 1280, int height = 4200)
    {
        Skip.IfNot(File.Exists(Chromium), $"{Chromium} is not installed (Debian's chromium package)");
        Skip.IfNot(File.Exists(Driver), $"{Driver} is not installed (Debian's chromium-driver package)");
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless=new", $"--window-size={width},{height}", "--user-data-dir=" + profile,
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

    /// <summary>The raw values of a table's rows (each cell's data-value), by column (the cell's last class), read in one script.</summary>
    public static List<Dictionary<string, string>> Rows(IWebDriver driver, string table)
    {
        var rows = (IReadOnlyCollection<object>)((IJavaScriptExecutor)driver).ExecuteScript("""
            return [...document.querySelectorAll('#' + arguments[0] + ' tr')].slice(1)
                .map(r => Object.fromEntries([...r.cells].map(c => [c.classList[c.classList.length - 1], c.dataset.value])));
            """, table)!;
        return rows.Select(row => ((IDictionary<string, object>)row).ToDictionary(cell => cell.Key, cell => (string)cell.Value)).ToList();
    }
}
