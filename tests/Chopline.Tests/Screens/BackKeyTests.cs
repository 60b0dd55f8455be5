/*
 * Sends Escape into a running main scene and compares PauseManager's flag, the pause panel and the
 * platform's quit request. The constructor loads the scene and runs its first frame, StartPlaying
 * goes from the start screen into play, and Escape delivers one key press and one frame. Failures
 * reads the analytics log, because a quit from the pause has to leave a failure record there.
 * GameManager, PauseManager and that log are reached through statics, hence the shared collection
 * and the Dispose after a test.
 */
using System.Text.Json;
using Chopline.Engine;
using Chopline.Game;
using Tallowin.Analytics;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

/// <summary>The back key pauses a level in play and asks; elsewhere, and from the pause, it quits.</summary>
[Collection(SceneCollection.Name)]
public sealed class BackKeyTests : IDisposable
{
    private readonly TestGame game = new TestGame().WithMainScene("--ads", "off");

    public BackKeyTests() => game.Step();

    public void Dispose() => game.Dispose();

    private void StartPlaying()
    {
        game.Click("StartPanel/StartButton");
        game.Step(30);
        Assert.Equal(LevelState.Playing, instance!.levelState);
    }

    private void Escape()
    {
        game.Backend.PressKey(Key.Escape);
        game.Step();
    }

    /// <summary>
    /// An entry of the log is a JSON text of its own, so entries are parsed one by one and kept
    /// only when their type is level_failed.
    /// </summary>
    private static List<JsonElement> Failures() => Analytics.state.eventLog
        .Select(r => JsonDocument.Parse(r).RootElement)
        .Where(r => r.GetProperty("type").GetString() == "level_failed").ToList();

    [Theory]
    [InlineData(LevelState.ReadyToStart, false)]
    [InlineData(LevelState.Playing, true)]
    [InlineData(LevelState.Finishing, true)]
    [InlineData(LevelState.Failing, false)]
    [InlineData(LevelState.Failed, false)]
    [InlineData(LevelState.Succeed, false)]
    [InlineData(LevelState.LevelUping, false)]
    [InlineData(LevelState.Finish, false)]
    public void TheBackKeyPausesALevelInPlayAndQuitsElsewhere(LevelState state, bool pauses)
    {
        StartPlaying();
        // The state is forced, so a row tests the key's rule for that state without playing up to
        // it.
        instance!.ChangeLevelState(state);
        Escape();
        Assert.Equal(pauses, PauseManager.instance!.IsPaused);
        Assert.Equal(pauses, game.Find("PausePanel").ActiveInHierarchy);
        // Pausing and quitting exclude each other: Playing expects a pause and no quit request,
        // Failed the reverse.
        Assert.Equal(!pauses, game.Platform.Application.IsQuitRequested);
    }

    [Fact]
    public void TheBackKeyAgainQuitsAndRecordsTheAttemptAsAQuitFailure()
    {
        StartPlaying();
        ScoreManager.instance!.score = 426;
        Escape();
        Assert.False(game.Platform.Application.IsQuitRequested);
        // The pause alone must not count as a failure, since the player may still resume.
        Assert.Empty(Failures());
        Escape();
        Assert.True(game.Platform.Application.IsQuitRequested);
        var failed = Assert.Single(Failures());
        Assert.Equal(426, failed.GetProperty("score").GetInt32());
        Assert.Equal("quit", failed.GetProperty("reason").GetString());
        Assert.Equal("1", failed.GetProperty("level_id").GetString());
        Assert.True(failed.TryGetProperty("progress", out _), "the quit says how far in the attempt came");
    }

    [Fact]
    public void QuitOnThePauseQuitsAndResumeGoesOn()
    {
        StartPlaying();
        Escape();
        game.Click("PausePanel/ResumeButton");
        Assert.False(PauseManager.instance!.IsPaused);
        Assert.False(game.Platform.Application.IsQuitRequested);
        Escape();
        game.Click("PausePanel/QuitButton");
        Assert.True(game.Platform.Application.IsQuitRequested);
        // The button leaves one failure record, as the second back key does; the pause and resume
        // before it added none.
        Assert.Single(Failures());
    }

    // The tap that ended a pause once also chopped: with metal under the knife it failed the level.
    [Theory]
    [InlineData("PausePanel")]
    [InlineData("PausePanel/ResumeButton")]
    [InlineData("space")]
    public void TheTapThatResumesNeverChops(string how)
    {
        StartPlaying();
        Escape();
        var knife = game.Scene.FindComponent<KnifeController>()!;
        var blows = knife.Blows;
        if (how == "space")
        {
            // Only the key-down is queued, so Space stays held after the resume and a chop taken
            // from the held key would show in the 60 frames below.
            game.Backend.Enqueue(input => input.ReportKeyDown(Key.Space));
            game.Step();
        }
        else
        {
            var rect = game.Find(how).GetComponent<UIRect>()!.ScreenRect;
            // The press is held for 20 frames to show that the pause ends on the release and not
            // on the press.
            game.Press(rect.Centre);
            game.Step(20);
            Assert.True(PauseManager.instance!.IsPaused, "a press alone went on");
            game.Release();
        }
        Assert.False(PauseManager.instance!.IsPaused);
        game.Step(60);
        Assert.Equal(blows, knife.Blows);
        Assert.False(knife.mouseClicked);
        // The next press chops again.
        game.Backend.Enqueue(input => input.ReportKeyUp(Key.Space));
        game.Press();
        game.Step(30);
        Assert.True(knife.Blows > blows);
    }

    [Fact]
    public void ThePauseHidesTheCutLabels()
    {
        StartPlaying();
        game.Press();
        // A label must be visible before the pause, or the check below would pass with nothing to
        // hide.
        game.StepUntil(() => game.Scene.FindComponent<FloatingScores>()!.labels.Any(l => l.SceneObject.ActiveSelf));
        Escape();
        Assert.All(game.Scene.FindComponent<FloatingScores>()!.labels, l => Assert.False(l.SceneObject.ActiveSelf));
    }
}
