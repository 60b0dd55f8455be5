using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The strip at the bottom of the screen where a loaded house banner shows, promoting the game's own
/// knives and foods in turn. Its object stays active; only its view is shown and hidden.
/// </summary>
public sealed class HouseBannerStrip : Component, IFramePass
{
    /// <summary>Reference units per point: the 1080-unit-wide canvas stands for a phone 360 points wide.</summary>
    public const float UnitsPerPoint = 3f;

    public SceneObject? view;
    public UIImage? picture;
    public UIText? headline;
    public UIText? tagline;

    /// <summary>The promotions shown in turn: picture, headline, tagline and where a tap takes the player.</summary>
    public readonly List<(Sprite Picture, string Headline, string Tagline, HouseAdTarget Target)> promotions = new();

    /// <summary>Told where the promotion on the banner asked to go when it was tapped.</summary>
    public Action<HouseAdTarget>? onCall;

    /// <summary>Real seconds each promotion stays.</summary>
    public float promotionTime = 4f;

    private HouseBannerView? shown;
    private int promotion = -1;

    /// <summary>Window pixels per point of an ad size, as the canvas is scaled now.</summary>
    public float PixelsPerPoint => UnitsPerPoint * (view!.GetComponent<UIRect>()!.Canvas?.Scale ?? 1f);

    public bool IsShowing => shown != null;

    internal void Show(HouseBannerView banner)
    {
        shown = banner;
        view!.SetActive(true);
    }

    internal void Hide(HouseBannerView banner)
    {
        if (shown == banner)
        {
            shown = null;
            view!.SetActive(false);
        }
    }

    public void BtnBanner()
    {
        if (shown == null)
        {
            return;
        }
        shown.Tapped();
        if (promotion >= 0)
        {
            onCall?.Invoke(promotions[promotion].Target);
        }
    }

    public void OnFrame()
    {
        if (shown == null || promotions.Count == 0)
        {
            return;
        }
        var current = (int)(Time.RealTimeSinceStartup / promotionTime) % promotions.Count;
        if (current == promotion)
        {
            return;
        }
        promotion = current;
        (picture!.sprite, headline!.text, tagline!.text, _) = promotions[current];
    }
}
