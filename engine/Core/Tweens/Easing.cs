namespace Chopline.Engine;

/// <summary>Turns a tween's progress (0 to 1) into the eased fraction of its way.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float progress)
    {
        var p = Math.Clamp(progress, 0f, 1f);
        return ease switch
        {
            Ease.InSine => 1f - MathF.Cos(p * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(p * MathF.PI / 2f),
            _ => p,
        };
    }
}
