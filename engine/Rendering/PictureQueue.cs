namespace Chopline.Engine;

/// <summary>
/// Pictures of templates made one a frame once the scene has drawn its first frame, rather than all while it
/// loads: each is handed out at once as a clear texture of its final size and filled in when its turn comes.
/// </summary>
public sealed class PictureQueue : Component, IFramePass
{
    private readonly Queue<(Template Template, PictureView View, Texture Into)> waiting = new();

    /// <summary>Pictures not made yet.</summary>
    public int Waiting => waiting.Count;

    /// <summary>The texture the picture will fill; clear until it is made.</summary>
    public Texture Add(Template template, PictureView view)
    {
        var texture = new Texture(view.Width, view.Height, new Rgba[view.Width * view.Height]);
        waiting.Enqueue((template, view, texture));
        return texture;
    }

    public void OnFrame()
    {
        // The first frame is the one start-up waits for; a picture costs a few milliseconds of drawing.
        if (Time.FrameCount > 1 && waiting.TryDequeue(out var next))
        {
            next.Into.Replace(TemplatePictures.Render(Scene.Platform, next.Template, next.View));
        }
    }
}
