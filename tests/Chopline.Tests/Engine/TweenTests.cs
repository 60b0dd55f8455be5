/*
 * Runs tweens frame by frame in a test game and checks their values, their completions and when
 * they leave the system. The constructor makes one target object and fetches the tween system of
 * its scene; each test starts tweens on them and advances time only through game.Step, at 60
 * frames per second. Frame counts in the tests therefore stand for exact durations.
 */
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class TweenTests : IDisposable
{
    private readonly TestGame game = new();
    private readonly SceneObject target;
    private readonly TweenSystem tweens;

    public TweenTests()
    {
        // A readonly field cannot be assigned inside a lambda, so the object passes through a
        // local. This relies on With having run the callback by the time it returns.
        SceneObject made = null!;
        game.With(scene => made = scene.CreateObject("Target"));
        target = made;
        tweens = TweenSystem.Of(game.Scene);
    }

    /// <summary>
    /// Progress is clamped to 0 to 1, hence 1.5 gives 1 and -1 gives 0. In-sine is 1 - cos(p·π/2),
    /// out-sine is sin(p·π/2), which at one half give 0.29289 and 0.70711.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 1.5f, 1f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.InSine, 1f, 1f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.OutSine, 0f, 0f)]
    [InlineData(Ease.OutSine, -1f, 0f)]
    public void EasingCurvesGiveTheirFractions(Ease ease, float progress, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, progress), 4);

    [Fact]
    public void AValueTweenStepsInGameTimeEndsOnItsValueAndCompletesOnce()
    {
        var values = new List<float>();
        var completions = 0;
        // 0.1 s at 60 frames per second: six frames.
        tweens.Value(target, 0f, 6f, 0.1f, values.Add).OnComplete(() => completions++);
        // Four frames more than the tween needs, so a second completion or a late update would be
        // counted.
        game.Step(10);
        Assert.Equal(6, values.Count);
        Assert.Equal(1f, values[0], 3);
        Assert.Equal(6f, values[^1]);
        Assert.Equal(1, completions);
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void CancellingAnObjectsTweensStopsThemWithoutCompletion()
    {
        var other = game.Scene.CreateObject("Other");
        float last = -1, otherLast = -1;
        var completions = 0;
        tweens.Value(target, 0f, 1f, 1f, v => last = v).OnComplete(() => completions++);
        tweens.Scale(target.Transform, new Vector3(2f), 1f).OnComplete(() => completions++);
        tweens.Value(other, 0f, 1f, 0.5f, v => otherLast = v);
        game.Step(3);
        var reached = last;
        // Two, because the scale tween given the target's Transform belongs to the same object as
        // the value tween.
        Assert.Equal(2, tweens.Cancel(target));
        // Two seconds, longer than either cancelled tween had left, while the other object's
        // half-second tween runs to its end.
        game.Step(120);
        Assert.Equal(reached, last);
        Assert.Equal(0, completions);
        Assert.Equal(1f, otherLast);
    }

    [Fact]
    public void AnchoredPositionAndScaleTweensStartFromTheCurrentValue()
    {
        var rect = target.AddComponent<UIRect>();
        rect.anchoredPosition = new Vector2(100f, 0f);
        target.Transform.LocalScale = new Vector3(2f);
        tweens.AnchoredPosition(rect, Vector2.Zero, 0.5f).SetEase(Ease.InSine);
        tweens.Scale(target.Transform, Vector3.One, 0.5f).SetEase(Ease.OutSine);
        game.Step(15);
        // Half way: the sine-in position has gone 29 %, the sine-out scale 71 % of its way.
        Assert.Equal(70.71f, rect.anchoredPosition.X, 1);
        Assert.Equal(1.2929f, target.Transform.LocalScale.X, 3);
        game.Step(15);
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
    }

    [Fact]
    public void ATweenStartedByACompletionRunsFromTheNextFrame()
    {
        var steps = new List<string>();
        tweens.Value(target, 0f, 1f, 1f / 60f, v => steps.Add($"a{v}")).OnComplete(() =>
            tweens.Value(target, 10f, 20f, 2f / 60f, v => steps.Add($"b{v}")));
        game.Step(3);
        // The first tween ends in frame one. Its successor covers half its way in frame two, 15,
        // and the rest in frame three, 20; a start within the same frame would put b15 into frame
        // one.
        Assert.Equal(new[] { "a1", "b15", "b20" }, steps);
    }

    [Fact]
    public void TheTweensOfADestroyedObjectAreDropped()
    {
        var updates = 0;
        tweens.Value(target, 0f, 1f, 1f, _ => updates++).OnComplete(() => updates += 100);
        game.Step();
        // The object goes at the end of the next frame, after that frame's tween pass.
        game.Scene.Destroy(target);
        game.Step(120);
        // One update before Destroy and one in the frame that removes the object; a completion
        // would have added 100.
        Assert.Equal(2, updates);
        Assert.Equal(0, tweens.Count);
    }

    public void Dispose() => game.Dispose();
}
