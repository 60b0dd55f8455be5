namespace Chopline.Engine.Window;

/// <summary>Guesses, from the renderer's name or the machine, whether drawing happens on the CPU rather than a graphics card.</summary>
public static class SoftwareRendererGuess
{
    private static readonly string[] Names = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swr", "lavapipe", "gdi generic", "basic render" };

    /// <summary>True for the GL renderer string of a renderer that rasterises on the CPU.</summary>
    public static bool IsNamed(string? renderer) =>
        renderer != null && Array.Exists(Names, name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A guess made before the window opens, when the renderer cannot be asked yet: software when the
    /// environment asks for it, on a virtual screen, or on Linux when there is no graphics card's device.
    /// </summary>
    public static bool IsExpected(Func<string, string?> environment, bool hasRenderNode, bool virtualScreen = false)
    {
        if (virtualScreen)
        {
            return true;
        }
        var always = environment("LIBGL_ALWAYS_SOFTWARE");
        if (always is "1" or "true" or "yes")
        {
            return true;
        }
        if (IsNamed(environment("GALLIUM_DRIVER")))
        {
            return true;
        }
        return OperatingSystem.IsLinux() && !hasRenderNode;
    }

    /// <summary>Whether this machine has a graphics card's device (Linux); true elsewhere.</summary>
    public static bool HasRenderNode() =>
        !OperatingSystem.IsLinux() || File.Exists("/dev/nvidia0") || (Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any());

    /// <summary>
    /// Whether the X display is served by a virtual X server on this machine (Xvfb draws on the CPU
    /// whatever card the machine has), told by a running Xvfb whose command line names the display.
    /// </summary>
    public static bool IsVirtualScreen(string? display)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display) || display.IndexOf(':') is not (>= 0 and var colon))
        {
            return false;
        }
        var number = display[colon..].Split('.')[0];
        try
        {
            foreach (var process in Directory.EnumerateDirectories("/proc"))
            {
                if (!char.IsAsciiDigit(Path.GetFileName(process)[0]))
                {
                    continue;
                }
                var command = ReadOrEmpty(Path.Combine(process, "cmdline")).Split('\0');
                if (Path.GetFileName(command[0]) == "Xvfb" && Array.IndexOf(command, number) > 0)
                {
                    return true;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return false;
    }

    private static string ReadOrEmpty(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process ended while the list was read, or is not ours to look at.
            return "";
        }
    }

    /// <summary>Whether a window on this renderer multisamples, given the setting.</summary>
    public static bool Multisamples(Multisampling setting, bool software) => setting switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => !software,
    };
}
