/*
 * Draws the name of the current level state near the top of the screen on each overlay pass, and
 * nothing while there is no game manager.
 */
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Shows the current level state in large type until the real screens take over.</summary>
public sealed class LevelStateCaption : Component
{
    private static readonly Rgba Shadow = new(0, 0, 0, 120);

    protected override void OnOverlay(Overlay overlay)
    {
        if (GameManager.instance == null)
        {
            return;
        }
        var text = GameManager.instance.levelState.ToString();
        var width = Scene.Platform.Screen.Width;
        // A ninth of the screen width, at least 24: a width of 900 gives 100.
        var size = Math.Max(24, width / 9);
        // Drawn first, so the white text lies over its shadow.
        overlay.Label(new PixelRect(3, 83, width, size * 1.4f), text, size, Shadow, TextAlign.Center);
        overlay.Label(new PixelRect(0, 80, width, size * 1.4f), text, size, Rgba.White, TextAlign.Center);
    }
}
