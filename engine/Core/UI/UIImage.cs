namespace Chopline.Engine;

/// <summary>A picture (or a plain colour without one) filling its rectangle, optionally only in part.</summary>
public sealed class UIImage : UIGraphic
{
    public UIImage() => blocksPointer = true;

    public Sprite? sprite;

    public FillMethod fillMethod = FillMethod.None;

    /// <summary>The part shown, 0 to 1: from the left for a horizontal fill, clockwise from the origin for a radial one.</summary>
    public float fillAmount = 1f;

    /// <summary>Where a radial fill starts, in degrees clockwise from the top.</summary>
    public float fillOrigin;
}
