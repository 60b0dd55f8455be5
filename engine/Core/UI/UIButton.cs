namespace Chopline.Engine;

/// <summary>
/// Calls its handler when the pointer is pressed and released on it. It is hit through the
/// pointer-blocking graphics of its object and children; every graphic of the button looks lighter
/// under the pointer and darker and a little smaller while held.
/// </summary>
public sealed class UIButton : Component
{
    public Action? onClick;

    public bool interactable = true;

    public Rgba hoverTint = new(235, 235, 235);
    public Rgba pressedTint = new(190, 190, 190);
    public Rgba disabledTint = new(150, 150, 150, 210);

    /// <summary>Scale of the whole button while it is held.</summary>
    public float pressedScale = 0.94f;

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    internal void SetLook(bool hovered, bool pressed)
    {
        IsHovered = hovered;
        IsPressed = pressed;
        Tint(Transform, !interactable ? disabledTint : pressed ? pressedTint : hovered ? hoverTint : Rgba.White);
        var rect = GetComponent<UIRect>();
        if (rect != null)
        {
            rect.lookScale = pressed && interactable ? pressedScale : 1f;
        }
    }

    private static void Tint(Transform node, Rgba tint)
    {
        // Indexed loops: the lists are exposed as interfaces, whose enumerators would allocate every frame.
        var components = node.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is UIGraphic graphic)
            {
                graphic.tint = tint;
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            Tint(child, tint);
        }
    }

    /// <summary>Any button of any scene was clicked (for a click sound); raised before the button's own handler.</summary>
    public static event Action<UIButton>? OnAnyClick;

    internal void Click()
    {
        OnAnyClick?.Invoke(this);
        onClick?.Invoke();
    }

    protected internal override void OnDeactivate() => SetLook(false, false);
}
