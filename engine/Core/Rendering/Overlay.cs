using System.Numerics;

namespace Chopline.Engine;

/// <summary>
/// Immediate-mode labels, boxes and buttons at pixel rectangles, drawn after everything else.
/// Components add to it in their overlay pass; the backend draws what was added.
/// </summary>
public sealed class Overlay
{
    private readonly List<OverlayItem> items = new();
    private readonly InputState input;

    internal Overlay(InputState input) => this.input = input;

    public IReadOnlyList<OverlayItem> Items => items;

    /// <summary>A label; with a rim colour it is drawn as the interface's type is, rimmed and shadowed.</summary>
    public void Label(PixelRect rect, string text, int fontSize, Rgba color, TextAlign align = TextAlign.Left, Rgba rim = default) =>
        items.Add(new OverlayItem(OverlayItemKind.Label, rect, text, fontSize, color, align, rim));

    public void Box(PixelRect rect, Rgba color) =>
        items.Add(new OverlayItem(OverlayItemKind.Box, rect, string.Empty, 0, color, TextAlign.Left));

    public static readonly Rgba ButtonColor = new(60, 60, 75);

    /// <summary>
    /// Draws a button; true in the frame in which the pointer went down on it. It is lighter under
    /// the pointer and darker while the pointer is held on it.
    /// </summary>
    public bool Button(PixelRect rect, string text, int fontSize = 20, Rgba? color = null)
    {
        var face = color ?? ButtonColor;
        var hovered = rect.Contains(input.PointerPosition);
        var look = !hovered ? face : input.PointerHeld ? face.Scaled(0.7f) : face.Scaled(1.35f);
        items.Add(new OverlayItem(OverlayItemKind.Button, rect, text, fontSize, look, TextAlign.Center));
        return hovered && input.PointerDown;
    }

    internal void Clear() => items.Clear();
}

public enum OverlayItemKind
{
    Label,
    Box,
    Button,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>What an overlay pass drew; a label's rim colour is clear for plain type.</summary>
public readonly record struct OverlayItem(OverlayItemKind Kind, PixelRect Rect, string Text, int FontSize, Rgba Color, TextAlign Align, Rgba Rim = default);

/// <summary>A rectangle in window pixels, origin at the top left.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);
}
