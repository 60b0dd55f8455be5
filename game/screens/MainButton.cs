using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Marks a screen's main button (PLAY, CLAIM, CONTINUE, RESUME), the one the chop keys press on a desktop
/// where a screen is up instead of the belt.
/// </summary>
public sealed class MainButton : Component
{
    /// <summary>Presses the main button a tap could reach now; false where none can be.</summary>
    public static bool PressShown(Scene scene)
    {
        // A key press is rare: a list of its own each time keeps no component alive past its scene.
        var found = new List<MainButton>();
        scene.FindComponents(found);
        var pointer = UIPointer.Of(scene);
        foreach (var main in found)
        {
            var button = main.GetComponent<UIButton>();
            if (button != null && pointer.Press(button))
            {
                return true;
            }
        }
        return false;
    }
}
