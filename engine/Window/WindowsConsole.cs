using System.Runtime.InteropServices;

namespace Chopline.Engine.Window;

/// <summary>
/// Windows starts the game, a windowed program, with no console, so that none opens beside it. What it
/// prints (the usage, its version, a line saying why it cannot start) goes to the console of the command
/// prompt it was started from; with <c>own</c> (for --verbose) a console of its own where there is none.
/// Output already redirected to a file or a pipe is left as it is; a line that stops the game is shown in a
/// message box where nothing printed would be seen.
/// </summary>
public static partial class WindowsConsole
{
    private const int Output = -11;
    private const int Errors = -12;
    private const uint ParentProcess = unchecked((uint)-1);
    private const uint ReadWrite = 0xC0000000;
    private const uint ShareReadWrite = 3;
    private const uint OpenExisting = 3;

    private const uint ErrorIcon = 0x10;

    // Whether what the game prints is seen: false for a game started from Explorer.
    private static bool printed = true;

    public static void Attach(bool own)
    {
        if (!OperatingSystem.IsWindows() || IsUsable(GetStdHandle(Output)))
        {
            return;
        }
        printed = false;
        if (!AttachConsole(ParentProcess) && !(own && AllocConsole()))
        {
            return;
        }
        var console = CreateFileW("CONOUT$", ReadWrite, ShareReadWrite, 0, OpenExisting, 0, 0);
        if (IsUsable(console))
        {
            SetStdHandle(Output, console);
            SetStdHandle(Errors, console);
            printed = true;
        }
    }

    /// <summary>Shows a line that stops the game in a message box where no console would show it (Windows only).</summary>
    public static void Alert(string line)
    {
        if (OperatingSystem.IsWindows() && !printed)
        {
            _ = MessageBoxW(0, line, "Chopline", ErrorIcon);
        }
    }

    private static bool IsUsable(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint process);

    [LibraryImport("kernel32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AllocConsole();

    [LibraryImport("user32", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);

    [LibraryImport("kernel32", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
