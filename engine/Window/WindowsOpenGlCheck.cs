/*
 * Finds out whether the driver can make a core OpenGL 3.3 context, and throws a
 * WindowOpenException if it cannot. ThrowIfMissing asks Offers33, which registers a window class,
 * creates a tiny window that is never shown and passes its device context to MakesCoreContext for
 * the trial. If the trial window itself cannot be had, the answer is yes, so only a real refusal
 * stops the game. Everything made on the way is released before the answer is returned.
 */
using System.Runtime.InteropServices;

namespace Chopline.Engine.Window;

/// <summary>
/// Whether the graphics driver of a Windows PC makes the core OpenGL 3.3 context the window asks for, tried on
/// a hidden window of its own before raylib opens one: raylib does not check the window library's context
/// before it places the window, and crashes there (a remote desktop session, say, offers OpenGL 1.1 only).
/// </summary>
internal static unsafe partial class WindowsOpenGlCheck
{
    private const string ClassName = "ChoplineOpenGlCheck";
    /// <summary>
    /// Gives the window a device context of its own, which keeps the pixel format set on it.
    /// </summary>
    private const uint OwnDeviceContext = 0x20;
    private const uint Popup = 0x80000000;
    private const int DescriptorSize = 40;
    private const uint DrawToWindow = 0x4, SupportOpenGl = 0x20, DoubleBuffer = 0x1;
    private const int MajorVersion = 0x2091, MinorVersion = 0x2092, ProfileMask = 0x9126, CoreProfile = 0x1;

    /// <summary>
    /// Windows reads this memory directly as its WNDCLASSEXW, so the order and width of the fields
    /// must not change. With 8-byte pointers it comes to 80 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct WindowClass
    {
        public uint size;
        public uint style;
        public nint procedure;
        public int classExtra;
        public int windowExtra;
        public nint instance;
        public nint icon;
        public nint cursor;
        public nint background;
        public nint menuName;
        public nint className;
        public nint smallIcon;
    }

    public static void ThrowIfMissing()
    {
        if (!Offers33())
        {
            throw WindowOpenException.WithoutOpenGl33();
        }
    }

    private static bool Offers33()
    {
        var instance = GetModuleHandleW(null);
        // Unmanaged memory, because the class structure holds a raw pointer. The same text names
        // the class and titles the window, and is freed last.
        var name = Marshal.StringToHGlobalUni(ClassName);
        // The window procedure is user32's own default one, so no managed code is called for this
        // window's messages. Fields left out stay zero.
        var windowClass = new WindowClass
        {
            size = (uint)sizeof(WindowClass),
            style = OwnDeviceContext,
            procedure = NativeLibrary.GetExport(NativeLibrary.Load("user32"), "DefWindowProcW"),
            instance = instance,
            className = name,
        };
        // Zero means not obtained; the finally block releases only what was.
        var window = nint.Zero;
        var device = nint.Zero;
        try
        {
            if (RegisterClassExW(&windowClass) == 0)
            {
                // Without a window to try it on, raylib's own check is all there is.
                return true;
            }
            // A 1×1 popup without the visible style, so nothing appears on the desktop.
            window = CreateWindowExW(0, name, name, Popup, 0, 0, 1, 1, 0, 0, instance, 0);
            device = window == 0 ? 0 : GetDC(window);
            // No window or no device context says nothing about the driver, so it counts as a
            // pass.
            return device == 0 || MakesCoreContext(device);
        }
        finally
        {
            // Undone in reverse order: a class cannot be unregistered while a window of it exists,
            // and its name is needed until then.
            if (device != 0)
            {
                _ = ReleaseDC(window, device);
            }
            if (window != 0)
            {
                DestroyWindow(window);
            }
            UnregisterClassW(name, instance);
            Marshal.FreeHGlobal(name);
        }
    }

    /// <summary>A legacy context first, which alone can give the function that makes a core one.</summary>
    private static bool MakesCoreContext(nint device)
    {
        var descriptor = stackalloc byte[DescriptorSize];
        // Stack memory is not promised to be zero, and fields not set below must be. The offsets
        // follow PIXELFORMATDESCRIPTOR: size at 0, version at 2, flags at 4, colour bits at 9,
        // depth bits at 23. The zero left at 8 asks for RGBA pixels.
        new Span<byte>(descriptor, DescriptorSize).Clear();
        *(ushort*)descriptor = DescriptorSize;
        *(ushort*)(descriptor + 2) = 1;
        *(uint*)(descriptor + 4) = DrawToWindow | SupportOpenGl | DoubleBuffer;
        descriptor[9] = 32;
        descriptor[23] = 24;
        // Picks the closest format the device has, or 0 for none. It must be set before a context
        // is made, and Windows lets a window's format be set only once, hence a window just for
        // this trial.
        var format = ChoosePixelFormat(device, descriptor);
        if (format == 0 || !SetPixelFormat(device, format, descriptor))
        {
            return false;
        }
        var legacy = CreateContext(device);
        if (legacy == 0)
        {
            return false;
        }
        try
        {
            // wglGetProcAddress finds driver functions only while a context is current on the
            // thread.
            if (!MakeCurrent(device, legacy))
            {
                return false;
            }
            var create = (delegate* unmanaged[Stdcall]<nint, nint, int*, nint>)GetProcAddress("wglCreateContextAttribsARB");
            // A driver without this function cannot be asked for a core profile, which counts as a
            // refusal.
            if (create == null)
            {
                return false;
            }
            // Name and value pairs closed by a zero: major version 3, minor version 3, core
            // profile.
            var attributes = stackalloc int[] { MajorVersion, 3, MinorVersion, 3, ProfileMask, CoreProfile, 0 };
            var core = create(device, 0, attributes);
            // That the context could be made is the whole answer; it is never made current and
            // goes at once.
            if (core != 0)
            {
                DeleteContext(core);
            }
            return core != 0;
        }
        finally
        {
            // The legacy context is let go by the thread before it is deleted; this also runs on
            // the early returns.
            MakeCurrent(0, 0);
            DeleteContext(legacy);
        }
    }

    /// <summary>
    /// A null name gives the handle of the program itself, which then owns the window class.
    /// </summary>
    [LibraryImport("kernel32", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint GetModuleHandleW(string? name);

    /// <summary>
    /// Returns the class's atom, zero on failure.
    /// </summary>
    [LibraryImport("user32")]
    private static partial ushort RegisterClassExW(WindowClass* windowClass);

    [LibraryImport("user32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool UnregisterClassW(nint name, nint instance);

    [LibraryImport("user32")]
    private static partial nint CreateWindowExW(uint extendedStyle, nint className, nint title, uint style, int x, int y, int width, int height, nint parent, nint menu, nint instance, nint parameter);

    [LibraryImport("user32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool DestroyWindow(nint window);

    [LibraryImport("user32")]
    private static partial nint GetDC(nint window);

    [LibraryImport("user32")]
    private static partial int ReleaseDC(nint window, nint device);

    [LibraryImport("gdi32")]
    private static partial int ChoosePixelFormat(nint device, byte* descriptor);

    [LibraryImport("gdi32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetPixelFormat(nint device, int format, byte* descriptor);

    [LibraryImport("opengl32", EntryPoint = "wglCreateContext")]
    private static partial nint CreateContext(nint device);

    [LibraryImport("opengl32", EntryPoint = "wglMakeCurrent")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool MakeCurrent(nint device, nint context);

    [LibraryImport("opengl32", EntryPoint = "wglDeleteContext")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool DeleteContext(nint context);

    /// <summary>
    /// The function takes a string of single bytes; for a plain ASCII name UTF-8 gives just those.
    /// </summary>
    [LibraryImport("opengl32", EntryPoint = "wglGetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);
}
