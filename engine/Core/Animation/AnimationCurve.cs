/*
 * Blends between keyframes sorted once at construction; Evaluate finds the pair around a time and
 * eases by the later key.
 */
using System.Numerics;

namespace Chopline.Engine;

/// <summary>A value over time through keyframes; before the first and after the last it holds still.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    public AnimationCurve(IEnumerable<Keyframe> keyframes)
    {
        // The sort is stable, so keys at equal times keep their given order.
        keys = keyframes.OrderBy(k => k.Time).ToArray();
        if (keys.Length == 0)
        {
            throw new ArgumentException("a curve needs at least one keyframe");
        }
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public Vector3 Evaluate(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            var to = keys[i];
            if (time < to.Time)
            {
                var from = keys[i - 1];
                // Here time is at least from.Time and below to.Time, so the divisor is above zero;
                // keys at 1 and 3 give 0.5 at time 2.
                var t = (time - from.Time) / (to.Time - from.Time);
                return Vector3.Lerp(from.Value, to.Value, Shape(t, to.Ease));
            }
        }
        return keys[^1].Value;
    }

    /// <summary>
    /// Step's 0 holds the earlier value until time reaches the later key.
    /// </summary>
    private static float Shape(float t, KeyframeEase ease) => ease switch
    {
        KeyframeEase.In => t * t * t,
        KeyframeEase.Out => 1f - (1f - t) * (1f - t) * (1f - t),
        KeyframeEase.InOut => t * t * (3f - 2f * t),
        KeyframeEase.Step => 0f,
        _ => t,
    };
}
