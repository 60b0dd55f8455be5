namespace Chopline.Engine.Window;

/// <summary>
/// The window cannot open on this machine, with what is missing and what to do in one line, and the exit
/// status of that cause, so that a launcher or a script can tell them apart.
/// </summary>
public sealed class WindowOpenException(string message, int exitStatus) : Exception(message)
{
    public const int NoDisplay = 3;
    public const int WaylandWithoutX = 4;
    public const int DisplayNotAnswering = 5;
    public const int LibraryMissing = 6;
    public const int NoOpenGl = 7;

    public int ExitStatus { get; } = exitStatus;

    /// <summary>The graphics driver makes no core OpenGL 3.3 context, which the game's drawing needs.</summary>
    public static WindowOpenException WithoutOpenGl33() => new(
        "the window cannot open: the game needs OpenGL 3.3, which this computer's graphics driver does not offer; update the graphics driver", NoOpenGl);
}
