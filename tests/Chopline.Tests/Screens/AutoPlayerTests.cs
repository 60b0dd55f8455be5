using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

[Collection(SceneCollection.Name)]
public sealed class AutoPlayerTests : IDisposable
{
    private readonly TestGame game = new TestGame().WithMainScene("--autoplay");

    private void StepUntil(Func<bool> done, int limit)
    {
        for (var i = 0; i < limit && !done(); i++)
        {
            game.Step();
        }
        Assert.True(done(), $"not reached within {limit} frames");
    }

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
        instance!.ChangeLevelState(end);
        game.Step();
        Assert.False(game.Platform.Input.PointerHeld);
        StepUntil(() => instance.levelState == LevelState.ReadyToStart, 120);
        Assert.Equal(1, game.Log.Count("Playing"));
    }

    public void Dispose() => game.Dispose();
}
