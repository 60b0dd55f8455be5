/*
 * Checks the level state machine: which state the first frame enters, what a change announces, how
 * a continue is accepted or declined, and which manager holds the static instance slot. Changes
 * are observed through OnLevelStateChange and through the log, where a change writes the bare
 * state name; StateLines picks those lines out of the other messages. The slot and the event are
 * static, so the class runs in the shared collection.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.GameFlow;

[Collection(SceneCollection.Name)]
public sealed class GameManagerTests
{
    private static readonly string[] StateNames = Enum.GetNames<LevelState>();

    private static List<string> StateLines(TestGame game) => game.Messages.Where(m => StateNames.Contains(m)).ToList();

    [Fact]
    public void TheFirstFrameEntersReadyToStartExactlyOnce()
    {
        using var game = new TestGame().WithMainScene();
        // Building the scene changes no state; the change waits for the first frame.
        Assert.Empty(StateLines(game));
        game.Step(120);
        Assert.Equal(new[] { "ReadyToStart" }, StateLines(game));
        Assert.Equal(LevelState.ReadyToStart, instance!.levelState);
        Assert.True(instance.canContinue);
        Assert.Equal(60, game.Platform.Time.TargetFrameRate);
    }

    [Theory]
    [InlineData(LevelState.Failed)]
    [InlineData(LevelState.Playing)]
    [InlineData(LevelState.ReadyToStart)]
    public void AskingForTheCurrentStateAnnouncesItAgain(LevelState state)
    {
        using var game = new TestGame().WithMainScene();
        game.Step();
        var heard = new List<LevelState>();
        void Listen(LevelState s) => heard.Add(s);
        using (Listening.To(() => OnLevelStateChange += Listen, () => OnLevelStateChange -= Listen))
        {
            instance!.ChangeLevelState(state);
            instance.ChangeLevelState(state);
        }
        Assert.Equal(new[] { state, state }, heard);
        // The first frame has already logged ReadyToStart, so that state is counted three times
        // and one is taken off; the other two are counted twice.
        Assert.Equal(2, game.Log.Count(state.ToString()) - (state == LevelState.ReadyToStart ? 1 : 0));
    }

    [Fact]
    public void ContinuingResumesPlayOnceAndDecliningGoesBackToTheStart()
    {
        using var game = new TestGame().WithMainScene();
        game.Step();
        var manager = instance!;
        manager.ChangeLevelState(LevelState.Playing);
        manager.ChangeLevelState(LevelState.Failed);

        manager.ContinueGame(true);
        Assert.Equal(LevelState.Playing, manager.levelState);
        // Accepting uses the continue up. It is available again below, once declining has led back
        // to ReadyToStart.
        Assert.False(manager.canContinue);

        manager.ChangeLevelState(LevelState.Failed);
        manager.ContinueGame(false);
        Assert.Equal(LevelState.ReadyToStart, manager.levelState);
        Assert.True(manager.canContinue);
        Assert.Equal(new[] { "ReadyToStart", "Playing", "Failed", "Playing", "Failed", "ReadyToStart" }, StateLines(game));
    }

    [Fact]
    public void ASecondGameManagerRemovesItselfButStillSetsTheFrameRate()
    {
        using var game = new TestGame().With(scene =>
        {
            scene.CreateObject("first").AddComponent<GameManager>();
            scene.CreateObject("second").AddComponent<GameManager>();
        });
        var first = instance!;
        Assert.Equal("first", first.SceneObject.Name);
        game.Platform.Time.TargetFrameRate = 10;
        var third = game.Scene.CreateObject("third").AddComponent<GameManager>();
        // No frame has run since the rate was set to 10, so it is set while the component is being
        // added, even by a manager that does not get the slot.
        Assert.Equal(60, game.Platform.Time.TargetFrameRate);
        game.Step();
        // Only the component goes; its scene object stays alive.
        Assert.False(third.IsAlive);
        Assert.True(third.SceneObject.IsAlive);
        Assert.Same(first, instance);
        Assert.Equal(new[] { "ReadyToStart" }, StateLines(game));
    }

    [Fact]
    public void AManagerFromAnEarlierSceneDoesNotBlockTheNewOne()
    {
        using var game = new TestGame().WithMainScene();
        game.Step();
        var old = instance!;
        game.WithMainScene();
        // No step comes before this check: the new manager must hold the slot as soon as its scene
        // is built.
        Assert.NotSame(old, instance);
        Assert.True(instance!.IsAlive);
    }
}
