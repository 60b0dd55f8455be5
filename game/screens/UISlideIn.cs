using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// An element arrives: shown, it slides to its place from a little below (or, with a negative distance,
/// above) and grows to its size, easing out, within a quarter second of game time; it may first wait
/// while something else leaves. Its picture is asked for once it is in place.
/// </summary>
public sealed class UISlideIn : Component, IFramePass
{
    /// <summary>Reference units below its place at which it starts.</summary>
    public float distance = 160f;
    public float startScale = 0.9f;
    public float seconds = 0.25f;
    /// <summary>While this holds, it waits where it starts.</summary>
    public Func<bool>? holdWhile;
    /// <summary>When set, a screenshot is asked for at every arrival, named after it.</summary>
    public string? screenshotLabel;

    private UIRect rect = null!;
    private Vector2 rest;
    private float elapsed;

    /// <summary>True while it is still on its way to its place.</summary>
    public bool IsArriving => elapsed < seconds;

    protected override void OnCreate()
    {
        rect = GetComponent<UIRect>()!;
        rest = rect.anchoredPosition;
        elapsed = seconds;
    }

    protected override void OnActivate()
    {
        elapsed = 0f;
        Place(0f);
    }

    protected override void OnDeactivate()
    {
        elapsed = seconds;
        Place(1f);
    }

    public void OnFrame()
    {
        if (!IsArriving || holdWhile?.Invoke() == true)
        {
            return;
        }
        elapsed = Math.Min(seconds, elapsed + Time.DeltaTime);
        Place(elapsed / seconds);
        if (!IsArriving && screenshotLabel != null)
        {
            LevelStateScreenshots.TakeIn(Scene, screenshotLabel);
        }
    }

    private void Place(float u)
    {
        var left = (1f - u) * (1f - u) * (1f - u);
        rect.anchoredPosition = rest + new Vector2(0f, distance * left);
        // Left alone at full size, so another component may pulse it.
        if (startScale != 1f)
        {
            var scale = 1f - (1f - startScale) * left;
            Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
