namespace Chopline.Engine;

/// <summary>A picture made in code, repeated across the surface it covers.</summary>
public sealed class Texture
{
    public Texture(int width, int height, Rgba[] pixels)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("pixel count does not match the size");
        }
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row by row from the top left.</summary>
    public Rgba[] Pixels { get; }
}
