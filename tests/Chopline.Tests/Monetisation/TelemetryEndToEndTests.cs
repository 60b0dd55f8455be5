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
        using (var collector = CollectorServer.Start(records, TextWriter.Null))
        {
            // Over eight minutes of play at 60 Hz: at 0.8 skill it both fails and wins levels (seed 2: 5 wins, 11 fails;
            // seed 1 came down to one win, late in the run, once its A/B group shortened the first levels);
            // at half skill a win came down to where the strokes fell as a missed metal passed, and changed with any timing.
            var (exit, _, errors) = GameProcess.Run(null, new[]
            {
                "--headless", "--autoplay", "--autoplay-skill", "0.8", "--frames", "30000", "--seed", "2",
                "--data-dir", Path.Combine(folder, "data"), "--analytics-endpoint", collector.Endpoint,
            }, timeoutSeconds: 90);
            Assert.True(exit == 0, $"the game exited with {exit}: {errors}");
        }

        var arrived = File.ReadAllLines(records).Select(line => JsonDocument.Parse(line).RootElement).ToList();
        var types = arrived.Select(r => r.GetProperty("type").GetString()).ToHashSet();
        var missing = new[] { "level_start", "level_failed", "level_success", "ad_displayed" }.Where(t => !types.Contains(t)).ToList();
        Assert.True(missing.Count == 0, $"no {string.Join(", ", missing)} among {string.Join(", ", types)}");
        Assert.All(arrived.Where(r => r.GetProperty("type").GetString() == "level_failed"),
            r => Assert.Equal(JsonValueKind.Number, r.GetProperty("score").ValueKind));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
