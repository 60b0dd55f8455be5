/*
 * Checks how UIManager turns level states into open and closed panels, using six recording panels
 * in place of the real screens. The constructor builds a scene with a GameManager and a UIManager,
 * assigns the panels and runs the first frame, which already opens and closes them. Tests then
 * change the state through the static GameManager instance and compare the recorded calls, their
 * order and the panels left active.
 */
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

[Collection(SceneCollection.Name)]
public sealed class UIManagerTests : IDisposable
{
    /// <summary>
    /// The order matters: it is the order in which the manager is expected to walk its panels, and
    /// the journal is compared against it entry by entry.
    /// </summary>
    private static readonly string[] Names = { "start", "play", "finish", "fail", "food", "knife" };

    private readonly TestGame game;
    private readonly List<string> journal = new();
    private readonly List<string> activity = new();
    private readonly Dictionary<string, RecordingPanel> panels = new();

    public UIManagerTests()
    {
        game = new TestGame().With(scene =>
        {
            scene.CreateObject("GameManager").AddComponent<GameManager>();
            var ui = scene.CreateObject("UIManager").AddComponent<UIManager>();
            foreach (var name in Names)
            {
                var panel = scene.CreateObject(name).AddComponent<RecordingPanel>();
                panel.label = name;
                // The panels share one journal and one activity list, so the order of calls across
                // different panels can be seen, not just the calls on each.
                panel.journal = journal;
                panel.activity = activity;
                panels[name] = panel;
            }
            ui.startPanel = panels["start"];
            ui.playModePanel = panels["play"];
            ui.finishPanel = panels["finish"];
            ui.failPanel = panels["fail"];
            ui.foodStorePanel = panels["food"];
            ui.knifeStorePanel = panels["knife"];
        });
        game.Step();
    }

    /// <summary>
    /// Evaluated afresh at each use, so it reflects the panels as they are at the moment of the
    /// assertion.
    /// </summary>
    private IEnumerable<string> Active => Names.Where(n => panels[n].SceneObject.ActiveSelf);

    [Fact]
    public void StartUpLeavesOnlyTheStartScreenOpenAndActive()
    {
        Assert.Equal(new[] { "start" }, Active);
        // Once from the manager's first frame, once from the first ReadyToStart; both walk the list in order.
        var walk = new[] { "start.open", "play.close", "finish.close", "fail.close", "food.close", "knife.close" };
        Assert.Equal(walk.Concat(walk), journal);
    }

    [Theory]
    [InlineData(LevelState.Playing, "play")]
    [InlineData(LevelState.Failed, "fail")]
    [InlineData(LevelState.Finish, "finish")]
    [InlineData(LevelState.ReadyToStart, "start")]
    public void EachStateOpensItsPanelAndClosesEveryOther(LevelState state, string shown)
    {
        // Opened behind the manager's back, so the state change has to close a panel that the
        // manager did not open itself. Clearing the journal then drops the twelve entries from
        // start-up.
        panels["food"].SceneObject.SetActive(true);
        journal.Clear();
        instance!.ChangeLevelState(state);
        Assert.Equal(new[] { shown }, Active);
        Assert.Equal(Names.Select(n => n == shown ? $"{n}.open" : $"{n}.close"), journal);
    }

    // A panel is opened once its object is active, so its open can start routines and tweens; the others are
    // closed while still active, so their close can still run.
    [Fact]
    public void APanelIsActivatedBeforeItOpensAndClosedBeforeItIsHidden()
    {
        panels["food"].SceneObject.SetActive(true);
        activity.Clear();
        instance!.ChangeLevelState(LevelState.Playing);
        // Only start and food were active beforehand, so only their closes report active; play was
        // inactive but reports active because it is shown before its open runs.
        Assert.Equal(new[] { "start.close active", "play.open active", "finish.close inactive", "fail.close inactive", "food.close active", "knife.close inactive" }, activity);
    }

    [Theory]
    [InlineData(LevelState.Finishing)]
    [InlineData(LevelState.Succeed)]
    [InlineData(LevelState.Failing)]
    [InlineData(LevelState.LevelUping)]
    public void InBetweenStatesTouchNoPanel(LevelState state)
    {
        // Playing comes first so that one known panel is open; the in-between state must then
        // leave it open without even a repeated call.
        instance!.ChangeLevelState(LevelState.Playing);
        journal.Clear();
        instance.ChangeLevelState(state);
        Assert.Empty(journal);
        Assert.Equal(new[] { "play" }, Active);
    }

    public void Dispose() => game.Dispose();
}
