using Raylib_cs;

namespace Chopline.Engine.Window;

/// <summary>
/// F11 and Alt+Enter, read from the frame's queue of presses: a quick press and release within one frame
/// never shows in the held state, and after a slow frame Alt may already be let go when the frame reads the
/// Enter pressed under it, so Alt held at the frame before still counts.
/// </summary>
internal sealed class FullscreenKeys
{
    private bool altDown;
    private bool altHeldBefore;

    /// <summary>True once this frame's presses asked for the other of windowed and fullscreen (twice cancels).</summary>
    public bool Toggled { get; private set; }

    public void BeginFrame(bool altHeld)
    {
        altDown = altHeld || altHeldBefore;
        altHeldBefore = altHeld;
        Toggled = false;
    }

    /// <summary>Whether the press (raylib's key code) is the window's own rather than the game's.</summary>
    public bool Take(int code)
    {
        switch ((KeyboardKey)code)
        {
            case KeyboardKey.LeftAlt or KeyboardKey.RightAlt:
                altDown = true;
                return false;
            case KeyboardKey.F11:
            case KeyboardKey.Enter or KeyboardKey.KpEnter when altDown:
                Toggled = !Toggled;
                return true;
            default:
                return false;
        }
    }
}
