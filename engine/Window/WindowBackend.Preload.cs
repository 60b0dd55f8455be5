using Raylib_cs;

namespace Chopline.Engine;

/// <summary>The first picture while the scene loads, and the scene's meshes and textures sent before its first frame.</summary>
public sealed partial class WindowBackend
{
    /// <summary>
    /// Shows a title on a plain colour at once, so the window is never black while the game loads; rimmed and
    /// shadowed as the interface's type is.
    /// </summary>
    public void ShowTitle(string title, Rgba background, Rgba color, Rgba rim)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(background));
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        DrawRimmedLine(title, new Rectangle(0, 0, width, height), width / 6f, color, TextAlign.Center, rim);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Uploads the meshes and textures of every object, active or not, so none is sent in the middle of play:
    /// a first draw that uploads stalls its frame by tens of milliseconds.
    /// </summary>
    public void Prepare(Scene scene)
    {
        Upload(Puff);
        foreach (var sceneObject in scene.Objects)
        {
            foreach (var component in sceneObject.Components)
            {
                switch (component)
                {
                    case MeshRenderer { Mesh: { } mesh } renderer:
                        Upload(mesh);
                        if (renderer.SharedMaterial.MainTex is { } texture)
                        {
                            Upload(texture);
                        }
                        break;
                    case UIImage { sprite: { } sprite }:
                        UploadSprite(sprite.Texture);
                        break;
                }
            }
        }
    }
}
