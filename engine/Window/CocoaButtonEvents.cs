using System.Runtime.InteropServices;

namespace Chopline.Engine.Window;

/// <summary>
/// The left button's presses and releases on macOS, from a local monitor of the application's events
/// (NSEvent's addLocalMonitorForEventsMatchingMask:handler:), which sees each event of raylib's window as the
/// windowing library takes it from the queue. The handler is a block built here for the Objective-C runtime:
/// a global block (never copied, never freed while the monitor lives) whose function is this class's.
/// </summary>
internal sealed unsafe class CocoaButtonEvents : IButtonEvents
{
    private const string ObjectiveC = "/usr/lib/libobjc.A.dylib";
    private const string SystemLibrary = "/usr/lib/libSystem.B.dylib";
    // NSEventTypeLeftMouseDown and NSEventTypeLeftMouseUp, and the mask of both.
    private const ulong LeftDown = 1;
    private const ulong LeftUp = 2;
    private const ulong LeftButtonMask = (1UL << (int)LeftDown) | (1UL << (int)LeftUp);
    private const int GlobalBlockFlag = 1 << 28;

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockDescriptor
    {
        public nuint reserved;
        public nuint size;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public nint isa;
        public int flags;
        public int reserved;
        public nint invoke;
        public BlockDescriptor* descriptor;
    }

    // The block's function is a plain one: it finds the one window it serves here.
    private static CocoaButtonEvents? hooked;

    private readonly nint window;
    private readonly nint send;
    private readonly nint eventClass;
    private readonly nint typeSelector;
    private readonly nint windowSelector;
    private readonly nint removeSelector;
    private readonly Block* block;
    private readonly nint monitor;

    private CocoaButtonEvents(nint window, nint send, nint getClass, nint registerSelector, nint globalBlock)
    {
        this.window = window;
        this.send = send;
        eventClass = Call<nint>(getClass, "NSEvent");
        typeSelector = Call<nint>(registerSelector, "type");
        windowSelector = Call<nint>(registerSelector, "window");
        removeSelector = Call<nint>(registerSelector, "removeMonitor:");
        var add = Call<nint>(registerSelector, "addLocalMonitorForEventsMatchingMask:handler:");
        block = (Block*)NativeMemory.AllocZeroed((nuint)(sizeof(Block) + sizeof(BlockDescriptor)));
        var descriptor = (BlockDescriptor*)(block + 1);
        descriptor->size = (nuint)sizeof(Block);
        *block = new Block
        {
            isa = globalBlock,
            flags = GlobalBlockFlag,
            invoke = (nint)(delegate* unmanaged<Block*, nint, nint>)&OnEvent,
            descriptor = descriptor,
        };
        hooked = this;
        monitor = eventClass == 0 ? 0 : ((delegate* unmanaged<nint, nint, ulong, Block*, nint>)send)(eventClass, add, LeftButtonMask, block);
    }

    public InputEventQueue Events { get; } = new();

    /// <summary>Watches the window's button events; null, and why, where the runtime or its classes cannot be found.</summary>
    public static CocoaButtonEvents? TryHook(nint window, out string reason)
    {
        if (window == 0
            || !NativeLibrary.TryLoad(ObjectiveC, out var objc)
            || !NativeLibrary.TryGetExport(objc, "objc_msgSend", out var send)
            || !NativeLibrary.TryGetExport(objc, "objc_getClass", out var getClass)
            || !NativeLibrary.TryGetExport(objc, "sel_registerName", out var registerSelector)
            || !NativeLibrary.TryLoad(SystemLibrary, out var system)
            || !NativeLibrary.TryGetExport(system, "_NSConcreteGlobalBlock", out var globalBlock))
        {
            reason = "the Objective-C runtime's functions cannot be found";
            return null;
        }
        var hook = new CocoaButtonEvents(window, send, getClass, registerSelector, globalBlock);
        if (hook.monitor == 0)
        {
            hook.Release();
            reason = "the application's events cannot be watched";
            return null;
        }
        reason = "";
        return hook;
    }

    public void Dispose()
    {
        ((delegate* unmanaged<nint, nint, nint, void>)send)(eventClass, removeSelector, monitor);
        Release();
    }

    private void Release()
    {
        hooked = null;
        NativeMemory.Free(block);
    }

    /// <summary>A runtime function of one C text argument (a class or a selector by name).</summary>
    private static T Call<T>(nint function, string name) where T : unmanaged
    {
        var text = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            return ((delegate* unmanaged<nint, T>)function)(text);
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }

    /// <summary>Notes a left button event of the game's window and hands every event on unchanged.</summary>
    [UnmanagedCallersOnly]
    private static nint OnEvent(Block* literal, nint nsEvent)
    {
        if (hooked is { } self && nsEvent != 0)
        {
            var type = ((delegate* unmanaged<nint, nint, ulong>)self.send)(nsEvent, self.typeSelector);
            var of = ((delegate* unmanaged<nint, nint, nint>)self.send)(nsEvent, self.windowSelector);
            if (of == self.window && type is LeftDown or LeftUp)
            {
                self.Events.PointerEvent(type == LeftDown);
            }
        }
        return nsEvent;
    }
}
