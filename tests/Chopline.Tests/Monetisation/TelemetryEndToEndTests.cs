using System.Text.Json;
using Chopline.Collector;
using Xunit;

namespace Chopline.Tests.Monetisation;

/// <summary>The game's reports, from the game as a process of its own, reach the development collector.</summary>
public sealed class TelemetryEndToEndTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-e2e-").FullName;

    [Fact]
    public void AnAutoplayedRunsRecordsArriveAtTheCollector()
    {
        var records = Path.Combine(folder, "events.jsonl");
        var wanted = new[] { "level_start", "level_failed", "level_success", "ad_displayed" };
        using (var collector = CollectorServer.Start(records, TextWriter.Null))
        {
            // At 0.8 skill it both fails and wins levels (seed 2: 5 wins and 11 fails in its first eight minutes of
            // play; seed 1 came down to one win, late, once its A/B group shortened the first levels). A headless run
            // goes as fast as the machine, while its uploads take real time, so the test waits for what arrives,
            // not for a number of frames.
            GameProcess.RunUntil(null, new[]
            {
                "--headless", "--autoplay", "--autoplay-skill", "0.8", "--seed", "2",
                "--data-dir", Path.Combine(folder, "data"), "--analytics-endpoint", collector.Endpoint,
            }, () => wanted.All(Types(Arrived(records)).Contains), timeoutSeconds: 120);
        }

        var arrived = Arrived(records);
        var missing = wanted.Where(t => !Types(arrived).Contains(t)).ToList();
        Assert.True(missing.Count == 0, $"no {string.Join(", ", missing)} among {string.Join(", ", Types(arrived))}");
        Assert.All(arrived.Where(r => r.GetProperty("type").GetString() == "level_failed"),
            r => Assert.Equal(JsonValueKind.Number, r.GetProperty("score").ValueKind));
    }

    // The records the collector has written whole so far: a line still being written is left for the next look.
    private static List<JsonElement> Arrived(string records)
    {
        if (!File.Exists(records))
        {
            return new();
        }
        using var reader = new StreamReader(new FileStream(records, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        var lines = reader.ReadToEnd().Split('\n');
        return lines[..^1].Select(line => JsonDocument.Parse(line).RootElement).ToList();
    }

    private static HashSet<string?> Types(List<JsonElement> records) => records.Select(r => r.GetProperty("type").GetString()).ToHashSet();

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
