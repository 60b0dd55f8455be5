namespace Chopline.Engine;

/// <summary>Something the interface draws in the rectangle of its object.</summary>
public abstract class UIGraphic : Component
{
    public Rgba color = Rgba.White;

    /// <summary>True when a press on this graphic stops at it, so what lies beneath is not pressed.</summary>
    public bool blocksPointer;

    /// <summary>A button's hover or pressed look, multiplied into the colour.</summary>
    internal Rgba tint = Rgba.White;

    /// <summary>The colour as drawn this frame: the colour times a button's current look and its rectangles' opacity.</summary>
    public Rgba DrawColor => new(
        (byte)(color.R * tint.R / 255),
        (byte)(color.G * tint.G / 255),
        (byte)(color.B * tint.B / 255),
        (byte)(color.A * tint.A / 255 * Rect.GroupAlpha));

    /// <summary>The rectangle of this graphic's object; every graphic needs one.</summary>
    public UIRect Rect => GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' has a graphic but no UIRect");
}
