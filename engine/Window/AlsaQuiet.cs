using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Chopline.Engine.Window;

/// <summary>
/// ALSA writes its own complaints to stderr (about 35 lines when there is no sound card) unless its
/// error handler is replaced; the game reports a missing device in one line of its own.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private const string Library = "libasound.so.2";

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out var alsa))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            // The handler is variadic in C; one that ignores every argument is safe to call that way.
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
