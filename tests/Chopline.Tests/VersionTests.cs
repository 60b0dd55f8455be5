/*
 * Compares the printed version with the game project's XML, then feeds a stored settings fixture
 * both to SettingsStore directly and to a headless run of the game. Both settings tests work on a
 * copy in a temporary folder, so the fixture itself stays untouched. xUnit builds a new instance
 * for each test, so each gets its own folder, which Dispose deletes.
 */
using System.Text.Json;
using System.Xml.Linq;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests;

/// <summary>The game's version: set in one place, printed on request, and no reason to lose a player's settings.</summary>
public sealed class VersionTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-version-").FullName;

    [Fact]
    public void TheVersionOptionPrintsTheVersionTheGameProjectSets()
    {
        var project = XDocument.Load(Path.Combine(SourceTree.Root, "game", "Chopline.Game.csproj"));
        // Assert.Single also fails when the project has no Version element or more than one.
        var version = Assert.Single(project.Descendants("Version")).Value;
        var (exit, output, _) = GameProcess.Run(null, new[] { "--version" });
        Assert.Equal(0, exit);
        Assert.Equal($"chopline {version}", output.TrimEnd());
    }

    // The settings file carries no version: a newer game must read an older one's file as it stands.
    [Fact]
    public void ASettingsFileWrittenByTheFirstReleaseLoadsWithEveryValue()
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "settings-1.0.0.json");
        var file = Path.Combine(folder, "settings.json");
        File.Copy(fixture, file);
        var log = new EngineLog(toConsole: false);
        var store = new SettingsStore(file, log);
        var ints = JsonDocument.Parse(File.ReadAllText(fixture)).RootElement.GetProperty("ints").EnumerateObject().ToList();
        Assert.NotEmpty(ints);
        // A key the store did not load comes back as int.MinValue, so it cannot pass for a stored
        // value.
        Assert.All(ints, value => Assert.Equal(value.Value.GetInt32(), store.GetInt(value.Name, int.MinValue)));
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt*"));
    }

    [Fact]
    public void TheGamePlaysOnFromTheFirstReleasesSettings()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "settings-1.0.0.json"), Path.Combine(folder, "settings.json"));
        var (exit, _, errors) = GameProcess.Run(null, new[] { "--headless", "--frames", "120", "--data-dir", folder });
        // The game's error output is the failure message, so a crash in the child process can be
        // read from the test result.
        Assert.True(exit == 0, errors);
        // A new store reads the file as the game left it after 120 frames.
        var store = new SettingsStore(Path.Combine(folder, "settings.json"), new EngineLog(toConsole: false));
        Assert.Equal(16416, store.GetInt("highscore"));
        Assert.Equal(6, store.GetInt("level"));
        Assert.Equal(150, store.GetInt("coins"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
