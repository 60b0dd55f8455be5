using System.Numerics;

namespace Chopline.Engine;

/// <summary>
/// One running animation of a value, an anchored position or a scale. The tween system reuses
/// finished tweens, so keep a tween only to configure it right after starting it.
/// </summary>
public sealed class Tween
{
    internal TweenKind kind;
    // Held for one life of the object: a copy reused since is not this tween's.
    internal SceneRef<SceneObject> target;
    internal Vector3 from;
    internal Vector3 to;
    internal float duration;
    internal float elapsed;
    internal Ease ease;
    internal Action<float>? onUpdate;
    internal Action? completed;
    internal UIRect? rect;
    internal Transform? transform;
    internal bool finished;

    /// <summary>True if this tween began in the current tween pass; it first moves in the next one.</summary>
    internal bool fresh;

    public Tween SetEase(Ease curve)
    {
        ease = curve;
        return this;
    }

    /// <summary>Called once when the tween reaches its end; not called when it is cancelled.</summary>
    public Tween OnComplete(Action callback)
    {
        completed = callback;
        return this;
    }

    internal void Reset()
    {
        target = default;
        onUpdate = null;
        completed = null;
        rect = null;
        transform = null;
        elapsed = 0f;
        ease = Ease.Linear;
        finished = false;
        fresh = false;
    }

    /// <summary>Moves the tween on by the frame's game time; true when it has just reached its end.</summary>
    internal bool Advance(float deltaTime)
    {
        elapsed += deltaTime;
        var progress = duration > 0f ? elapsed / duration : 1f;
        var value = Vector3.Lerp(from, to, Easing.Evaluate(ease, progress));
        switch (kind)
        {
            case TweenKind.Value:
                onUpdate!(value.X);
                break;
            case TweenKind.AnchoredPosition:
                rect!.anchoredPosition = new Vector2(value.X, value.Y);
                break;
            case TweenKind.Scale:
                transform!.LocalScale = value;
                break;
        }
        return progress >= 1f;
    }
}

internal enum TweenKind
{
    Value,
    AnchoredPosition,
    Scale,
}
