using System.Numerics;

namespace Chopline.Engine;

/// <summary>
/// A rectangle of the interface, placed in its parent rectangle (or the canvas) by anchors, a pivot,
/// an anchored position and a size, in reference units with y pointing down. Anchors (0, 0) are the
/// parent's top left corner and (1, 1) its bottom right; equal anchors pin a point, different ones
/// stretch the rectangle with the parent, the size then adding to the stretched span. The object's
/// local scale (x, y) scales the rectangle and its children about the pivot.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Where the pivot sits relative to the anchor point, in reference units.</summary>
    public Vector2 anchoredPosition;

    /// <summary>The size beyond the anchors' span; with equal anchors, the size itself.</summary>
    public Vector2 size = new(100f, 100f);

    /// <summary>Opacity of this rectangle and everything under it, 0 to 1; it multiplies the parents' own.</summary>
    public float alpha = 1f;

    /// <summary>Extra scale from a button's pressed look; it multiplies the local scale.</summary>
    internal float lookScale = 1f;

    public float Width
    {
        get => size.X;
        set => size = new Vector2(value, size.Y);
    }

    public float Height
    {
        get => size.Y;
        set => size = new Vector2(size.X, value);
    }

    /// <summary>Pins the rectangle to one anchor point of its parent; the pivot follows the anchor.</summary>
    public UIRect Pin(Vector2 anchor, Vector2 position, Vector2 rectSize)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        size = rectSize;
        return this;
    }

    /// <summary>Stretches the rectangle over its whole parent, inset by the given margin.</summary>
    public UIRect Fill(float margin = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        size = new Vector2(-2f * margin);
        return this;
    }

    /// <summary>The canvas this rectangle is drawn on, or null when it hangs under none.</summary>
    public UICanvas? Canvas
    {
        get
        {
            for (var node = Transform.Parent; node != null; node = node.Parent)
            {
                var canvas = node.SceneObject.GetComponent<UICanvas>();
                if (canvas != null)
                {
                    return canvas;
                }
            }
            return null;
        }
    }

    /// <summary>The opacity it is drawn with: its own alpha times every parent rectangle's.</summary>
    public float GroupAlpha
    {
        get
        {
            var product = 1f;
            for (var node = Transform; node != null; node = node.Parent)
            {
                product *= node.SceneObject.GetComponent<UIRect>()?.alpha ?? 1f;
            }
            return Math.Clamp(product, 0f, 1f);
        }
    }

    /// <summary>The rectangle in window pixels, with every scale on the way applied.</summary>
    public PixelRect ScreenRect
    {
        get
        {
            var layout = Layout();
            var min = layout.Map.Apply(layout.Min);
            var max = layout.Map.Apply(layout.Min + layout.Size);
            return new PixelRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Window pixels per reference unit of this rectangle's own content (text sizes, borders).</summary>
    public Vector2 PixelScale => Layout().Map.Scale;

    /// <summary>Moves the rectangle under another one; its pivot keeps its place on screen.</summary>
    public void SetParentKeepingPlace(UIRect parent)
    {
        var before = PivotOnScreen();
        Transform.SetParent(parent.Transform, keepWorld: false);
        var after = PivotOnScreen();
        anchoredPosition += (before - after) / ParentLayout().Map.Scale;
    }

    private Vector2 PivotOnScreen()
    {
        var (parentMin, parentSize, parentMap) = ParentLayout();
        var span = (anchorMax - anchorMin) * parentSize;
        return parentMap.Apply(parentMin + anchorMin * parentSize + span * pivot + anchoredPosition);
    }

    internal UILayout Layout()
    {
        var (parentMin, parentSize, parentMap) = ParentLayout();
        var spanMin = parentMin + anchorMin * parentSize;
        var span = (anchorMax - anchorMin) * parentSize;
        var rectSize = span + size;
        var pivotPoint = spanMin + span * pivot + anchoredPosition;
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y) * lookScale;
        // Scaling about the pivot: the own content maps into the parent's space, then on to the window.
        var map = parentMap.Then(new UIMap(scale, pivotPoint * (Vector2.One - scale)));
        return new UILayout(pivotPoint - rectSize * pivot, rectSize, map);
    }

    private (Vector2 Min, Vector2 Size, UIMap Map) ParentLayout()
    {
        var parent = Transform.Parent;
        if (parent == null)
        {
            return (Vector2.Zero, Vector2.Zero, UIMap.Identity);
        }
        var parentRect = parent.SceneObject.GetComponent<UIRect>();
        if (parentRect != null)
        {
            var layout = parentRect.Layout();
            return (layout.Min, layout.Size, layout.Map);
        }
        var canvas = parent.SceneObject.GetComponent<UICanvas>();
        if (canvas != null)
        {
            return (Vector2.Zero, canvas.Size, new UIMap(new Vector2(canvas.Scale), Vector2.Zero));
        }
        return (Vector2.Zero, Vector2.Zero, UIMap.Identity);
    }
}
