using Raylib_cs;

namespace Chopline.Engine.Window;

/// <summary>The window's place on the desktop: where it opens, where it is now, and its fullscreen switch.</summary>
internal sealed class WindowPlacer
{
    private DesktopArea windowedArea;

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
    public void Show(Func<IReadOnlyList<DesktopArea>, DesktopArea, WindowPlacement> place)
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

    /// <summary>Between the window and borderless fullscreen on its monitor, which keeps the desktop's mode, so it switches at once.</summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
}
