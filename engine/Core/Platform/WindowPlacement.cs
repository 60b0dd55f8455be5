namespace Chopline.Engine;

/// <summary>A rectangle of the desktop in pixels.</summary>
public readonly record struct DesktopArea(int X, int Y, int Width, int Height)
{
    public int Overlap(DesktopArea other)
    {
        var width = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        var height = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return width > 0 && height > 0 ? width * height : 0;
    }
}

/// <summary>Where a window sits: its windowed rectangle (kept while it is fullscreen) and whether it is fullscreen.</summary>
public readonly record struct WindowPlacement(DesktopArea Area, bool Fullscreen)
{
    /// <summary>The portrait shape the game is laid out in.</summary>
    public const int AspectWidth = 9, AspectHeight = 16;

    /// <summary>The smallest window kept: smaller, the interface's words cannot be read.</summary>
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>Share of the screen's height a first window takes.</summary>
    public const float FirstHeightShare = 0.8f;

    /// <summary>A first launch: portrait, about four fifths of the screen's height, centred on it.</summary>
    public static WindowPlacement First(DesktopArea monitor)
    {
        var height = (int)MathF.Round(monitor.Height * FirstHeightShare);
        var width = (int)MathF.Round(height * (float)AspectWidth / AspectHeight);
        // A screen narrower than the portrait shape (one turned on its side) limits the width instead.
        var widest = (int)MathF.Round(monitor.Width * FirstHeightShare);
        if (width > widest)
        {
            width = widest;
            height = (int)MathF.Round(width * (float)AspectHeight / AspectWidth);
        }
        return new(Centred(monitor, Math.Max(width, MinWidth), Math.Max(height, MinHeight)), false);
    }

    /// <summary>A window of the size asked for, centred on the monitor.</summary>
    public static WindowPlacement Sized(DesktopArea monitor, int width, int height) => new(Centred(monitor, width, height), false);

    /// <summary>
    /// A stored placement brought onto a monitor that exists: the one it overlaps most (the first, the
    /// primary, when it overlaps none), shrunk to fit and moved until it is wholly on it.
    /// </summary>
    public static WindowPlacement Restore(WindowPlacement stored, IReadOnlyList<DesktopArea> monitors)
    {
        var monitor = monitors[0];
        var best = 0;
        foreach (var candidate in monitors)
        {
            var overlap = candidate.Overlap(stored.Area);
            if (overlap > best)
            {
                best = overlap;
                monitor = candidate;
            }
        }
        var width = Math.Clamp(stored.Area.Width, Math.Min(MinWidth, monitor.Width), monitor.Width);
        var height = Math.Clamp(stored.Area.Height, Math.Min(MinHeight, monitor.Height), monitor.Height);
        if (best == 0)
        {
            return new(Centred(monitor, width, height), stored.Fullscreen);
        }
        var x = Math.Clamp(stored.Area.X, monitor.X, monitor.X + monitor.Width - width);
        var y = Math.Clamp(stored.Area.Y, monitor.Y, monitor.Y + monitor.Height - height);
        return new(new(x, y, width, height), stored.Fullscreen);
    }

    private static DesktopArea Centred(DesktopArea monitor, int width, int height) =>
        new(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height);
}
