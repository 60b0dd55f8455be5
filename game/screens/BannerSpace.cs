using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Keeps the banner's strip free: while a banner shows, the bottom edge of every screen on this canvas
/// moves up by the banner's height, so nothing anchored to a screen's bottom sits under the banner.
/// </summary>
public sealed class BannerSpace : Component
{
    private readonly List<(UIRect Rect, Vector2 Position, Vector2 Size)> screens = new();
    private bool photographed;

    /// <summary>The height kept free at the bottom, in reference units; 0 while no banner shows.</summary>
    public float Reserved { get; private set; }

    // The screens are the canvas's children that span its height; built before this component.
    protected override void OnCreate()
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<UIRect>() is { anchorMin.Y: 0f, anchorMax.Y: 1f } rect)
            {
                screens.Add((rect, rect.anchoredPosition, rect.size));
            }
        }
    }

    protected override void OnActivate() => AdManager.bannerViewChanged += OnBannerViewChanged;

    protected override void OnDeactivate() => AdManager.bannerViewChanged -= OnBannerViewChanged;

    private void OnBannerViewChanged(bool shown)
    {
        // The SDK reports window pixels; the screens are laid out in reference units.
        var pixels = shown && AdManager.instance is { } ads ? ads.GetBannerSize().Height : 0f;
        Reserve(pixels / GetComponent<UICanvas>()!.Scale);
        if (shown && !photographed)
        {
            photographed = true;
            LevelStateScreenshots.TakeIn(Scene, "Banner");
        }
    }

    private void Reserve(float height)
    {
        Reserved = height;
        foreach (var (rect, position, size) in screens)
        {
            // The top edge stays where it is: the pivot moves up by its share of the lost height.
            rect.size = size - new Vector2(0f, height);
            rect.anchoredPosition = position - new Vector2(0f, height * rect.pivot.Y);
        }
    }
}
