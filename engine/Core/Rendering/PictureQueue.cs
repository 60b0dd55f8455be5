namespace Chopline.Engine;

/// <summary>
/// Pictures of templates made once the scene has drawn its first frame, rather than all while it loads: each is
/// handed out at once as a clear texture of its final size and filled in one a frame while frames leave time
/// for it, or at once when it is about to be drawn (a store opened before its pictures' turn came).
/// </summary>
public sealed class PictureQueue : ISceneSystem
{
    // A picture costs a few milliseconds on a software renderer: after a frame longer than this one it would
    // take the next one over 33 ms.
    public const float RoomyFrame = 0.025f;

    private readonly Scene scene;
    private readonly List<(Template Template, PictureView View, Texture Into)> waiting = new();
    private readonly List<UICanvas> canvases = new();
    private readonly List<UIGraphic> shown = new();

    private PictureQueue(Scene scene) => this.scene = scene;

    /// <summary>
    /// The scene's queue, added on first use after the pointer's router, so that what a press opens this
    /// frame is seen before it is drawn.
    /// </summary>
    public static PictureQueue Of(Scene scene)
    {
        UIPointer.Of(scene);
        return scene.GetOrAddSystem(() => new PictureQueue(scene));
    }

    /// <summary>Pictures not made yet.</summary>
    public int Waiting => waiting.Count;

    /// <summary>The texture the picture will fill; clear until it is made.</summary>
    public Texture Add(Template template, PictureView view)
    {
        var texture = new Texture(view.Width, view.Height, new Rgba[view.Width * view.Height]);
        waiting.Add((template, view, texture));
        return texture;
    }

    public void Frame(float deltaTime)
    {
        if (waiting.Count == 0)
        {
            return;
        }
        shown.Clear();
        UIPointer.CollectGraphics(scene, canvases, shown);
        foreach (var graphic in shown)
        {
            if (graphic is UIImage { sprite: { } sprite } && waiting.FindIndex(w => w.Into == sprite.Texture) is >= 0 and var index)
            {
                Make(index);
            }
        }
        // The first frame is the one start-up waits for.
        var time = scene.Platform.Time;
        if (time.FrameCount > 1 && time.UnscaledDeltaTime <= RoomyFrame && waiting.Count > 0)
        {
            Make(0);
        }
    }

    private void Make(int index)
    {
        var (template, view, into) = waiting[index];
        waiting.RemoveAt(index);
        into.Replace(TemplatePictures.Render(scene.Platform, template, view));
    }
}
