namespace Chopline.Engine;

/// <summary>Stand-in pictures where nothing is drawn: one plain picture of each size asked for.</summary>
public sealed class PlainPictures : IPictureRenderer
{
    public static readonly Rgba Fill = new(200, 200, 200);

    private readonly Dictionary<(int, int), Texture> made = new();

    public Texture Render(IReadOnlyList<MeshRenderer> renderers, PictureView view)
    {
        var size = (view.Width, view.Height);
        if (!made.TryGetValue(size, out var texture))
        {
            texture = new Texture(view.Width, view.Height, Enumerable.Repeat(Fill, view.Width * view.Height).ToArray());
            made[size] = texture;
        }
        return texture;
    }
}
