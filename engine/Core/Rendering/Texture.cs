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

    /// <summary>Counts the times the pixels were replaced, so a copy on the graphics card knows it is stale.</summary>
    public int Revision { get; private set; }

    /// <summary>Puts a picture of the same size in place of this one's pixels.</summary>
    public void Replace(Texture picture)
    {
        if (picture.Width != Width || picture.Height != Height)
        {
            throw new ArgumentException("the picture's size does not match");
        }
        picture.Pixels.AsSpan().CopyTo(Pixels);
        Revision++;
    }
}
