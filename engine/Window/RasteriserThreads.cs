using System.Globalization;
using System.Runtime.InteropServices;

namespace Chopline.Engine.Window;

/// <summary>
/// Mesa's CPU rasteriser starts a thread per core and wakes every one at each flush; for a window this
/// size a few threads draw as fast and start and flush far sooner. Set only where the player has not.
/// </summary>
internal static unsafe class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const int Wanted = 4;

    /// <summary>The thread count to set, or null to leave the rasteriser as the player or the driver has it.</summary>
    public static string? Choose(Func<string, string?> environment, bool software, int processors) =>
        software && string.IsNullOrEmpty(environment(Variable))
            ? Math.Clamp(processors, 1, Wanted).ToString(CultureInfo.InvariantCulture)
            : null;

    /// <summary>
    /// Sets the count in the process's own environment, where the GL library reads it when the context
    /// is made: .NET keeps a copy of its own on Linux that native code never sees.
    /// </summary>
    public static void Apply(bool software)
    {
        var count = Choose(Environment.GetEnvironmentVariable, software, Environment.ProcessorCount);
        if (count == null || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(libc, "setenv", out var export))
        {
            var setenv = (delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)export;
            fixed (byte* name = System.Text.Encoding.UTF8.GetBytes(Variable + "\0"))
            fixed (byte* value = System.Text.Encoding.UTF8.GetBytes(count + "\0"))
            {
                setenv(name, value, 1);
            }
            Environment.SetEnvironmentVariable(Variable, count);
        }
    }
}
