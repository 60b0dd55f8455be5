using System.Numerics;

namespace Chopline.Engine;

/// <summary>
/// Runs the scene's tweens once per frame in game time. Tweens belong to a scene object: cancelling
/// an object's tweens stops them without their completion, and a destroyed object's tweens are dropped.
/// </summary>
public sealed class TweenSystem : ISceneSystem
{
    private readonly List<Tween> running = new();
    private readonly Stack<Tween> spare = new();
    private bool inPass;

    /// <summary>The scene's tween system, added on first use.</summary>
    public static TweenSystem Of(Scene scene) => scene.GetOrAddSystem(() => new TweenSystem());

    /// <summary>Tweens started and not yet ended or cancelled.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var tween in running)
            {
                count += tween.finished ? 0 : 1;
            }
            return count;
        }
    }

    /// <summary>A number from one value to another; the update callback gets every step's value.</summary>
    public Tween Value(SceneObject target, float from, float to, float duration, Action<float> onUpdate)
    {
        var tween = Start(TweenKind.Value, target, new Vector3(from, 0f, 0f), new Vector3(to, 0f, 0f), duration);
        tween.onUpdate = onUpdate;
        return tween;
    }

    /// <summary>A rectangle's anchored position from where it is now to the given one.</summary>
    public Tween AnchoredPosition(UIRect rect, Vector2 to, float duration)
    {
        var from = rect.anchoredPosition;
        var tween = Start(TweenKind.AnchoredPosition, rect.SceneObject, new Vector3(from, 0f), new Vector3(to, 0f), duration);
        tween.rect = rect;
        return tween;
    }

    /// <summary>A transform's local scale from what it is now to the given one.</summary>
    public Tween Scale(Transform transform, Vector3 to, float duration)
    {
        var tween = Start(TweenKind.Scale, transform.SceneObject, transform.LocalScale, to, duration);
        tween.transform = transform;
        return tween;
    }

    /// <summary>Stops every tween of the object without calling completions; returns how many were stopped.</summary>
    public int Cancel(SceneObject target)
    {
        var stopped = 0;
        foreach (var tween in running)
        {
            if (!tween.finished && tween.target.Target == target)
            {
                tween.finished = true;
                stopped++;
            }
        }
        return stopped;
    }

    public void Frame(float deltaTime)
    {
        inPass = true;
        // Tweens started by callbacks during the pass are appended and wait for the next frame.
        for (var i = 0; i < running.Count; i++)
        {
            var tween = running[i];
            if (tween.finished || tween.fresh)
            {
                continue;
            }
            if (tween.target.Target == null)
            {
                tween.finished = true;
                continue;
            }
            if (tween.Advance(deltaTime) && !tween.finished)
            {
                tween.finished = true;
                tween.completed?.Invoke();
            }
        }
        inPass = false;
        Compact();
    }

    private Tween Start(TweenKind kind, SceneObject target, Vector3 from, Vector3 to, float duration)
    {
        var tween = spare.Count > 0 ? spare.Pop() : new Tween();
        tween.kind = kind;
        tween.target = SceneRef.To(target);
        tween.from = from;
        tween.to = to;
        tween.duration = duration;
        tween.fresh = inPass;
        running.Add(tween);
        return tween;
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var tween = running[i];
            if (tween.finished)
            {
                tween.Reset();
                spare.Push(tween);
            }
            else
            {
                tween.fresh = false;
                running[kept++] = tween;
            }
        }
        running.RemoveRange(kept, running.Count - kept);
    }
}
