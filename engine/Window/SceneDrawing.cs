using System.Numerics;
using Raylib_cs;
using static Chopline.Engine.Window.RaylibColors;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Chopline.Engine.Window;

/// <summary>
/// Draws the scene through its camera with a small lit shader (a light, ambient light, distance fog), and
/// its particles as soft puffs that face the camera, over the lit scene.
/// </summary>
internal sealed class SceneDrawing : IDisposable
{
    private readonly GpuUploads uploads;
    private readonly Shader shader;
    private readonly RlMaterial material;
    private readonly int lightDirLoc, lightColorLoc, ambientLoc, texOffsetLoc, unlitLoc, viewPosLoc, fogColorLoc, fogRangeLoc;
    private readonly List<MeshRenderer> renderers = new();

    public SceneDrawing(GpuUploads uploads)
    {
        this.uploads = uploads;
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        texOffsetLoc = Raylib.GetShaderLocation(shader, "texOffset");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
        fogColorLoc = Raylib.GetShaderLocation(shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(shader, "fogRange");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public void DrawScene(Scene scene, Camera camera)
    {
        var view = BeginScene(scene, camera);
        renderers.Clear();
        scene.FindComponents(renderers);
        foreach (var renderer in renderers)
        {
            if (renderer.Visible && renderer.Mesh != null)
            {
                DrawRenderer(renderer);
            }
        }
        DrawParticles(scene, view);
        Raylib.EndMode3D();
    }

    /// <summary>Sets the scene's light and fog and begins 3D drawing through the camera.</summary>
    public Camera3D BeginScene(Scene scene, Camera camera)
    {
        var eye = camera.Eye;
        var view = new Camera3D(eye, eye + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        var lighting = scene.Lighting;
        SetLight(lighting.Direction, lighting.LightColor, lighting.Ambient, eye);
        SetFog(lighting);
        Raylib.BeginMode3D(view);
        return view;
    }

    /// <summary>The scene's distance fog; none for a scene without fog and for pictures.</summary>
    public void SetFog(Lighting? lighting)
    {
        var fog = lighting?.FogMaterial;
        SetVector(fogColorLoc, fog == null ? Vector3.Zero : ToVector(fog.Color));
        // Without fog the range starts beyond anything drawn.
        var range = fog == null ? new Vector2(float.MaxValue / 4f, float.MaxValue / 2f) : new Vector2(lighting!.FogStart, lighting.FogEnd);
        Raylib.SetShaderValue(shader, fogRangeLoc, range, ShaderUniformDataType.Vec2);
    }

    public unsafe void DrawRenderer(MeshRenderer renderer)
    {
        var look = renderer.SharedMaterial;
        var maps = material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(look.Color);
        var texture = look.MainTex;
        maps[(int)MaterialMapIndex.Albedo].Texture = texture == null ? new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } : uploads.Upload(texture);
        var offset = look.TextureOffset;
        Raylib.SetShaderValue(shader, texOffsetLoc, offset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, unlitLoc, look.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        // raylib reads matrices in the opposite order to System.Numerics.
        Raylib.DrawMesh(uploads.Upload(renderer.Mesh!), material, Matrix4x4.Transpose(renderer.Transform.LocalToWorld));
    }

    /// <summary>The light the shader shades with, seen from <paramref name="eye"/>.</summary>
    public void SetLight(Vector3 direction, Rgba color, Rgba ambient, Vector3 eye)
    {
        SetVector(lightDirLoc, Vector3.Normalize(direction));
        SetVector(lightColorLoc, ToVector(color));
        SetVector(ambientLoc, ToVector(ambient));
        SetVector(viewPosLoc, eye);
    }

    public void Dispose() => Raylib.UnloadShader(shader);

    private void SetVector(int location, Vector3 value) => Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);

    private static readonly Texture Puff = MakePuff(64);
    private readonly List<ParticleSystem> particleSystems = new();

    private void DrawParticles(Scene scene, Camera3D view)
    {
        particleSystems.Clear();
        scene.FindComponents(particleSystems);
        if (particleSystems.Count == 0)
        {
            return;
        }
        var puff = UploadPuff();
        BeginPuffs();
        foreach (var system in particleSystems)
        {
            var toWorld = system.Transform.LocalToWorld;
            var particles = system.Particles;
            // By index: a foreach over the list's interface boxed its enumerator, most of a frame's garbage.
            for (var i = 0; i < particles.Count; i++)
            {
                var particle = particles[i];
                var life = particle.Life;
                var size = particle.StartSize * (1f + (system.EndSize - 1f) * life);
                var fade = particle.Color.WithAlpha((byte)(particle.Color.A * (1f - life * life)));
                Raylib.DrawBillboard(view, puff, Vector3.Transform(particle.Position, toWorld), size, ToRaylib(fade));
            }
        }
        EndPuffs();
    }

    /// <summary>Puffs blend over each other and do not hide one another.</summary>
    public static void BeginPuffs()
    {
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
    }

    public static void EndPuffs()
    {
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Without mipmaps and clamped at its edge: a small puff drawn from the smallest mipmaps of a round picture
    /// became an even, square patch.
    /// </summary>
    public RlTexture UploadPuff()
    {
        var puff = uploads.Upload(Puff, mipmaps: false);
        Raylib.SetTextureWrap(puff, TextureWrap.Clamp);
        return puff;
    }

    private static Texture MakePuff(int size)
    {
        var pixels = new Rgba[size * size];
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) / centre;
                // Dense in the middle, fading smoothly to nothing well inside the square's edge.
                var u = Math.Clamp(1f - d * d, 0f, 1f);
                pixels[y * size + x] = new Rgba(255, 255, 255, (byte)(255 * u * u));
            }
        }
        return new Texture(size, size, pixels);
    }
}
