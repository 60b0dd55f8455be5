using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Small builders for the interface widgets of the scene, in reference units (1080×1920, y down).</summary>
public static class SceneUI
{
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);

    public static readonly Rgba TextOutline = new(70, 35, 15, 235);

    /// <summary>An object with a rectangle pinned to one anchor point of its parent.</summary>
    public static SceneObject Node(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = scene.CreateObject(name, parent);
        node.AddComponent<UIRect>().Pin(anchor, position, size);
        return node;
    }

    /// <summary>An object whose rectangle covers its whole parent.</summary>
    public static SceneObject Stretched(Scene scene, string name, SceneObject parent)
    {
        var node = scene.CreateObject(name, parent);
        node.AddComponent<UIRect>().Fill();
        return node;
    }

    public static UIImage Image(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite, Rgba color)
    {
        var image = Node(scene, name, parent, anchor, position, size).AddComponent<UIImage>();
        image.sprite = sprite;
        image.color = color;
        return image;
    }

    /// <summary>White type with a dark rim and a soft shadow: readable over any part of the scene.</summary>
    public static UIText Text(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Rgba? color = null, TextAlign align = TextAlign.Center)
    {
        var label = Node(scene, name, parent, anchor, position, size).AddComponent<UIText>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color ?? Rgba.White;
        label.align = align;
        label.outlineColor = TextOutline;
        label.outlineWidth = MathF.Max(3f, fontSize / 16f);
        label.shadowOffset = MathF.Max(4f, fontSize / 12f);
        return label;
    }

    /// <summary>
    /// A raised button: a darker lip below a shaded face, its label on the face. Returns the button;
    /// its face is the child named "Face", for icons.
    /// </summary>
    public static UIButton Button(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Rgba face, string label, float fontSize, Action onClick)
    {
        var lipHeight = MathF.Round(size.Y * 0.08f);
        var root = Image(scene, name, parent, anchor, position, size, SceneSprites.Panel, face.Scaled(0.62f));
        var button = root.SceneObject.AddComponent<UIButton>();
        button.onClick = onClick;
        var faceImage = Stretched(scene, "Face", root.SceneObject).AddComponent<UIImage>();
        faceImage.sprite = SceneSprites.Button;
        faceImage.color = face;
        faceImage.Rect.anchoredPosition = new Vector2(0f, -lipHeight);
        if (label.Length > 0)
        {
            var text = Text(scene, "Label", faceImage.SceneObject, Centre, Vector2.Zero, size, label, fontSize);
            text.shadowOffset = 0f;
            text.outlineColor = face.Scaled(0.45f).WithAlpha(220);
        }
        return button;
    }

    /// <summary>The face of a button made by <see cref="Button"/>.</summary>
    public static SceneObject FaceOf(UIButton button) => button.Transform.Find("Face")!.SceneObject;
}
