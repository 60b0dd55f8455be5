/*
 * Checks how the combo meter rises while the finger is held, falls at rest, loses points to wood
 * and follows the level state. The constructor steps a small scene into ReadyToStart; each test
 * then calls Play() and drives frames, while Record notes every announcement with its frame. Press
 * and Release run one frame themselves, so they count towards the three-frame tick. The event is
 * static, hence the shared collection, whose tests do not run in parallel, and the unsubscribing
 * in Dispose.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.GameFlow;

[Collection(SceneCollection.Name)]
public sealed class ComboManagerTests : IDisposable
{
    private readonly List<(long Frame, int Value, float Count, float Max)> ticks = new();
    private readonly TestGame game;
    private readonly ComboManager combo;
    private readonly SceneObject particle;

    public ComboManagerTests()
    {
        ComboManager.OnComboChanged += Record;
        SceneObject? speed = null;
        game = new TestGame().With(scene =>
        {
            scene.CreateObject("GameManager").AddComponent<GameManager>();
            scene.CreateObject("InputController").AddComponent<InputController>();
            var meter = scene.CreateObject("ComboManager").AddComponent<ComboManager>();
            // At 60 Hz the timer reaches 0.04 s in the third frame (0.05 s): a tick every 3 frames only if the
            // excess is dropped; carried over, ticks would come every 2 or 3 frames.
            meter.comboIncreaseRate = 10f;
            meter.timeIncreaseRate = 0.04f;
            meter.timeDecreaseRate = 0.04f;
            speed = meter.speedParticle = scene.CreateObject("Speed", active: false);
        });
        // The first frame enters ReadyToStart. It is spent here, or that change would come after
        // Play() and end the attempt.
        game.Step();
        combo = game.Scene.FindComponent<ComboManager>()!;
        particle = speed!;
    }

    private void Record(int value, float count, float max) => ticks.Add((game.Platform.Time.FrameCount, value, count, max));

    private void Play()
    {
        instance!.ChangeLevelState(LevelState.Playing);
        ticks.Clear();
    }

    [Fact]
    public void HoldingRaisesTheMeterOneTickEveryThirdFrameUpToExactlyOneHundred()
    {
        Play();
        var pressFrame = game.Platform.Time.FrameCount + 1;
        game.Press();
        game.Step(29);
        Assert.Equal(10, ticks.Count);
        // Press runs pressFrame itself, so with 29 more there are 30 frames and 10 ticks, the
        // first at pressFrame + 2 and the last at pressFrame + 29.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => pressFrame + 3 * i - 1), ticks.Select(t => t.Frame));
        Assert.Equal(new float[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 }, ticks.Select(t => t.Count));
        // The value is one more than the full twenties in the count, capped at 5: 30 gives 2, 40
        // gives 3, and 100 stays at 5 instead of 6.
        Assert.Equal(new[] { 1, 2, 2, 3, 3, 4, 4, 5, 5, 5 }, ticks.Select(t => t.Value));
        Assert.All(ticks, t => Assert.Equal(100f, t.Max));
        game.Step(30);
        Assert.Equal(20, ticks.Count);
        Assert.All(ticks.Skip(10), t => Assert.Equal(100f, t.Count));
    }

    [Fact]
    public void AtRestTheMeterFallsButNotBelowOne()
    {
        Play();
        game.Step(3);
        Assert.Equal((1, 1f), (ticks[0].Value, ticks[0].Count));
        combo.comboCount = 25f;
        game.Step(9);
        // Each tick takes 10. The first lifts 0 to the floor of 1; then 25 goes to 15, to 5 and,
        // instead of -5, to 1.
        Assert.Equal(new[] { 1f, 15f, 5f, 1f }, ticks.Select(t => t.Count));
    }

    [Fact]
    public void PressAndReleaseShareOneTimer()
    {
        Play();
        game.Press();
        game.Step();
        game.Release();
        // Third frame since Playing: the timer reached the interval during a release, so the tick falls.
        Assert.Equal(new[] { 1f }, ticks.Select(t => t.Count));
    }

    /// <summary>
    /// Wood can push the meter below the resting floor of 1: 12 - 20 ends at 0. The hit announces
    /// itself at once, without a frame.
    /// </summary>
    [Theory]
    [InlineData(35f, 15f, 1)]
    [InlineData(12f, 0f, 1)]
    [InlineData(100f, 80f, 5)]
    public void AWoodenHitTakesTwentyPointsDownToZero(float before, float after, int value)
    {
        Play();
        combo.comboCount = before;
        combo.HitWood();
        Assert.Equal((after, value), (combo.comboCount, combo.currentComboValue));
        Assert.Single(ticks);
    }

    [Theory]
    [InlineData(19.9f, 1, false)]
    [InlineData(20f, 2, false)]
    [InlineData(59.9f, 3, false)]
    [InlineData(79.9f, 4, false)]
    [InlineData(80f, 5, true)]
    public void EveryTwentyPointsIsOneValueAndOnlyFiveShowsTheSpeedEffect(float count, int value, bool speed)
    {
        Play();
        // The effect starts in the opposite state, so the hit has to switch it in either direction
        // for the test to pass.
        particle.SetActive(!speed);
        // The loss is added beforehand so that the hit lands on the wanted count.
        combo.comboCount = count + ComboManager.WoodenHitLoss;
        combo.HitWood();
        Assert.Equal(value, combo.currentComboValue);
        Assert.Equal(speed, particle.ActiveSelf);
    }

    [Fact]
    public void AStateChangeHidesTheSpeedEffectUntilTheNextTick()
    {
        Play();
        combo.comboCount = 100f;
        combo.HitWood();
        Assert.True(particle.ActiveSelf);
        instance!.ChangeLevelState(LevelState.Finishing);
        Assert.False(particle.ActiveSelf);
        game.Press();
        // Finishing still ticks: the third frame with the finger held lifts 80 to 90, which is
        // value 5 again.
        game.Step(3);
        Assert.True(particle.ActiveSelf);
    }

    [Theory]
    [InlineData(LevelState.ReadyToStart)]
    [InlineData(LevelState.Succeed)]
    [InlineData(LevelState.Failed)]
    public void OutsidePlayNothingTicksAndPressesAreNotSeen(LevelState state)
    {
        Play();
        game.Press();
        instance!.ChangeLevelState(state);
        ticks.Clear();
        game.Release();
        game.Step(30);
        Assert.Empty(ticks);
        Assert.True(combo.doingCombo);
        // The finger counts as held into the next attempt until a release during play.
        instance.ChangeLevelState(LevelState.Playing);
        game.Step(3);
        // One tick up from zero. Had the release been noticed, the tick would have given the
        // resting floor of 1.
        Assert.Equal(10f, ticks.Single().Count);
    }

    [Fact]
    public void PlayingZeroesTheMeterSilently()
    {
        Play();
        combo.comboCount = 90f;
        combo.timeCounter = 0.03f;
        combo.currentComboValue = 5;
        instance!.ChangeLevelState(LevelState.Playing);
        // The count goes to 0, not to the resting floor, and the 0.03 s left in the timer is
        // dropped, as it would bring the next tick forward.
        Assert.Equal((0f, 0f, 1), (combo.comboCount, combo.timeCounter, combo.currentComboValue));
        Assert.Empty(ticks);
    }

    public void Dispose()
    {
        ComboManager.OnComboChanged -= Record;
        game.Dispose();
    }
}
