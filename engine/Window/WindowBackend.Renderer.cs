/*
 * Looks through the platforms' OpenGL libraries in turn and calls glGetString from the first that
 * exports it, which needs a GL context current on the calling thread.
 */
using System.Runtime.InteropServices;

namespace Chopline.Engine.Window;

/// <summary>Asks the GL driver behind the window for its renderer's name.</summary>
public sealed partial class WindowBackend
{
    private const uint GlRenderer = 0x1F01;

    private static string? ReadRenderer()
    {
        foreach (var library in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(library, out var handle))
            {
                continue;
            }
            try
            {
                if (NativeLibrary.TryGetExport(handle, "glGetString", out var export))
                {
                    unsafe
                    {
                        var glGetString = (delegate* unmanaged<uint, nint>)export;
                        // The text is copied into a managed string before the finally block frees
                        // the library; a null pointer becomes null and ends the search too.
                        return Marshal.PtrToStringUTF8(glGetString(GlRenderer));
                    }
                }
            }
            finally
            {
                NativeLibrary.Free(handle);
            }
        }
        return null;
    }
}
