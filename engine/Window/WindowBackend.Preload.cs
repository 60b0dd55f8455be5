using System.Numerics;
using Raylib_cs;
using static Chopline.Engine.Window.RaylibColors;

namespace Chopline.Engine.Window;

/// <summary>
/// The first picture while the scene loads, and the scene's meshes and textures sent, and drawn once, before its
/// first frame.
/// </summary>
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
        interfaceDrawing.DrawRimmedLine(title, new Rectangle(0, 0, width, height), width / 6f, color, TextAlign.Center, rim);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Uploads the meshes and textures of every object, active or not, and draws each once, so nothing is sent or
    /// first drawn in the middle of play: either stalls its frame by tens of milliseconds.
    /// </summary>
    public void Prepare(Scene scene)
    {
        var meshes = new List<MeshRenderer>();
        var images = new List<UIImage>();
        foreach (var sceneObject in scene.Objects)
        {
            foreach (var component in sceneObject.Components)
            {
                switch (component)
                {
                    case MeshRenderer { Mesh: not null } renderer:
                        meshes.Add(renderer);
                        break;
                    case UIImage image:
                        images.Add(image);
                        break;
                }
            }
        }
        Warm(scene.FindComponent<Camera>() is { } camera ? sceneDrawing.BeginScene(scene, camera) : null, meshes, images);
        // The same draws into a picture: its target is another kind of surface, with code of its own.
        pictures.Render(meshes, new PictureView(1, 1, Quaternion.Identity));
    }

    /// <summary>
    /// Draws every mesh, a particle puff and every interface picture clipped to one pixel, which nobody sees:
    /// a software renderer compiles code for each mix of shader, texture and drawing state at its first draw.
    /// The title's text has drawn the font already.
    /// </summary>
    private void Warm(Camera3D? view, List<MeshRenderer> meshes, List<UIImage> images)
    {
        Raylib.BeginScissorMode(0, 0, 1, 1);
        if (view is { } camera)
        {
            foreach (var renderer in meshes)
            {
                sceneDrawing.DrawRenderer(renderer);
            }
            SceneDrawing.BeginPuffs();
            Raylib.DrawBillboard(camera, sceneDrawing.UploadPuff(), camera.Target, 1f, Raylib_cs.Color.White);
            SceneDrawing.EndPuffs();
            Raylib.EndMode3D();
        }
        var pixel = new PixelRect(0, 0, 1, 1);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 1, 1), Raylib_cs.Color.White);
        foreach (var image in images)
        {
            if (image.sprite is { } sprite)
            {
                interfaceDrawing.DrawSprite(sprite, pixel, Vector2.One, Raylib_cs.Color.White);
            }
        }
        Raylib.EndScissorMode();
    }
}
