namespace Chopline.Engine;

/// <summary>
/// Routes the pointer to the interface once per frame: the topmost pointer-blocking graphic under
/// it decides which button is hovered, pressed and, on release over the same button, clicked.
/// It only reads the input, so the same press still reaches every other reader.
/// </summary>
public sealed class UIPointer : ISceneSystem
{
    private readonly Scene scene;
    private readonly List<UICanvas> canvases = new();
    private readonly List<UIGraphic> graphics = new();
    private UIButton? hovered;
    private UIButton? pressed;
    private System.Numerics.Vector2 lastPosition = new(float.NaN);

    private UIPointer(Scene scene) => this.scene = scene;

    /// <summary>The scene's pointer router, added on first use.</summary>
    public static UIPointer Of(Scene scene) => scene.GetOrAddSystem(() => new UIPointer(scene));

    /// <summary>Adds the active graphics of every canvas in drawing order: canvases by sort order, then each canvas's tree.</summary>
    public static void CollectGraphics(Scene scene, List<UICanvas> canvasBuffer, List<UIGraphic> into)
    {
        canvasBuffer.Clear();
        scene.FindComponents(canvasBuffer);
        // Insertion sort: stable, allocation-free, and there are only a few canvases.
        for (var i = 1; i < canvasBuffer.Count; i++)
        {
            var canvas = canvasBuffer[i];
            var j = i - 1;
            for (; j >= 0 && canvasBuffer[j].sortOrder > canvas.sortOrder; j--)
            {
                canvasBuffer[j + 1] = canvasBuffer[j];
            }
            canvasBuffer[j + 1] = canvas;
        }
        foreach (var canvas in canvasBuffer)
        {
            canvas.CollectGraphics(into);
        }
    }

    /// <summary>The button that a press at this window position would take, if any.</summary>
    public UIButton? ButtonAt(System.Numerics.Vector2 position)
    {
        graphics.Clear();
        CollectGraphics(scene, canvases, graphics);
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var graphic = graphics[i];
            if (graphic.blocksPointer && graphic.Rect.ScreenRect.Contains(position))
            {
                return ButtonOf(graphic);
            }
        }
        return null;
    }

    /// <summary>
    /// A key's press of a button: it is clicked only where a tap on its middle would reach it, so a
    /// button under a store's card or behind another screen is left alone.
    /// </summary>
    public bool Press(UIButton button)
    {
        if (!button.IsActive || !button.interactable)
        {
            return false;
        }
        var rect = button.GetComponent<UIRect>();
        if (rect == null || ButtonAt(rect.ScreenRect.Centre) != button)
        {
            return false;
        }
        button.Click();
        return true;
    }

    public void Frame(float deltaTime)
    {
        var input = scene.Platform.Input;
        // A still pointer over no button, with no press or release, changes nothing: skip the walk.
        var moved = input.PointerPosition != lastPosition;
        lastPosition = input.PointerPosition;
        if (!moved && !input.PointerDown && !input.PointerUp && hovered == null && pressed == null)
        {
            return;
        }
        var under = ButtonAt(input.PointerPosition);
        var wasHovered = hovered;
        var wasPressed = pressed;
        if (input.PointerDown)
        {
            pressed = under;
        }
        var clicked = input.PointerUp && pressed != null && pressed == under ? pressed : null;
        if (input.PointerUp || !input.PointerHeld)
        {
            pressed = null;
        }
        hovered = under;
        Refresh(wasHovered);
        Refresh(wasPressed);
        Refresh(hovered);
        clicked?.Click();
    }

    private void Refresh(UIButton? button)
    {
        if (button != null && button.IsAlive)
        {
            button.SetLook(button == hovered, button == pressed && button == hovered);
        }
    }

    private static UIButton? ButtonOf(UIGraphic graphic)
    {
        for (var node = graphic.Transform; node != null; node = node.Parent)
        {
            var owner = node.SceneObject;
            if (owner.GetComponent<UICanvas>() != null)
            {
                return null;
            }
            var button = owner.GetComponent<UIButton>();
            if (button != null && button.IsActive)
            {
                return button.interactable ? button : null;
            }
        }
        return null;
    }
}
