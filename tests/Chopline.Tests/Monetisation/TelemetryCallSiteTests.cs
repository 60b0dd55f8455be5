using System.Text.Json;
using Chopline.Game;
using Tallowin.Analytics;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Monetisation;

/// <summary>The game moments that report, in the real scene.</summary>
[Collection(SceneCollection.Name)]
public sealed class TelemetryCallSiteTests : IDisposable
{
    private readonly TestGame game = new TestGame().WithMainScene("--ads", "off");

    private static List<string> Types() => Analytics.state.eventLog.Select(r => JsonDocument.Parse(r).RootElement.GetProperty("type").GetString()!)
        .Where(t => t.StartsWith("level_", StringComparison.Ordinal)).ToList();

    [Fact]
    public void AStartAFailureAContinueAndAWinReportInTurnAndTheNextAttemptStartsAgain()
    {
        game.Step();
        instance!.ChangeLevelState(LevelState.Playing);
        ScoreManager.instance!.score = 84;
        instance.ChangeLevelState(LevelState.Failed);
        instance.ContinueGame(true);
        instance.ChangeLevelState(LevelState.Succeed);
        instance.ChangeLevelState(LevelState.ReadyToStart);
        instance.ChangeLevelState(LevelState.Playing);
        Assert.Equal(new[] { "level_start", "level_failed", "level_resumed", "level_success", "level_start" }, Types());
        var failed = JsonDocument.Parse(Analytics.state.eventLog.Single(r => r.Contains("\"level_failed\""))).RootElement;
        Assert.Equal((84, "1"), (failed.GetProperty("score").GetInt32(), failed.GetProperty("level_id").GetString()));
        // The win is reported with the level won; the next start with the next level.
        Assert.Contains("\"level_id\":\"2\"", Analytics.state.eventLog[^1]);
    }

    public void Dispose() => game.Dispose();
}
