using Raylib_cs;

namespace Chopline.Engine.Window;

/// <summary>The window's icon, and pictures saved as PNG files.</summary>
public sealed partial class WindowBackend
{
    /// <summary>Sets the picture the desktop shows for the window; the windowing library keeps its own copy.</summary>
    public static unsafe void SetIcon(Texture icon)
    {
        fixed (Rgba* pixels = icon.Pixels)
        {
            Raylib.SetWindowIcon(ImageOf(icon, pixels));
        }
    }

    public static unsafe bool SavePicture(Texture picture, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        fixed (Rgba* pixels = picture.Pixels)
        {
            return Raylib.ExportImage(ImageOf(picture, pixels), path);
        }
    }

    private static unsafe Image ImageOf(Texture picture, Rgba* pixels) => new()
    {
        Data = pixels,
        Width = picture.Width,
        Height = picture.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
