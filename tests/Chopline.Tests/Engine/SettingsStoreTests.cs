using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-settings-").FullName;
    private readonly EngineLog log = new(toConsole: false);

    private string FilePath => Path.Combine(folder, "settings.json");

    [Fact]
    public void ValuesSurviveAReopen()
    {
        var store = new SettingsStore(FilePath, log);
        store.SetInt("coins", 120);
        store.SetFloat("volume", 0.25f);
        store.SetInt("key with spaces and \"quotes\"", -3);
        store.Save();

        var reopened = new SettingsStore(FilePath, log);
        Assert.Equal(120, reopened.GetInt("coins"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.Equal(-3, reopened.GetInt("key with spaces and \"quotes\""));
        Assert.Equal(7, reopened.GetInt("missing", 7));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void ChangingAKeyToTheOtherTypeReplacesIt()
    {
        var store = new SettingsStore(FilePath, log);
        store.SetInt("x", 3);
        store.SetFloat("x", 1.5f);
        store.Save();
        var reopened = new SettingsStore(FilePath, log);
        Assert.Equal(1.5f, reopened.GetFloat("x"));
        Assert.Equal(0, reopened.GetInt("x"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"coins\":\"many\"}}")]
    public void ACorruptFileGivesDefaultsOneLineAndIsKeptAside(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(0, store.GetInt("coins"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.Contains("unreadable", line.Message);
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));

        store.SetInt("coins", 5);
        store.Save();
        Assert.Equal(5, new SettingsStore(FilePath, log).GetInt("coins"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
