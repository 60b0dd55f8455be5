using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Chopline.Engine.Window;

/// <summary>
/// A real, resizable desktop window through raylib: mouse, keys and gamepads in, the scene drawn with a
/// small lit shader, the overlay on top.
/// </summary>
public sealed unsafe partial class WindowBackend : IBackend
{
    // Meshes no live renderer holds any more are released every so many frames: copies made all through play
    // (a knife changed in the store) would otherwise keep their meshes on the card for as long as the game runs.
    private const int MeshSweepFrames = 60;
    private readonly MeshUploads<RlMesh> meshes = new(UploadMesh, Raylib.UnloadMesh);
    private int framesSinceMeshSweep;
    private readonly Dictionary<Texture, (RlTexture Uploaded, int Revision)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> renderers = new();
    private readonly Shader shader;
    private readonly RlMaterial material;
    private readonly Font font;
    private readonly bool ownFont;
    private readonly int lightDirLoc, lightColorLoc, ambientLoc, texOffsetLoc, unlitLoc, viewPosLoc, fogColorLoc, fogRangeLoc;
    private readonly WindowInput input;
    private readonly WindowPlacer placer = new();
    private readonly WindowSound sound;

    /// <summary>Opens the window where <paramref name="place"/> puts it, given the monitors and the one it opens on.</summary>
    public WindowBackend(string title, Func<IReadOnlyList<DesktopArea>, DesktopArea, WindowPlacement> place, Multisampling multisampling = Multisampling.Auto)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (DllNotFoundException e)
        {
            throw new WindowOpenException($"the game's raylib library cannot be loaded ({e.Message.TrimEnd('.')}): reinstall the game", WindowOpenException.LibraryMissing);
        }
        var fontLoad = new FontLoad();
        // Multisampling is chosen before the window exists, so the renderer is guessed first and asked after.
        // A wrong guess is only logged: closing the window to reopen it can leave a virtual screen resetting.
        var expected = SoftwareRendererGuess.IsExpected(Environment.GetEnvironmentVariable, SoftwareRendererGuess.HasRenderNode(),
            SoftwareRendererGuess.IsVirtualScreen(Environment.GetEnvironmentVariable("DISPLAY")));
        IsMultisampled = SoftwareRendererGuess.Multisamples(multisampling, expected);
        RasteriserThreads.Apply(expected);
        // After the thread count: the check makes the first context, and the rasteriser would start a thread per core for it.
        var display = DisplayCheck.ThrowIfUnusable(Environment.GetEnvironmentVariable);
        // Hidden until placed: its size depends on the monitor, known only once the window library runs.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow;
        // A Mac sizes windows in points: on a Retina screen the picture is drawn in its pixels, at the window's
        // scale, only when asked. Windows and X11 size them in the screen's pixels already.
        if (OperatingSystem.IsMacOS())
        {
            flags |= ConfigFlags.HighDpiWindow;
        }
        Raylib.SetConfigFlags(IsMultisampled ? flags | ConfigFlags.Msaa4xHint : flags);
        using (display)
        {
            // The window library's own warnings would only repeat, in its words, the line a failure gets below;
            // raylib's warning that no sound device opened would repeat the one the game logs.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            // The sound device opens on a worker while the window opens: on the main thread it held up the start
            // until the sound server answered. raylib keeps its sound apart from its window.
            var audio = Task.Run(WindowSound.OpenDevice);
            Raylib.InitWindow(WindowPlacement.MinWidth, WindowPlacement.MinHeight, title);
            sound = new WindowSound(audio.Result);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsWindowReady())
        {
            sound.Dispose();
            // With the display and its libraries there, what is left is the graphics driver's OpenGL.
            throw WindowOpenException.WithoutOpenGl33();
        }
        placer.Show(place);
        Raylib.SetExitKey(KeyboardKey.Null);
        Renderer = ReadRenderer();
        IsSoftwareRenderer = Renderer == null ? expected : SoftwareRendererGuess.IsNamed(Renderer);
        IsGuessedWrong = SoftwareRendererGuess.Multisamples(multisampling, IsSoftwareRenderer) != IsMultisampled;
        input = new WindowInput(ButtonEvents.TryHook((nint)Raylib.GetWindowHandle(), out var reason), reason);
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
        (font, ownFont, FontProblem) = fontLoad.Finish();
    }

    /// <summary>Why the text is drawn in raylib's own pixel font, or null when it is in the game's.</summary>
    public string? FontProblem { get; }

    /// <summary>Pixels drawn for each unit of the window's size: 2 on a Mac's Retina screen, else 1.</summary>
    public static float DrawScale => Raylib.GetRenderWidth() / (float)Math.Max(Raylib.GetScreenWidth(), 1);

    /// <summary>The GL renderer's name, or null where it could not be read.</summary>
    public string? Renderer { get; }

    public bool IsSoftwareRenderer { get; }

    public bool IsMultisampled { get; }

    /// <summary>True when the renderer, once asked, wanted the other multisampling than the guess chose.</summary>
    public bool IsGuessedWrong { get; }

    public bool IsPaused => input.IsPaused;

    /// <summary>Where the window is now; while fullscreen, the rectangle it goes back to.</summary>
    public WindowPlacement Placement => placer.Placement;

    public float RealTimeSinceStartup => (float)Raylib.GetTime();

    public ISoundOutput OpenSound(Platform platform) => sound.Open(platform);

    public float BeginFrame(Platform platform)
    {
        sound.Update();
        input.Read(platform);
        if (input.FullscreenAsked)
        {
            WindowPlacer.ToggleFullscreen();
        }
        platform.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return Raylib.GetFrameTime();
    }

    public void Render(Scene scene, Overlay overlay)
    {
        var camera = scene.FindComponent<Camera>();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(camera?.ClearColor ?? Rgba.Black));
        if (camera != null)
        {
            DrawScene(scene, camera);
        }
        DrawInterface(scene);
        DrawOverlay(overlay);
        Raylib.EndDrawing();
        if (++framesSinceMeshSweep >= MeshSweepFrames)
        {
            framesSinceMeshSweep = 0;
            meshes.ReleaseUnused(scene);
        }
    }

    /// <summary>Meshes on the graphics card now.</summary>
    public int UploadedMeshCount => meshes.Count;

    public bool SaveScreenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return saved;
    }

    public void ApplyTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(Math.Max(framesPerSecond, 0));

    public void Dispose()
    {
        meshes.ReleaseAll();
        foreach (var (texture, _) in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        if (ownFont)
        {
            Raylib.UnloadFont(font);
        }
        Raylib.UnloadShader(shader);
        sound.Dispose();
        input.Dispose();
        Raylib.CloseWindow();
    }

    private void DrawScene(Scene scene, Camera camera)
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
    private Camera3D BeginScene(Scene scene, Camera camera)
    {
        var eye = camera.Eye;
        var view = new Camera3D(eye, eye + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        var lighting = scene.Lighting;
        SetVector(lightDirLoc, Vector3.Normalize(lighting.Direction));
        SetVector(lightColorLoc, ToVector(lighting.LightColor));
        SetVector(ambientLoc, ToVector(lighting.Ambient));
        SetVector(viewPosLoc, eye);
        SetFog(lighting);
        Raylib.BeginMode3D(view);
        return view;
    }

    /// <summary>The scene's distance fog; none for a scene without fog and for pictures.</summary>
    private void SetFog(Lighting? lighting)
    {
        var fog = lighting?.FogMaterial;
        SetVector(fogColorLoc, fog == null ? Vector3.Zero : ToVector(fog.Color));
        // Without fog the range starts beyond anything drawn.
        var range = fog == null ? new Vector2(float.MaxValue / 4f, float.MaxValue / 2f) : new Vector2(lighting!.FogStart, lighting.FogEnd);
        Raylib.SetShaderValue(shader, fogRangeLoc, range, ShaderUniformDataType.Vec2);
    }

    private void DrawRenderer(MeshRenderer renderer)
    {
        var look = renderer.SharedMaterial;
        var maps = material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(look.Color);
        var texture = look.MainTex;
        maps[(int)MaterialMapIndex.Albedo].Texture = texture == null ? new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } : Upload(texture);
        var offset = look.TextureOffset;
        Raylib.SetShaderValue(shader, texOffsetLoc, offset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, unlitLoc, look.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        // raylib reads matrices in the opposite order to System.Numerics.
        Raylib.DrawMesh(Upload(renderer.Mesh!), material, Matrix4x4.Transpose(renderer.Transform.LocalToWorld));
    }

    private void DrawOverlay(Overlay overlay)
    {
        foreach (var item in overlay.Items)
        {
            var rect = new Rectangle(item.Rect.X, item.Rect.Y, item.Rect.Width, item.Rect.Height);
            switch (item.Kind)
            {
                case OverlayItemKind.Box:
                    Raylib.DrawRectangleRec(rect, ToRaylib(item.Color));
                    break;
                case OverlayItemKind.Button:
                    DrawOverlayButton(item, rect);
                    break;
                case OverlayItemKind.Label when item.Rim.A > 0:
                    DrawRimmedLine(item.Text, rect, item.FontSize, item.Color, item.Align, item.Rim);
                    break;
                default:
                    DrawText(item.Text, rect, item.FontSize, ToRaylib(item.Color), item.Align);
                    break;
            }
        }
    }

    private void DrawText(string text, Rectangle rect, int size, RlColor color, TextAlign align) => DrawTextLine(text, rect, size, color, align);

    private RlMesh Upload(Mesh mesh) => meshes.Get(mesh);

    private static RlMesh UploadMesh(Mesh mesh)
    {
        var target = new RlMesh(mesh.Vertices.Length, mesh.Indices.Length / 3);
        target.AllocVertices();
        target.AllocNormals();
        target.AllocTexCoords();
        target.AllocIndices();
        var vertices = target.VerticesAs<Vector3>();
        var normals = target.NormalsAs<Vector3>();
        var uvs = target.TexCoordsAs<Vector2>();
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            vertices[i] = mesh.Vertices[i];
            normals[i] = mesh.Normals[i];
            uvs[i] = mesh.Uvs[i];
        }
        mesh.Indices.AsSpan().CopyTo(target.IndicesAs<ushort>());
        Raylib.UploadMesh(ref target, false);
        return target;
    }

    /// <summary>
    /// The texture on the card, sent on first use and again when its pixels change: a surface texture gets
    /// mipmaps, as the scene shows it shrunk into the distance; an interface picture is drawn near its own
    /// size and gets none.
    /// </summary>
    private RlTexture Upload(Texture texture, bool mipmaps = true)
    {
        if (textures.TryGetValue(texture, out var known))
        {
            if (known.Revision == texture.Revision)
            {
                return known.Uploaded;
            }
            Raylib.UnloadTexture(known.Uploaded);
            mipmaps = known.Uploaded.Mipmaps > 1;
        }
        RlTexture uploaded;
        fixed (Rgba* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = mipmaps ? LoadWithMipmaps(Raylib.ImageCopy(image)) : Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(uploaded, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(uploaded, spriteTextures.Contains(texture) ? TextureWrap.Clamp : TextureWrap.Repeat);
        textures[texture] = (uploaded, texture.Revision);
        return uploaded;
    }

    /// <summary>
    /// Sends the picture with mipmaps made from it on the CPU and frees it: a software renderer making them
    /// itself first compiles a shader for that, some 100 ms, once for every pixel format.
    /// </summary>
    private static RlTexture LoadWithMipmaps(Image owned)
    {
        Raylib.ImageMipmaps(&owned);
        var uploaded = Raylib.LoadTextureFromImage(owned);
        Raylib.UnloadImage(owned);
        return uploaded;
    }

    private void SetVector(int location, Vector3 value) => Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);

    private static Vector3 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static RlColor ToRaylib(Rgba c) => new(c.R, c.G, c.B, c.A);


}
