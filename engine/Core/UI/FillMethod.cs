namespace Chopline.Engine;

/// <summary>How much of an image is drawn: all of it, a part from the left, or a sector clockwise.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    Radial,
}
