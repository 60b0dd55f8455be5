using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// When the knife snaps back to rest (the stroke is let go at the bottom), the model eases the way back
/// over a few frames instead of jumping. Only the model's holder moves: the knife itself, whose depth
/// the cuts read, stays exactly where the rules put it.
/// </summary>
public sealed class KnifeEase : Component, IFramePass
{
    /// <summary>A move to rest longer than this within one frame is a snap, not the stroke's own motion.</summary>
    public float snapDistance = 0.3f;
    public float seconds = 0.12f;

    public Transform holder = null!;

    private Vector3 rest;
    private Vector3 lastPosition;
    private Vector3 gap;
    private float left;

    protected override void OnFirstFrame()
    {
        rest = Transform.Position;
        lastPosition = rest;
    }

    public void OnFrame()
    {
        var position = Transform.Position;
        if (Vector3.DistanceSquared(position, rest) < 1e-6f && Vector3.Distance(lastPosition, position) > snapDistance)
        {
            gap = Vector3.Transform(lastPosition - position, Quaternion.Inverse(Transform.Rotation));
            left = seconds;
        }
        lastPosition = position;
        if (left > 0f)
        {
            left = Math.Max(0f, left - Time.DeltaTime);
            var t = left / seconds;
            // Ease out: most of the way back at once, the rest settling.
            holder.LocalPosition = gap * (t * t);
        }
    }
}
