/*
 * Runs the client on a fake clock fixed in 2030 and checks that the dates it writes follow that
 * clock and not the system's. One test moves the clock between two events; the other looks at the
 * line written for a stored text that is no valid record.
 */
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Tallowin.Analytics.Tests;

/// <summary>The client's dates come from the platform's clock, so a test or a simulation can move the days.</summary>
[Collection(AnalyticsCollection.Name)]
public sealed class PlatformClockTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2030, 1, 2, 3, 4, 5, 678, TimeSpan.Zero);
    private readonly FakeTimeProvider clock = new(Start);
    private readonly TestClient client;

    public PlatformClockTests() => client = new TestClient(clock: clock);

    public void Dispose() => client.Dispose();

    [Fact]
    public void RecordsCarryTheTimeOfThePlatformsClock()
    {
        client.Start();
        Analytics.LogEvent("first");
        clock.Advance(TimeSpan.FromDays(1));
        Analytics.LogEvent("a_day_later");

        // The two events were logged last, so they are the final two records.
        Assert.Equal(Start.ToUnixTimeMilliseconds(), TestClient.Field(client.Records[^2], "time").GetInt64());
        Assert.Equal((Start + TimeSpan.FromDays(1)).ToUnixTimeMilliseconds(), TestClient.Field(client.Records[^1], "time").GetInt64());
    }

    [Fact]
    public void TextsSetAsideCarryTheTimeOfThePlatformsClock()
    {
        // Must be in place before Start, which picks up the stored log.
        File.WriteAllBytes(client.EventLogFile, ReferenceFormatter.Write(new List<string> { "not a record" }));

        client.Start(s => s.LogLevel = LogLevel.FATAL);
        // The rejected file is read only after pending file work has settled.
        client.SettleFiles();

        var line = System.Text.Json.JsonDocument.Parse(File.ReadAllLines(Path.Combine(client.DataFolder, Analytics.REJECTED_FILE)).Single()).RootElement;
        Assert.Equal("2030-01-02T03:04:05.678Z", line.GetProperty("time").GetString());
    }
}
