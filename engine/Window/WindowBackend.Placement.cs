using Raylib_cs;

namespace Chopline.Engine.Window;

/// <summary>The window's place on the desktop, and the fullscreen keys every desktop player expects.</summary>
public sealed partial class WindowBackend
{
    private DesktopArea windowedArea;
    private readonly FullscreenKeys fullscreenKeys = new();

    /// <summary>Where the window is now; while fullscreen, the rectangle it goes back to.</summary>
    public WindowPlacement Placement
    {
        get
        {
            var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (!fullscreen && !Raylib.IsWindowMinimized())
            {
                var position = Raylib.GetWindowPosition();
                windowedArea = new((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            return new(windowedArea, fullscreen);
        }
    }

    private static List<DesktopArea> Monitors()
    {
        var monitors = new List<DesktopArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var position = Raylib.GetMonitorPosition(i);
            monitors.Add(new((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return monitors;
    }

    /// <summary>Puts the still hidden window where it belongs and shows it.</summary>
    private void Show(Func<IReadOnlyList<DesktopArea>, DesktopArea, WindowPlacement> place)
    {
        var monitors = Monitors();
        if (monitors.Count == 0)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            return;
        }
        var current = Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1);
        var placement = place(monitors, monitors[current]);
        windowedArea = placement.Area;
        Raylib.SetWindowSize(placement.Area.Width, placement.Area.Height);
        Raylib.SetWindowPosition(placement.Area.X, placement.Area.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        // One empty frame takes in the new size and the mapping, so the first picture drawn is the one shown.
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
    }

    private static bool IsAltDown() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
}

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
