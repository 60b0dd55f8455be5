/*
 * Lets the autoplay option drive the real main scene and watches it through the level state, the
 * simulated pointer and the message log. Each test gets a new game from the field initializer and
 * disposes it afterwards; the tests step frames until a state is reached or a frame limit runs
 * out.
 */
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

[Collection(SceneCollection.Name)]
public sealed class AutoPlayerTests : IDisposable
{
    private readonly TestGame game = new TestGame().WithMainScene("--autoplay");

    private void StepUntil(Func<bool> done, int limit) => game.StepUntil(done, limit);

    [Fact]
    public void ItClicksStartLooksAtTheScreenFirstAndThenHoldsToChop()
    {
        game.Step(30);
        // Half a second in, it is still reading the start screen.
        Assert.Equal(LevelState.ReadyToStart, instance!.levelState);
        StepUntil(() => instance.levelState == LevelState.Playing, 60);
        game.Step(2);
        Assert.True(game.Platform.Input.PointerHeld);
        Assert.True(game.Scene.FindComponent<ComboManager>()!.doingCombo);
    }

    [Theory]
    [InlineData(LevelState.Failed)]
    [InlineData(LevelState.Finish)]
    public void ItLetsGoAndClicksThroughTheEndScreensBackToTheStart(LevelState end)
    {
        StepUntil(() => instance!.levelState == LevelState.Playing, 120);
        game.Step(2);
        // Forces the end state while the pointer is held, so the next frame must show the release.
        instance!.ChangeLevelState(end);
        game.Step();
        Assert.False(game.Platform.Input.PointerHeld);
        // Reading time, then the finish screen's coins fly for 1.5 s after the claim.
        StepUntil(() => instance.levelState == LevelState.ReadyToStart, 240);
        // One logged "Playing" shows that no second level has begun when the start screen returns.
        Assert.Equal(1, game.Log.Count("Playing"));
    }

    [Fact]
    public void ItChopsALevelToItsEndWithoutStrikingAnObstacle()
    {
        // A short level: the first ReadyToStart, on the first frame, reads the count.
        LevelManager.instance!.neededSlicesToLevelUp = 40;
        var struck = new List<ObstacleType>();
        // The event is static and would outlive this test, so the handler comes off when the using
        // block ends.
        using (Listening.To(() => ObstacleCollision.OnHitObstacle += struck.Add, () => ObstacleCollision.OnHitObstacle -= struck.Add))
        {
            StepUntil(() => instance?.levelState == LevelState.Succeed, 5000);
        }
        Assert.Equal(new[] { "ReadyToStart", "Playing", "Finishing", "Succeed" }, game.Messages.Where(m => Enum.TryParse<LevelState>(m, out _)));
        Assert.Empty(struck);
        // One stroke can cut several slices, so the count may end below zero.
        Assert.True(LevelManager.instance.slicesToLevelUp <= 0);
        Assert.Equal(2, LevelManager.instance.level);
    }

    public void Dispose() => game.Dispose();
}
