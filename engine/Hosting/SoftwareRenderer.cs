namespace Chopline.Engine;

/// <summary>Tells a renderer that draws on the CPU from one with a graphics card.</summary>
public static class SoftwareRenderer
{
    private static readonly string[] Names = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swr", "lavapipe", "gdi generic", "basic render" };

    /// <summary>True for the GL renderer string of a renderer that rasterises on the CPU.</summary>
    public static bool IsNamed(string? renderer) =>
        renderer != null && Array.Exists(Names, name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A guess made before the window opens, when the renderer cannot be asked yet: software when the
    /// environment asks for it, or on Linux when there is no render node for a graphics card.
    /// </summary>
    public static bool IsExpected(Func<string, string?> environment, bool hasRenderNode)
    {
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

    /// <summary>Whether this machine has a graphics card's render node (Linux); true elsewhere.</summary>
    public static bool HasRenderNode() =>
        !OperatingSystem.IsLinux() || (Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any());

    /// <summary>Whether a window on this renderer multisamples, given the setting.</summary>
    public static bool Multisamples(Multisampling setting, bool software) => setting switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => !software,
    };
}
