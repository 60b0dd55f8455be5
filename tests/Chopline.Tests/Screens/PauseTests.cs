/*
 * Plays the main scene frame by frame and checks that a pause holds game time and the belt still
 * until the player resumes. The constructor runs one frame, which leaves the game on the start
 * screen, and tests that need a running level go through StartPlaying first. Most then sample the
 * game time after the pause has taken hold, step on, and compare.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

[Collection(SceneCollection.Name)]
public sealed class PauseTests : IDisposable
{
    private readonly TestGame game = new TestGame().WithMainScene("--ads", "off");

    public PauseTests() => game.Step();

    public void Dispose() => game.Dispose();


    private void StartPlaying()
    {
        game.Click("StartPanel/StartButton");
        game.Step(30);
        Assert.Equal(LevelState.Playing, GameManager.instance!.levelState);
    }

    /// <summary>
    /// Items travel towards smaller Z, so a falling minimum means the belt is moving. Min throws on
    /// an empty sequence, so at least one item must be on the belt.
    /// </summary>
    private float NearestItemZ() =>
        game.Scene.FindComponent<LevelGenerator>()!.Transform.Children.Min(c => c.Position.Z);

    [Fact]
    public void AGamepadsStartButtonPausesAndGoesOn()
    {
        StartPlaying();
        game.Backend.PressKey(Key.PadStart);
        game.Step();
        Assert.True(PauseManager.instance!.IsPaused);
        Assert.True(game.Find("PausePanel").ActiveInHierarchy);
        var time = game.Platform.Time.GameTime;
        game.Step(30);
        Assert.Equal(time, game.Platform.Time.GameTime);
        game.Backend.PressKey(Key.PadStart);
        game.Step(10);
        Assert.False(PauseManager.instance.IsPaused);
        Assert.True(game.Platform.Time.GameTime > time);
    }

    [Fact]
    public void LosingFocusWhilePlayingHoldsTheGameUntilATap()
    {
        StartPlaying();
        game.Backend.IsPaused = true;
        game.Step();
        Assert.True(game.Find("PausePanel").ActiveInHierarchy);
        // Sampled after the frame that noticed the lost focus, so that frame's own advance cannot
        // upset the equality checks below.
        var time = game.Platform.Time.GameTime;
        var item = NearestItemZ();
        game.Step(120);
        game.Backend.IsPaused = false;
        game.Step(60);
        // Getting focus back is not yet a wish to play on.
        Assert.Equal(time, game.Platform.Time.GameTime);
        Assert.Equal(item, NearestItemZ());
        Assert.True(game.Find("PausePanel").ActiveInHierarchy);

        game.Click("PausePanel");
        Assert.False(game.Find("PausePanel").ActiveInHierarchy);
        game.Step(10);
        Assert.True(game.Platform.Time.GameTime > time);
        Assert.True(NearestItemZ() < item, "the belt did not move on after the tap");
        Assert.Equal(LevelState.Playing, GameManager.instance!.levelState);
    }

    [Fact]
    public void ThePauseButtonPausesAndHidesItself()
    {
        StartPlaying();
        game.Click("PlayModePanel/PauseButton");
        Assert.True(PauseManager.instance!.IsPaused);
        Assert.False(game.Find("PlayModePanel/PauseButton").ActiveInHierarchy);
        Assert.Equal(0f, game.Platform.Time.TimeScale);
        game.Click("PausePanel");
        Assert.Equal(1f, game.Platform.Time.TimeScale);
        Assert.True(game.Find("PlayModePanel/PauseButton").ActiveInHierarchy);
    }

    /// <summary>
    /// StartPlaying is left out on purpose: the level is not in the Playing state when focus goes,
    /// so the panel must stay hidden and the time scale at 1.
    /// </summary>
    [Fact]
    public void LosingFocusOnTheStartScreenPausesNothing()
    {
        game.Backend.IsPaused = true;
        game.Step(5);
        Assert.False(PauseManager.instance!.IsPaused);
        Assert.False(game.Find("PausePanel").ActiveInHierarchy);
        Assert.Equal(1f, game.Platform.Time.TimeScale);
    }
}
