using System.Runtime.InteropServices;
using Raylib_cs;

namespace Chopline.Engine.Window;

/// <summary>
/// The left button's presses and releases as the windowing library reports them, in order. raylib compares
/// button states once a frame, so a press and release within one frame (a touchpad tap) never shows there.
/// The library's callback setter is linked into raylib without being exported, so it is found by name in the
/// raylib library's symbol table; the callback it replaces is called after each event and put back on close.
/// </summary>
internal sealed unsafe class ButtonEvents : IButtonEvents
{
    private const string Setter = "glfwSetMouseButtonCallback";
    // An exported function whose address, less its symbol value, places every symbol of the library.
    private const string Anchor = "InitWindow";
    private const string SymbolListSuffix = ".symbols";
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(nint window, int button, int action, int mods);

    private readonly nint window;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> setCallback;
    // Held for as long as the library calls it.
    private readonly ButtonCallback callback;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    private ButtonEvents(nint window, nint setter)
    {
        this.window = window;
        setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
        callback = OnButton;
        previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, Marshal.GetFunctionPointerForDelegate(callback));
    }

    /// <summary>The left button's events waiting for the next frames.</summary>
    public InputEventQueue Events { get; } = new();

    /// <summary>Sets the button callback of this window; null (and nothing changed) when the setter cannot be found.</summary>
    public static IButtonEvents? TryHook(nint window, out string reason)
    {
        if (OperatingSystem.IsWindows())
        {
            return WindowMessageButtons.TryHook(window, out reason);
        }
        if (OperatingSystem.IsMacOS())
        {
            return CocoaButtonEvents.TryHook(window, out reason);
        }
        if (!OperatingSystem.IsLinux())
        {
            reason = "the windowing library's button callback is only looked up on Linux";
            return null;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, Anchor, out var anchor))
        {
            reason = "the raylib library could not be found";
            return null;
        }
        var path = LibraryFile(anchor);
        if (path == null)
        {
            reason = "the raylib library's file could not be told";
            return null;
        }
        var names = new[] { Anchor, Setter };
        var symbols = ElfSymbols.Find(path, names);
        // The Debian package's library is stripped: the two symbols are listed beside it.
        if (!symbols.ContainsKey(Setter))
        {
            symbols = ElfSymbols.FindListed(path + SymbolListSuffix, names);
        }
        if (!symbols.TryGetValue(Anchor, out var anchorValue) || !symbols.TryGetValue(Setter, out var setterValue))
        {
            reason = $"{Setter} is not in the symbol table of {path}";
            return null;
        }
        reason = "";
        return new ButtonEvents(window, anchor - (nint)anchorValue + (nint)setterValue);
    }

    public void Dispose() => setCallback(window, (nint)previous);

    private void OnButton(nint from, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release)
        {
            Events.PointerEvent(action == Press);
        }
        if (previous != null)
        {
            previous(from, button, action, mods);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct LoadedSymbol
    {
        public nint fileName;
        public nint fileBase;
        public nint symbolName;
        public nint symbolAddress;
    }

    /// <summary>The file of the loaded library that holds this address, as the dynamic loader tells it.</summary>
    private static string? LibraryFile(nint address)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr))
        {
            return null;
        }
        LoadedSymbol info;
        var found = ((delegate* unmanaged<nint, LoadedSymbol*, int>)dladdr)(address, &info);
        return found != 0 && info.fileName != 0 ? Marshal.PtrToStringUTF8(info.fileName) : null;
    }
}
