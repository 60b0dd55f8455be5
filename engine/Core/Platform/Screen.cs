namespace Chopline.Engine;

/// <summary>Size of the drawing area in pixels.</summary>
public sealed class Screen
{
    public int Width { get; internal set; } = 540;
    public int Height { get; internal set; } = 960;

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
