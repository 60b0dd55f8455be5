/*
 * Checks the order, removal and nesting of calls on a static event. StartedGame brings up a scene
 * with a GameManager; a test then subscribes handlers, raises the event through ChangeLevelState
 * and compares the calls list with the expected sequence. The event outlives the game, so handlers
 * are taken off again in finally blocks. The static using lets instance, LevelState and
 * OnLevelStateChange appear without their class name.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.GameFlow;

/// <summary>The rules every channel follows, shown on the level state channel.</summary>
[Collection(SceneCollection.Name)]
public sealed class ChannelRuleTests
{
    /// <summary>
    /// xunit makes a new instance of the class for every test, so each starts with an empty list.
    /// </summary>
    private readonly List<string> calls = new();

    private void A(LevelState state) => calls.Add($"A:{state}");
    private void B(LevelState state) => calls.Add($"B:{state}");

    /// <summary>
    /// The step lets the manager start before any test handler listens, so start-up calls cannot
    /// enter the list. The caller has to dispose the game.
    /// </summary>
    private static TestGame StartedGame()
    {
        var game = new TestGame().With(scene => scene.CreateObject("GameManager").AddComponent<GameManager>());
        game.Step();
        return game;
    }

    [Fact]
    public void SubscriptionsAreCalledInOrderOncePerSubscription()
    {
        using var game = StartedGame();
        OnLevelStateChange += A;
        OnLevelStateChange += B;
        OnLevelStateChange += A;
        try
        {
            instance!.ChangeLevelState(LevelState.Playing);
            Assert.Equal(new[] { "A:Playing", "B:Playing", "A:Playing" }, calls);
        }
        finally
        {
            // One removal for each subscription: A joined twice, and a single -= takes off only
            // one of them.
            OnLevelStateChange -= A;
            OnLevelStateChange -= B;
            OnLevelStateChange -= A;
        }
    }

    [Fact]
    public void LeavingRemovesTheMostRecentMatchingSubscription()
    {
        using var game = StartedGame();
        OnLevelStateChange += A;
        OnLevelStateChange += B;
        OnLevelStateChange += A;
        // Two subscriptions of A less one leave one, so the raise reports A once; if -= took off
        // every match, the list would be empty.
        OnLevelStateChange -= A;
        OnLevelStateChange -= B;
        try
        {
            instance!.ChangeLevelState(LevelState.Playing);
            Assert.Equal(new[] { "A:Playing" }, calls);
        }
        finally
        {
            OnLevelStateChange -= A;
        }
    }

    [Fact]
    public void ARaiseCallsExactlyTheSubscriptionsThatExistedWhenItBegan()
    {
        using var game = StartedGame();
        void Remover(LevelState state)
        {
            calls.Add("remover");
            OnLevelStateChange -= B;
            OnLevelStateChange += A;
        }
        OnLevelStateChange += Remover;
        OnLevelStateChange += B;
        try
        {
            instance!.ChangeLevelState(LevelState.Playing);
            // B is still called although it was removed during the raise, and A, added during it,
            // is not: changes count from the next raise on.
            Assert.Equal(new[] { "remover", "B:Playing" }, calls);
            calls.Clear();
            // Taken off first, or the second raise would run it again and add another A.
            OnLevelStateChange -= Remover;
            instance.ChangeLevelState(LevelState.Finishing);
            Assert.Equal(new[] { "A:Finishing" }, calls);
        }
        finally
        {
            OnLevelStateChange -= Remover;
            OnLevelStateChange -= A;
        }
    }

    [Fact]
    public void ANestedRaiseCompletesBeforeTheOuterOneGoesOn()
    {
        using var game = StartedGame();
        void Nester(LevelState state)
        {
            calls.Add($"N:{state}");
            // Without this condition the nested raise would nest again without end.
            if (state == LevelState.Playing)
            {
                instance!.ChangeLevelState(LevelState.Finishing);
            }
        }
        OnLevelStateChange += Nester;
        OnLevelStateChange += B;
        try
        {
            instance!.ChangeLevelState(LevelState.Playing);
            // B hears Finishing before Playing, so a handler's argument can be older than the
            // manager's current state.
            Assert.Equal(new[] { "N:Playing", "N:Finishing", "B:Finishing", "B:Playing" }, calls);
            // The state is stored before the handlers run; stored afterwards, the outer call would
            // put Playing back.
            Assert.Equal(LevelState.Finishing, instance.levelState);
        }
        finally
        {
            OnLevelStateChange -= Nester;
            OnLevelStateChange -= B;
        }
    }

    [Fact]
    public void ComponentsLeaveTheirChannelsWhenDeactivated()
    {
        var game = StartedGame();
        var manager = instance!;
        // Off, on and off again, so the last leaving follows a renewed joining.
        manager.SceneObject.SetActive(false);
        manager.SceneObject.SetActive(true);
        manager.SceneObject.SetActive(false);
        OnLevelStateChange += A;
        try
        {
            // An inactive manager can still raise the channel, and a handler from outside still
            // hears it.
            manager.ChangeLevelState(LevelState.Playing);
            Assert.Equal(new[] { "A:Playing" }, calls);
        }
        finally
        {
            OnLevelStateChange -= A;
            game.Dispose();
        }
    }
}
