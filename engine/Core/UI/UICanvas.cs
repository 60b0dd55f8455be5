using System.Numerics;

namespace Chopline.Engine;

/// <summary>
/// The root of an interface: its children are laid out in reference units (a portrait
/// 1080×1920 by default) and scaled so the whole reference area fits the window.
/// </summary>
public sealed class UICanvas : Component
{
    public float referenceWidth = 1080f;
    public float referenceHeight = 1920f;

    /// <summary>Canvases with a higher order are drawn later, on top.</summary>
    public int sortOrder;

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale
    {
        get
        {
            var screen = Scene.Platform.Screen;
            var scale = MathF.Min(screen.Width / referenceWidth, screen.Height / referenceHeight);
            return scale > 0f ? scale : 1f;
        }
    }

    /// <summary>The window's size in reference units; one side equals the reference, the other is at least as long.</summary>
    public Vector2 Size
    {
        get
        {
            var screen = Scene.Platform.Screen;
            return new Vector2(screen.Width, screen.Height) / Scale;
        }
    }

    protected internal override void OnCreate() => UIPointer.Of(Scene);

    /// <summary>Adds the active graphics under this canvas in drawing order (parents before children, siblings in order).</summary>
    public void CollectGraphics(List<UIGraphic> into) => Collect(Transform, into);

    private static void Collect(Transform node, List<UIGraphic> into)
    {
        // Indexed loops: the lists are exposed as interfaces, whose enumerators would allocate every frame.
        var components = node.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is UIGraphic graphic && graphic.IsActive)
            {
                into.Add(graphic);
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.ActiveSelf)
            {
                Collect(child, into);
            }
        }
    }
}
