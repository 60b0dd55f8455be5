/*
 * Checks how LevelManager counts cuts down to the end of a level, announces each change, stores
 * the level reached and holds its static instance slot. Start builds a game with a GameManager and
 * a LevelManager and runs one frame; a test then drives SliceObject and ChangeLevelState directly.
 * Announcements gather in one list through a static event, subscribed in the constructor and
 * removed in Dispose.
 */
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.GameFlow;

[Collection(SceneCollection.Name)]
public sealed class LevelManagerTests : IDisposable
{
    private readonly List<(int Left, int Full)> announced = new();
    /// <summary>
    /// Set by Start or by the test itself. Dispose uses it without a null check, so each test has
    /// to create a game.
    /// </summary>
    private TestGame game = null!;

    public LevelManagerTests()
    {
        // Subscribed before any game exists, so that the count announced while the scene starts is
        // recorded too.
        LevelManager.OnSliceIndexChanged += Record;
    }

    private void Record(int left, int full) => announced.Add((left, full));

    private LevelManager Start(int needed = 500, int? storedLevel = null)
    {
        game = new TestGame();
        if (storedLevel is { } stored)
        {
            // Written before the scene is built, so that the new LevelManager finds it when it
            // reads its level.
            game.Platform.Settings.SetInt("level", stored);
        }
        game.With(scene =>
        {
            scene.CreateObject("GameManager").AddComponent<GameManager>();
            scene.CreateObject("LevelManager").AddComponent<LevelManager>().neededSlicesToLevelUp = needed;
        });
        game.Step();
        return LevelManager.instance!;
    }

    [Fact]
    public void AFreshInstallStartsAtLevelOneWithFiveHundredSlices()
    {
        var levels = Start();
        Assert.Equal(1, levels.level);
        Assert.Equal(new[] { (500, 500) }, announced);
        Assert.Equal(500, levels.slicesToLevelUp);
    }

    [Fact]
    public void TheStoredLevelIsReadOnCreation()
    {
        Assert.Equal(7, Start(storedLevel: 7).level);
    }

    [Fact]
    public void EachCutCountsDownAndTheLastSwitchesToFinishingOnceThenTheCountGoesNegative()
    {
        var levels = Start(needed: 3);
        instance!.ChangeLevelState(LevelState.Playing);
        // Drops what was announced during the start, so the list begins with the first cut.
        announced.Clear();
        var statesAtAnnouncement = new List<LevelState>();
        Action<int, int> state = (_, _) => statesAtAnnouncement.Add(instance.levelState);
        // Left after the test, it would stay on the static channel for every later test of the run.
        using (Listening.To(() => LevelManager.OnSliceIndexChanged += state, () => LevelManager.OnSliceIndexChanged -= state))
        {
            for (var i = 0; i < 5; i++)
            {
                levels.SliceObject();
            }
        }
        Assert.Equal(new[] { (2, 3), (1, 3), (0, 3), (-1, 3), (-2, 3) }, announced);
        // (0, 3) is announced before the switch.
        Assert.Equal(LevelState.Playing, statesAtAnnouncement[2]);
        Assert.Equal(LevelState.Finishing, instance.levelState);
        // The third cut reaches 0 and switches the state; the fourth and fifth, at -1 and -2, must
        // not log a second switch.
        Assert.Equal(1, game.Log.Count("Finishing"));
    }

    [Fact]
    public void ACutThatEndsTheLevelDuringFailingSwitchesToFinishing()
    {
        var levels = Start(needed: 1);
        instance!.ChangeLevelState(LevelState.Failing);
        levels.SliceObject();
        Assert.Equal(LevelState.Finishing, instance.levelState);
    }

    [Fact]
    public void AContinueKeepsTheCountAndOnlyReadyToStartResetsIt()
    {
        var levels = Start(needed: 10);
        instance!.ChangeLevelState(LevelState.Playing);
        levels.SliceObject();
        levels.SliceObject();
        instance.ChangeLevelState(LevelState.Failed);
        instance.ContinueGame(true);
        // Two cuts take the count from 10 to 8, and failing and continuing leave it there.
        Assert.Equal(8, levels.slicesToLevelUp);
        instance.ChangeLevelState(LevelState.ReadyToStart);
        Assert.Equal(10, levels.slicesToLevelUp);
        Assert.Equal((10, 10), announced[^1]);
    }

    [Fact]
    public void AWinStoresTheNextLevelAtOnce()
    {
        var levels = Start(storedLevel: 4);
        instance!.ChangeLevelState(LevelState.Succeed);
        Assert.Equal(5, levels.level);
        // No frame runs after the state change, so the new level has to be stored within that
        // call.
        Assert.Equal(5, game.Platform.Settings.GetInt("level"));
    }

    [Fact]
    public void ASecondLevelManagerDoesNotTakeTheSlot()
    {
        game = new TestGame().With(scene =>
        {
            scene.CreateObject("first").AddComponent<LevelManager>();
            scene.CreateObject("second").AddComponent<LevelManager>();
        });
        // No frame has run yet: the slot is taken while the scene is built, and the manager
        // created first keeps it.
        Assert.Equal("first", LevelManager.instance!.SceneObject.Name);
    }

    public void Dispose()
    {
        LevelManager.OnSliceIndexChanged -= Record;
        game.Dispose();
    }
}
