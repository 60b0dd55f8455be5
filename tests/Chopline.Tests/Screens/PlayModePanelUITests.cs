/*
 * Drives the play panel of the real main scene through the managers it listens to and checks its
 * texts, bar widths, colours and tweens. The constructor launches level 7 and enters Playing,
 * which opens the panel; each test then announces a combo count, a slice or a score and steps the
 * game to let tweens run. The managers are static instances, and sharing one collection keeps
 * these tests from running in parallel with the others in it.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

[Collection(SceneCollection.Name)]
public sealed class PlayModePanelUITests : IDisposable
{
    private readonly TestGame game = new();
    private readonly PlayModePanelUI panel;
    private readonly ComboManager combo;

    public PlayModePanelUITests()
    {
        // Stored before the scene is launched, so that the level is read as 7 during the launch.
        game.Platform.Settings.SetInt(LevelManager.LevelKey, 7);
        game.WithMainScene();
        game.Step();
        panel = game.Scene.FindComponent<PlayModePanelUI>() ?? FindInactive<PlayModePanelUI>();
        combo = game.Scene.FindComponent<ComboManager>()!;
        // The meter's own ticks would announce too; only the test's announcements are wanted.
        combo.timeIncreaseRate = combo.timeDecreaseRate = float.MaxValue;
        instance!.ChangeLevelState(LevelState.Playing);
    }

    /// <summary>
    /// Looks through the scene's objects directly, because the panel can still be inactive before
    /// play begins.
    /// </summary>
    private T FindInactive<T>() where T : class =>
        game.Scene.Objects.Select(o => o.GetComponent<T>()).First(c => c != null)!;

    private UIImage Bar => panel.levelProgressValueBar!;
    private UIImage ComboBar => panel.comboProgressBar!;
    private UIText ComboText => panel.comboValueText!;

    private void AnnounceCombo(float count) => ComboSteps.AnnounceCount(combo, count);

    private static void AnnounceSlices(int remaining)
    {
        // One slice is taken off by SliceObject, so the count is set one higher: for 250 remaining
        // it starts at 251.
        var level = LevelManager.instance!;
        level.slicesToLevelUp = remaining + 1;
        level.SliceObject();
    }

    // After a paid continue the screen once read 0 with an empty bar, as if the run were lost.
    [Fact]
    public void AContinueShowsTheKeptScoreAndProgressAtOnce()
    {
        ScoreManager.instance!.score = 3006;
        AnnounceSlices(125);
        // Taken before the fail, so the continue is compared with the progress the run really had.
        var width = Bar.Rect.Width;
        instance!.ChangeLevelState(LevelState.Failed);
        instance.ContinueGame(true);
        Assert.Equal("3006", panel.scoreText!.text);
        Assert.Equal(width, Bar.Rect.Width);
        Assert.True(width > panel.levelProgressValueBarMinWidth);
    }

    [Fact]
    public void OpeningShowsZeroScoreComboOneAndTheLevelNumber()
    {
        Assert.Equal("0", panel.scoreText!.text);
        Assert.Equal("x1", ComboText.text);
        Assert.Equal("LEVEL 7", panel.levelText!.text);
        Assert.Equal(panel.levelProgressValueBarMinWidth, Bar.Rect.Width);
        Assert.Equal(0f, ComboBar.fillAmount);
        Assert.Equal(PlayModePanelUI.ColorAt(0.2f), ComboText.color);
    }

    [Fact]
    public void TheScoreTextFollowsEveryIncrease()
    {
        ScoreManager.instance!.IncreaseScore();
        ScoreManager.instance.IncreaseScore();
        Assert.Equal("12", panel.scoreText!.text);
    }

    /// <summary>
    /// The share is 1 - remaining / 500, held at 1 once nothing remains: 250 gives 0.5, and -7
    /// still gives the full width.
    /// </summary>
    [Theory]
    [InlineData(500, 0f)]
    [InlineData(250, 0.5f)]
    [InlineData(0, 1f)]
    [InlineData(-7, 1f)]
    public void TheProgressBarGrowsFromTheMinimumToTheMaximumWidthAndStopsThere(int remaining, float share)
    {
        AnnounceSlices(remaining);
        var min = panel.levelProgressValueBarMinWidth;
        var max = panel.levelProgressValueBarMaxWidth;
        Assert.Equal(min + (max - min) * share, Bar.Rect.Width, 3);
        Assert.Equal(44f, Bar.Rect.Height);
    }

    [Fact]
    public void TheComboFillTweensToSeventyPercentOfTheMeterAndANewEventRestartsFromWhereItIs()
    {
        AnnounceCombo(100f);
        game.Step(30);
        Assert.Equal(0.7f, ComboBar.fillAmount, 4);
        AnnounceCombo(0f);
        game.Step(15);
        // Half way down from 0.7 to 0 in 0.5 s; then a new event starts from there.
        Assert.Equal(0.35f, ComboBar.fillAmount, 2);
        // The target for 50 is 0.7 * 0.5 = 0.35, where the bar already stands, so it must not
        // move. A restart from 0.7 would read about 0.525 here, and one from 0 about 0.175.
        AnnounceCombo(50f);
        game.Step(15);
        Assert.Equal((0.35f + 0.35f) / 2f, ComboBar.fillAmount, 2);
    }

    [Fact]
    public void OnlyAChangedMultiplierRecoloursAndPulsesTheText()
    {
        var tweens = TweenSystem.Of(game.Scene);
        AnnounceCombo(10f);
        Assert.Equal("x1", ComboText.text);
        Assert.Equal(PlayModePanelUI.ColorAt(0.2f), ComboText.color);
        // The multiplier is still 1, so the fill is the one tween running; a pulse would add to
        // the count.
        Assert.Equal(1, tweens.Count);

        AnnounceCombo(45f);
        Assert.Equal("x3", ComboText.text);
        Assert.Equal(PlayModePanelUI.ColorAt(0.6f), ComboText.color);
        Assert.Equal(PlayModePanelUI.ColorAt(0.6f), ComboBar.color);
        // The pulse peaks at 1.3 after 3 steps and is back at 1 by step 16. The colour follows the
        // multiplier in fifths, so x3 gives 0.6.
        game.Step(3);
        Assert.Equal(new Vector3(1.3f), ComboText.Transform.LocalScale);
        game.Step(13);
        Assert.Equal(Vector3.One, ComboText.Transform.LocalScale);

        // 50 is still x3, so the scale must stay at 1 where a pulse would be at its peak.
        AnnounceCombo(50f);
        game.Step(3);
        Assert.Equal(Vector3.One, ComboText.Transform.LocalScale);
        Assert.Equal(PlayModePanelUI.ColorAt(0.6f), ComboText.color);
    }

    [Fact]
    public void TheLastMultiplierIsKeptAcrossReopening()
    {
        AnnounceCombo(25f);
        Assert.Equal(2, panel.oldComboValue);
        // Lets the pulse from x2 end, so that the scale checked below can only come from the
        // announcement after reopening.
        game.Step(20);
        instance!.ChangeLevelState(LevelState.ReadyToStart);
        instance.ChangeLevelState(LevelState.Playing);
        Assert.Equal("x1", ComboText.text);
        AnnounceCombo(25f);
        game.Step(3);
        // Value 2 again: no pulse, and the reset colour stays.
        Assert.Equal("x2", ComboText.text);
        Assert.Equal(Vector3.One, ComboText.Transform.LocalScale);
        Assert.Equal(PlayModePanelUI.ColorAt(0.2f), ComboText.color);
    }

    [Fact]
    public void AClosedPanelHearsNothing()
    {
        // Failing closes the panel. The three announcements that follow would each change an open
        // one: a higher score, a full bar and a larger multiplier.
        instance!.ChangeLevelState(LevelState.Failed);
        ScoreManager.instance!.IncreaseScore();
        AnnounceSlices(0);
        AnnounceCombo(90f);
        Assert.Equal("0", panel.scoreText!.text);
        Assert.Equal(panel.levelProgressValueBarMinWidth, Bar.Rect.Width);
        Assert.Equal("x1", ComboText.text);
    }

    public void Dispose() => game.Dispose();
}
