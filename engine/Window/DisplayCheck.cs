using System.Runtime.InteropServices;

namespace Chopline.Engine.Window;

/// <summary>
/// What the window needs on an X11 system, checked before it opens: the window library gives up on any of
/// these with a warning and leaves nothing to draw on, and raylib then crashes on its first call. Windows and
/// macOS have no display to look for; on Windows the graphics driver's OpenGL is tried all the same.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>
    /// Throws where the window cannot open. Gives the X11 display's connection, to be held until the window has
    /// opened: the graphics driver the check loaded then stays loaded for it (about 25 ms less to open here).
    /// </summary>
    public static IDisposable? ThrowIfUnusable(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
        {
            WindowsOpenGlCheck.ThrowIfMissing();
            return null;
        }
        if (OperatingSystem.IsMacOS())
        {
            return null;
        }
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            throw string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? new WindowOpenException("no display is available (DISPLAY and WAYLAND_DISPLAY are unset): start the game from a desktop session, or run it with --headless or under xvfb-run", WindowOpenException.NoDisplay)
                : new WindowOpenException("this Wayland session has no X server (DISPLAY is unset) and the game draws through X11: turn on XWayland, or log in to an X11 session", WindowOpenException.WaylandWithoutX);
        }
        // The window library loads these itself once it starts.
        var x11 = Load(["libX11.so.6"], "libX11", "libx11-6");
        var glx = Load(["libGLX.so.0", "libGL.so.1"], "OpenGL (libGL)", "libgl1");
        var connection = ((delegate* unmanaged<byte*, nint>)Export(x11, "XOpenDisplay"))(null);
        if (connection == 0)
        {
            throw new WindowOpenException($"the display {display} does not answer (DISPLAY names no running X server): start the game from a desktop session, or set DISPLAY to one", WindowOpenException.DisplayNotAnswering);
        }
        var held = new HeldConnection(Export(x11, "XCloseDisplay"), connection);
        // raylib does not check the window library's context before it places the window, and crashes there.
        if (!OffersOpenGl33(x11, glx, connection))
        {
            held.Dispose();
            throw WindowOpenException.WithoutOpenGl33();
        }
        return held;
    }

    private sealed class HeldConnection(nint close, nint connection) : IDisposable
    {
        public void Dispose() => ((delegate* unmanaged<nint, int>)close)(connection);
    }

    /// <summary>Whether a core OpenGL 3.3 context, as the window asks for, can be made on this display.</summary>
    private static bool OffersOpenGl33(nint x11, nint glx, nint connection)
    {
        const int MajorVersion = 0x2091, MinorVersion = 0x2092, ProfileMask = 0x9126, CoreProfile = 0x1;
        var getProc = (delegate* unmanaged<byte*, nint>)Export(glx, "glXGetProcAddressARB");
        fixed (byte* name = "glXCreateContextAttribsARB"u8)
        {
            var createContext = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)getProc(name);
            var screen = ((delegate* unmanaged<nint, int>)Export(x11, "XDefaultScreen"))(connection);
            var none = 0;
            var count = 0;
            var configs = ((delegate* unmanaged<nint, int, int*, int*, nint*>)Export(glx, "glXChooseFBConfig"))(connection, screen, &none, &count);
            if (createContext == null || configs == null || count == 0)
            {
                return false;
            }
            // A refused context is an X error, whose default handler ends the process.
            var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)Export(x11, "XSetErrorHandler");
            var previous = setHandler(&IgnoreError);
            var attributes = stackalloc int[] { MajorVersion, 3, MinorVersion, 3, ProfileMask, CoreProfile, 0 };
            var context = createContext(connection, configs[0], 0, 1, attributes);
            ((delegate* unmanaged<nint, int, int>)Export(x11, "XSync"))(connection, 0);
            setHandler((delegate* unmanaged<nint, nint, int>)previous);
            ((delegate* unmanaged<nint*, int>)Export(x11, "XFree"))(configs);
            if (context == 0)
            {
                return false;
            }
            ((delegate* unmanaged<nint, nint, void>)Export(glx, "glXDestroyContext"))(connection, context);
            return true;
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint connection, nint error) => 0;

    private static nint Export(nint library, string name) => NativeLibrary.TryGetExport(library, name, out var address)
        ? address
        : throw new WindowOpenException($"{name} is missing from the X11 or OpenGL library: reinstall libX11 and libGL (on Debian and Ubuntu the packages libx11-6 and libgl1)", WindowOpenException.LibraryMissing);

    /// <summary>The first of these files that loads; the Debian package named where none does.</summary>
    private static nint Load(string[] files, string name, string package)
    {
        foreach (var file in files)
        {
            if (NativeLibrary.TryLoad(file, out var handle))
            {
                return handle;
            }
        }
        throw new WindowOpenException($"the library {files[^1]} cannot be loaded: install {name} (on Debian and Ubuntu the package {package})", WindowOpenException.LibraryMissing);
    }
}
