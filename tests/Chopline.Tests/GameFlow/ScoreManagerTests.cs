/*
 * Checks what a slice is worth, when the running score is kept or reset, and when the final score
 * is announced. The lists collect what the two static events send: increases holds the running
 * total after each slice, finals the score at the end of an attempt. The scene needs a combo
 * manager, whose announcements give the score its multiplier, and a game manager to change states.
 * The constructor's single step gets the first ReadyToStart over with.
 */
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.GameFlow;

[Collection(SceneCollection.Name)]
public sealed class ScoreManagerTests : IDisposable
{
    private readonly List<int> increases = new();
    private readonly List<int> finals = new();
    private readonly TestGame game;
    private readonly ScoreManager score;
    private readonly ComboManager combo;

    public ScoreManagerTests()
    {
        ScoreManager.IncreaseScoreAction += increases.Add;
        ScoreManager.CalculateScore += finals.Add;
        game = new TestGame().With(scene =>
        {
            scene.CreateObject("GameManager").AddComponent<GameManager>();
            scene.CreateObject("ScoreManager").AddComponent<ScoreManager>();
            scene.CreateObject("ComboManager").AddComponent<ComboManager>();
        });
        game.Step();
        score = ScoreManager.instance!;
        combo = game.Scene.FindComponent<ComboManager>()!;
    }

    /// <summary>
    /// The check makes sure the meter really took the value, so that a wrong score afterwards
    /// points to the score manager.
    /// </summary>
    private void AnnounceCombo(int value)
    {
        ComboSteps.AnnounceValue(combo, value);
        Assert.Equal(value, combo.currentComboValue);
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 12)]
    [InlineData(3, 18)]
    [InlineData(4, 24)]
    [InlineData(5, 30)]
    public void ASliceIsWorthSixPointsTimesTheComboValue(int comboValue, int points)
    {
        AnnounceCombo(comboValue);
        score.IncreaseScore();
        Assert.Equal(new[] { points }, increases);
    }

    [Fact]
    public void ThreeSlicesAddOneAfterTheOtherWithThreeAnnouncements()
    {
        AnnounceCombo(3);
        score.IncreaseScore();
        score.IncreaseScore();
        score.IncreaseScore();
        // The event carries the total, not the gain: 6 x 3 = 18 is added three times.
        Assert.Equal(new[] { 18, 36, 54 }, increases);
    }

    [Fact]
    public void AContinueKeepsTheScoreAndReadyToStartResetsItSilently()
    {
        instance!.ChangeLevelState(LevelState.Playing);
        score.IncreaseScore();
        instance.ChangeLevelState(LevelState.Failed);
        instance.ContinueGame(true);
        Assert.Equal(6, score.score);
        instance.ChangeLevelState(LevelState.ReadyToStart);
        Assert.Equal(0, score.score);
        // The reset to 0 raises no event, so the 6 from the one slice stays the only entry.
        Assert.Equal(new[] { 6 }, increases);
    }

    [Fact]
    public void TheFinalScoreIsAnnouncedAtFailedAndAtFinish()
    {
        instance!.ChangeLevelState(LevelState.Playing);
        score.IncreaseScore();
        instance.ChangeLevelState(LevelState.Failed);
        instance.ContinueGame(true);
        score.IncreaseScore();
        instance.ChangeLevelState(LevelState.Finishing);
        instance.ChangeLevelState(LevelState.Succeed);
        instance.ChangeLevelState(LevelState.LevelUping);
        instance.ChangeLevelState(LevelState.Finish);
        // Failed announces 6, and Finish announces 12 after the second slice. Finishing, Succeed
        // and LevelUping announce nothing.
        Assert.Equal(new[] { 6, 12 }, finals);
    }

    [Fact]
    public void TheLastAnnouncedMultiplierHoldsIntoTheNextAttempt()
    {
        AnnounceCombo(5);
        instance!.ChangeLevelState(LevelState.ReadyToStart);
        instance.ChangeLevelState(LevelState.Playing);
        score.IncreaseScore();
        // Playing puts the meter's own value back to 1 without announcing it, so the score still
        // multiplies by the 5 it last heard: 6 x 5 = 30.
        Assert.Equal(new[] { 30 }, increases);
    }

    public void Dispose()
    {
        // A new delegate for the same list and method equals the one added, so this removes it.
        ScoreManager.IncreaseScoreAction -= increases.Add;
        ScoreManager.CalculateScore -= finals.Add;
        game.Dispose();
    }
}
