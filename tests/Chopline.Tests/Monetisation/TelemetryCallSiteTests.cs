/*
 * Drives level-state changes through the real scene and reads back the JSON records that Analytics
 * keeps in its event log. The tests share static state (GameManager, ScoreManager, LevelManager
 * and Analytics), so the class sits in the scene collection, whose tests xUnit doesn't run in
 * parallel with one another. Both tests step the game once before touching an instance, then
 * change states in playing order, because scores and times are taken from the moment of the
 * change.
 */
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

    /// <summary>
    /// Keeps log order, and drops other event types so that they can't disturb the expected
    /// sequence.
    /// </summary>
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
        // Single also proves that one failure was logged, not two.
        var failed = JsonDocument.Parse(Analytics.state.eventLog.Single(r => r.Contains("\"level_failed\""))).RootElement;
        Assert.Equal((84, "1"), (failed.GetProperty("score").GetInt32(), failed.GetProperty("level_id").GetString()));
        // The win is reported with the level won; the next start with the next level.
        Assert.Contains("\"level_id\":\"2\"", Analytics.state.eventLog[^1]);
    }

    [Fact]
    public void AFailureSaysHowFarInItCameAndAWinItsScoreAndBothTheSecondsSinceTheAttemptBegan()
    {
        game.Step();
        instance!.ChangeLevelState(LevelState.Playing);
        var levels = LevelManager.instance!;
        // Multiplies before dividing, since 3 / 10 alone is 0 in integers. With a maximum of 50
        // this makes 15 slices, the 30 percent expected below.
        for (var i = 0; i < levels.maxSlicesToLevelUp * 3 / 10; i++)
        {
            levels.SliceObject();
        }
        game.Step(120);
        ScoreManager.instance!.score = 84;
        instance.ChangeLevelState(LevelState.Failed);
        instance.ContinueGame(true);
        // 120 steps gave 2 seconds at the failure; these 60 make 3 at the win, so continuing must
        // not restart the attempt's clock.
        game.Step(60);
        ScoreManager.instance.score = 300;
        instance.ChangeLevelState(LevelState.Succeed);

        var failed = Record("level_failed");
        Assert.Equal(new[] { "score", "level_id", "progress", "level_duration" }, OwnKeys(failed, 4));
        Assert.Equal((84, 30, 2), (failed.GetProperty("score").GetInt32(), failed.GetProperty("progress").GetInt32(), failed.GetProperty("level_duration").GetInt32()));
        var won = Record("level_success");
        Assert.Equal(new[] { "level_id", "score", "level_duration" }, OwnKeys(won, 3));
        Assert.Equal((300, 3), (won.GetProperty("score").GetInt32(), won.GetProperty("level_duration").GetInt32()));
    }

    private static JsonElement Record(string type) =>
        JsonDocument.Parse(Analytics.state.eventLog.Single(r => r.Contains($"\"type\":\"{type}\"", StringComparison.Ordinal))).RootElement;

    /// <summary>
    /// An event's own fields come last in its record, after the shared ones; their order is checked
    /// too.
    /// </summary>
    private static string[] OwnKeys(JsonElement record, int count) => record.EnumerateObject().Select(p => p.Name).TakeLast(count).ToArray();

    public void Dispose() => game.Dispose();
}
