using Raylib_cs;
using static Chopline.Engine.Window.RaylibColors;

namespace Chopline.Engine.Window;

/// <summary>
/// A real, resizable desktop window through raylib: mouse, keys and gamepads in, the scene drawn with a
/// small lit shader, the overlay on top. Each of the backend's seams is a class of its own: the input, the
/// placement on the desktop, the sound, the scene's drawing, the interface's drawing and the pictures.
/// </summary>
public sealed partial class WindowBackend : IBackend
{
    private readonly WindowInput input;
    private readonly WindowPlacer placer = new();
    private readonly WindowSound sound;
    private readonly GpuUploads uploads = new();
    private readonly SceneDrawing sceneDrawing;
    private readonly InterfaceDrawing interfaceDrawing;
    private readonly WindowPictures pictures;
    private readonly List<Task> backgroundSaves = new();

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
        Renderer = GlRenderer.Name();
        IsSoftwareRenderer = Renderer == null ? expected : SoftwareRendererGuess.IsNamed(Renderer);
        IsGuessedWrong = SoftwareRendererGuess.Multisamples(multisampling, IsSoftwareRenderer) != IsMultisampled;
        input = new WindowInput(ButtonEvents.TryHook(WindowHandle(), out var reason), reason);
        sceneDrawing = new SceneDrawing(uploads);
        pictures = new WindowPictures(sceneDrawing);
        var (font, ownFont, fontProblem) = fontLoad.Finish();
        FontProblem = fontProblem;
        interfaceDrawing = new InterfaceDrawing(uploads, font, ownFont);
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

    public IPictureRenderer Pictures => pictures;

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
            sceneDrawing.DrawScene(scene, camera);
        }
        interfaceDrawing.DrawInterface(scene);
        interfaceDrawing.DrawOverlay(overlay);
        Raylib.EndDrawing();
        uploads.Sweep(scene);
    }

    /// <summary>Meshes on the graphics card now.</summary>
    public int UploadedMeshCount => uploads.MeshCount;

    public bool SaveScreenshot(string path)
    {
        var image = ReadScreen(path);
        var saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return saved;
    }

    /// <summary>
    /// Saves the screen as <see cref="SaveScreenshot"/> does, but only reads its pixels now: the picture is encoded
    /// and written on a worker, which then calls <paramref name="saved"/>. The window waits for it before it closes.
    /// </summary>
    public void SaveScreenshotInBackground(string path, Action saved)
    {
        var image = ReadScreen(path);
        backgroundSaves.Add(Task.Run(() =>
        {
            try
            {
                if (Raylib.ExportImage(image, path))
                {
                    saved();
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }));
    }

    private static Image ReadScreen(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return Raylib.LoadImageFromScreen();
    }

    private static unsafe nint WindowHandle() => (nint)Raylib.GetWindowHandle();

    public void ApplyTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(Math.Max(framesPerSecond, 0));

    public void Dispose()
    {
        Task.WaitAll(backgroundSaves);
        uploads.Dispose();
        interfaceDrawing.Dispose();
        sceneDrawing.Dispose();
        sound.Dispose();
        input.Dispose();
        Raylib.CloseWindow();
    }



}
