/*
 * Draws meshes into an off-screen target at twice the asked size and returns them as a texture
 * with a transparent background. Render takes its camera from Frame, lets SceneDrawing draw each
 * mesh, copies the result into main memory and has Shrink average it down to the asked size. It
 * needs raylib's window and its graphics context to be open. The light and fog it sets on the
 * SceneDrawing are not put back afterwards.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Chopline.Engine.Window;

/// <summary>Off-screen pictures of meshes, drawn with the scene's own shader into a render texture and read back.</summary>
internal sealed class WindowPictures : IPictureRenderer
{
    // Drawn at twice the size and averaged down: render textures get no multisampling.
    private const int Supersample = 2;

    private readonly SceneDrawing drawing;

    public WindowPictures(SceneDrawing drawing) => this.drawing = drawing;

    public unsafe Texture Render(IReadOnlyList<MeshRenderer> renderers, PictureView view)
    {
        var width = view.Width * Supersample;
        var height = view.Height * Supersample;
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(target);
        // Alpha 0 marks what no mesh covers; Shrink weighs colours by that alpha.
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        var camera = Frame(renderers, view);
        drawing.SetLight(view.LightDirection, view.LightColor, view.Ambient, camera.Position);
        drawing.SetFog(null);
        Raylib.BeginMode3D(camera);
        foreach (var renderer in renderers)
        {
            drawing.DrawRenderer(renderer);
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        // Render textures come back bottom row first.
        Raylib.ImageFlipVertical(ref image);
        // The cast below reads four bytes per pixel, so the layout must be settled first.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = Shrink(new ReadOnlySpan<Rgba>(image.Data, width * height), view.Width, view.Height);
        // Shrink has copied what it needs into a managed array; the span over this memory is dead
        // from here on.
        Raylib.UnloadImage(image);
        return new Texture(view.Width, view.Height, pixels);
    }

    /// <summary>An orthographic camera on the +z side that fits the meshes' bounds into the picture with the margin.</summary>
    private static Camera3D Frame(IReadOnlyList<MeshRenderer> renderers, PictureView view)
    {
        // Inside out at first, so the first bounds replace both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in renderers)
        {
            var bounds = renderer.WorldBounds;
            min = Vector3.Min(min, bounds.Min);
            max = Vector3.Max(max, bounds.Max);
        }
        // With no meshes the corners would stay inside out; a cube of side 2 gives a valid camera
        // and a blank picture.
        if (renderers.Count == 0)
        {
            min = -Vector3.One;
            max = Vector3.One;
        }
        var centre = (min + max) / 2f;
        var size = max - min;
        var aspect = (float)view.Width / view.Height;
        // The visible height. For a 200×100 picture, margin 0.1 and meshes 4 wide and 1 high:
        // max(1, 4 / 2) / 0.8 = 2.5, so 5 units show across and the meshes fill 80% of that. The
        // margin must stay below 0.5, where the divisor reaches zero.
        var span = MathF.Max(size.Y, size.X / aspect) / (1f - 2f * view.Margin);
        var eye = centre + new Vector3(0f, 0f, size.Z + 10f);
        // The floor keeps the view from having no height when the bounds are a single point.
        return new Camera3D(eye, centre, Vector3.UnitY, MathF.Max(span, 0.01f), CameraProjection.Orthographic);
    }

    /// <summary>Averages each square of samples; colours weighted by their cover, so edges do not darken.</summary>
    private static Rgba[] Shrink(ReadOnlySpan<Rgba> samples, int width, int height)
    {
        var result = new Rgba[width * height];
        var sourceWidth = width * Supersample;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (var sy = 0; sy < Supersample; sy++)
                {
                    for (var sx = 0; sx < Supersample; sx++)
                    {
                        var s = samples[(y * Supersample + sy) * sourceWidth + x * Supersample + sx];
                        r += s.R * s.A;
                        g += s.G * s.A;
                        b += s.B * s.A;
                        a += s.A;
                    }
                }
                // One opaque red sample among three clear ones gives r / a = 255 and alpha 255 /
                // 4, cut to 63: still full red, a quarter covered. The zero case avoids dividing
                // by no cover.
                result[y * width + x] = a <= 0f
                    ? Rgba.Clear
                    : new Rgba((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / (Supersample * Supersample)));
            }
        }
        return result;
    }
}
