namespace Chopline.Engine;

/// <summary>Draws meshes off screen into a picture the interface can show.</summary>
public interface IPictureRenderer
{
    /// <summary>A picture of the given renderers, as placed in their scene, framed as the view says; clear where nothing is drawn.</summary>
    Texture Render(IReadOnlyList<MeshRenderer> renderers, PictureView view);
}
