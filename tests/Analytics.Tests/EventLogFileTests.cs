using Xunit;

namespace Tallowin.Analytics.Tests;

[Collection(AnalyticsCollection.Name)]
public sealed class EventLogFileTests : IDisposable
{
    private readonly TestClient client = new();

    public void Dispose() => client.Dispose();

    [Theory]
    [InlineData(LogLevel.DEBUG, true)]
    [InlineData(LogLevel.WARNING, false)]
    public void MissingFilesAreReportedOnlyAtDebug(LogLevel level, bool reported)
    {
        client.Start(s => s.LogLevel = level);

        Assert.Equal(reported, client.Messages.Any(m => m.StartsWith("LoadEventLog: Could not find file", StringComparison.Ordinal)));
        Assert.Equal(reported, client.Messages.Any(m => m.StartsWith("LoadUserProperties: Could not find file", StringComparison.Ordinal)));
        Assert.DoesNotContain(client.Log.Lines, l => l.Severity != Chopline.Engine.LogSeverity.Info);
        Assert.Equal(new[] { "install", "session_start" }, client.Records.Select(TestClient.TypeOf));
    }

    public static TheoryData<string, byte[]> BadContents => new()
    {
        { "truncated", ReferenceFormatter.Write(new List<string> { "{\"a\":1}", "{\"b\":2}" })[..70] },
        { "random bytes", new byte[] { 0x13, 0x37, 0xC0, 0xFF, 0xEE, 0x00, 0x01 } },
        { "another shape", ReferenceFormatter.Write(new Dictionary<string, int> { ["x"] = 1 }) },
    };

    [Theory]
    [MemberData(nameof(BadContents))]
    public void UnreadableFilesGiveTheirLineAtEveryLevelAndAreSetAsideWhole(string what, byte[] content)
    {
        File.WriteAllBytes(client.EventLogFile, content);
        File.WriteAllBytes(client.UserPropertiesFile, content);

        client.Start(s => s.LogLevel = LogLevel.FATAL);
        Analytics.SaveEventLog();

        Assert.True(client.Messages.Count(m => m.StartsWith("LoadEventLog: ", StringComparison.Ordinal)) == 1, what);
        Assert.Single(client.Messages, m => m.StartsWith("LoadUserProperties: ", StringComparison.Ordinal));
        Assert.Equal(new[] { "install", "session_start" }, client.Records.Select(TestClient.TypeOf));
        Assert.Empty(Analytics.userProperties);
        Assert.Equal(content, File.ReadAllBytes(client.EventLogFile + ".corrupt"));
        Assert.Equal(content, File.ReadAllBytes(client.UserPropertiesFile + ".corrupt"));
        Assert.Equal(client.Records, client.ReadEventLogFile());
    }

    [Fact]
    public void StoredRecordsComeFirstIncludingThoseWrittenByTheReferenceWriter()
    {
        File.WriteAllBytes(client.EventLogFile, ReferenceFormatter.Write(new List<string>(8) { "{\"type\":\"old\"}" }));

        client.Start();

        Assert.Equal(new[] { "old", "install", "session_start" }, client.Records.Select(TestClient.TypeOf));
    }

    [Fact]
    public void PausingWritesTheFileAndResumingDoesNotReadIt()
    {
        client.Start();
        client.Step();
        Analytics.LogEvent("before_pause");

        client.Backend.IsPaused = true;
        client.Step();
        var saved = client.ReadEventLogFile();
        File.WriteAllBytes(client.EventLogFile, ReferenceFormatter.Write(new List<string> { "{\"type\":\"elsewhere\"}" }));
        client.Backend.IsPaused = false;
        client.Step();

        Assert.Equal(client.Records, saved);
        Assert.Equal("before_pause", TestClient.TypeOf(saved[^1]));
        Assert.DoesNotContain(client.Records, r => r.Contains("elsewhere"));
    }

    [Fact]
    public void QuittingWritesTheFile()
    {
        client.Start();
        Analytics.LogEvent("last");

        client.Host.Shutdown();

        Assert.Equal("last", TestClient.TypeOf(client.ReadEventLogFile()[^1]));
    }

    [Fact]
    public void AFailedSaveSaysWhyAndKeepsTheRecords()
    {
        var blocker = Path.Combine(client.DataFolder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var broken = new TestClient(Path.Combine(blocker, "data"));
        broken.Start();

        Analytics.SaveEventLog();
        broken.SettleFiles();
        Analytics.SetUserID("u");

        Assert.Contains(broken.Messages, m => m.StartsWith("SaveEventLog: ", StringComparison.Ordinal));
        Assert.Contains(broken.Messages, m => m.StartsWith("SaveUserProperties: ", StringComparison.Ordinal));
        Assert.Equal(new[] { "install", "session_start" }, broken.Records.Select(TestClient.TypeOf));
        Assert.Equal("u", Analytics.userProperties["user_id"]);
    }
}
