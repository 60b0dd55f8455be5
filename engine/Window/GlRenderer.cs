/*
 * Tries several OpenGL library names in turn and returns the string from the first that both loads
 * and exports glGetString, or null when none does. glGetString answers only with a GL context
 * current on the calling thread, so the window must exist first.
 */
using System.Runtime.InteropServices;

namespace Chopline.Engine.Window;

/// <summary>Asks the GL driver behind the window for its renderer's name.</summary>
internal static class GlRenderer
{
    private const uint RendererString = 0x1F01;

    public static string? Name()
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
                        return Marshal.PtrToStringUTF8(glGetString(RendererString));
                    }
                }
            }
            finally
            {
                // Runs on the return path too, after the name is copied into a managed string.
                NativeLibrary.Free(handle);
            }
        }
        return null;
    }
}
