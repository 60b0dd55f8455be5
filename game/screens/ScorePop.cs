/*
 * Listens for score changes while active and answers each with two chained tweens on its own
 * scale: a swell, then a settle back to one that lasts twice as long, 0.07 s and 0.14 s by
 * default.
 */
using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The score digits swell for a moment at every change, so points feel earned.</summary>
public sealed class ScorePop : Component
{
    public float scale = 1.22f;
    public float seconds = 0.07f;

    private Action? settle;

    protected override void OnActivate() => ScoreManager.IncreaseScoreAction += OnScore;

    protected override void OnDeactivate()
    {
        ScoreManager.IncreaseScoreAction -= OnScore;
        TweenSystem.Of(Scene).Cancel(SceneObject);
        Transform.LocalScale = Vector3.One;
    }

    private void OnScore(int score)
    {
        var tweens = TweenSystem.Of(Scene);
        // Ends a pop still running, so quick scores don't leave two tweens driving one scale.
        tweens.Cancel(SceneObject);
        settle ??= () => TweenSystem.Of(Scene).Scale(Transform, Vector3.One, seconds * 2f).SetEase(Ease.OutSine);
        tweens.Scale(Transform, new Vector3(scale, scale, 1f), seconds).SetEase(Ease.OutSine).OnComplete(settle);
    }
}
