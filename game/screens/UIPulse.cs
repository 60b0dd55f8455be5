using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Makes its object breathe: its scale swells and settles over and over while it is shown.</summary>
public sealed class UIPulse : Component
{
    public float scale = 1.06f;
    public float halfPeriod = 0.6f;

    private Action? grow;
    private Action? shrink;

    protected override void OnActivate()
    {
        grow ??= () => TweenSystem.Of(Scene).Scale(Transform, new Vector3(scale, scale, 1f), halfPeriod).SetEase(Ease.OutSine).OnComplete(shrink!);
        shrink ??= () => TweenSystem.Of(Scene).Scale(Transform, Vector3.One, halfPeriod).SetEase(Ease.InSine).OnComplete(grow);
        grow();
    }

    protected override void OnDeactivate()
    {
        TweenSystem.Of(Scene).Cancel(SceneObject);
        Transform.LocalScale = Vector3.One;
    }
}
