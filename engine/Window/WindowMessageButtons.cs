using System.Runtime.InteropServices;

namespace Chopline.Engine.Window;

/// <summary>
/// The left button's presses and releases on Windows, from the messages of the window raylib opened: its
/// window procedure is replaced by one that notes them and hands every message on, and is put back on close.
/// raylib's Windows library keeps the windowing library's own callback setter out of reach.
/// </summary>
internal sealed unsafe partial class WindowMessageButtons : IButtonEvents
{
    private const int WindowProcedure = -4;
    private const uint ButtonDown = 0x0201;
    private const uint ButtonUp = 0x0202;

    // The procedure is a plain function: it finds the one window it serves here.
    private static WindowMessageButtons? hooked;

    private readonly nint window;
    private readonly nint previous;

    private WindowMessageButtons(nint window)
    {
        this.window = window;
        hooked = this;
        previous = SetWindowLongPtrW(window, WindowProcedure, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&OnMessage);
    }

    public InputEventQueue Events { get; } = new();

    /// <summary>Takes the window's messages; null, and why, where the procedure cannot be replaced.</summary>
    public static WindowMessageButtons? TryHook(nint window, out string reason)
    {
        var hook = new WindowMessageButtons(window);
        if (hook.previous == 0)
        {
            hooked = null;
            reason = $"the window procedure cannot be replaced (error {Marshal.GetLastPInvokeError()})";
            return null;
        }
        reason = "";
        return hook;
    }

    public void Dispose()
    {
        SetWindowLongPtrW(window, WindowProcedure, previous);
        hooked = null;
    }

    [UnmanagedCallersOnly]
    private static nint OnMessage(nint from, uint message, nint wParam, nint lParam)
    {
        var self = hooked!;
        if (message is ButtonDown or ButtonUp)
        {
            self.Events.PointerEvent(message == ButtonDown);
        }
        return CallWindowProcW(self.previous, from, message, wParam, lParam);
    }

    [LibraryImport("user32", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32")]
    private static partial nint CallWindowProcW(nint procedure, nint window, uint message, nint wParam, nint lParam);
}
