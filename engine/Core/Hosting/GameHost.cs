namespace Chopline.Engine;

/// <summary>
/// Runs the frame loop of one scene over a backend: input, physics steps, frame calls,
/// routines, drawing, overlay, end of frame, deferred destruction and settings writes.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly IBackend backend;
    private readonly Overlay overlay;
    private float physicsDebt;
    private int appliedFrameRate = int.MinValue;
    private bool quitDelivered;

    public GameHost(IBackend backend, Platform platform)
    {
        this.backend = backend;
        Platform = platform;
        overlay = new Overlay(platform.Input);
        platform.Sound = backend.OpenSound(platform);
        platform.Pictures = backend.Pictures;
        Scene = new Scene(platform);
    }

    public Platform Platform { get; }
    public Scene Scene { get; private set; }
    public IBackend Backend => backend;
    public long FrameCount => Platform.Time.FrameCount;
    public bool IsQuitting => Platform.Application.IsQuitRequested;

    /// <summary>Replaces the scene with a new one built by the given code.</summary>
    public void LoadScene(Action<Scene> build)
    {
        Scene.Unload();
        Host(ComposeScene(Platform, build));
    }

    /// <summary>
    /// A scene for the platform with the build's objects and components made and none of them called yet, on any
    /// thread: the launcher composes it while the window opens, and <see cref="LoadScene(Scene)"/> takes it.
    /// </summary>
    public static Scene ComposeScene(Platform platform, Action<Scene> build)
    {
        var scene = new Scene(platform);
        scene.Compose(build);
        return scene;
    }

    /// <summary>Replaces the scene with one composed for this platform.</summary>
    public void LoadScene(Scene composed)
    {
        if (composed.Platform != Platform)
        {
            throw new ArgumentException("the scene was composed for another platform", nameof(composed));
        }
        if (!composed.IsComposed)
        {
            throw new ArgumentException("the scene has no composed build to bring up", nameof(composed));
        }
        Scene.Unload();
        Host(composed);
    }

    /// <summary>Brings the composed scene's components up and prepares its drawing.</summary>
    private void Host(Scene composed)
    {
        Scene = composed;
        Scene.FinishLoad();
        backend.Prepare(Scene);
        Platform.Settings.PrepareSave();
    }

    /// <summary>
    /// Collects once, fully, while a pause is still expected: what the load made would otherwise be
    /// copied out of the young generations by the first collections of play, each stopping a frame.
    /// </summary>
    public static void SettleAfterLoading() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

    /// <summary>Runs until the application quits or the frame limit is reached; then delivers quit.</summary>
    public void Run(long maxFrames = 0, Action? afterFrame = null)
    {
        while (!IsQuitting && (maxFrames <= 0 || FrameCount < maxFrames))
        {
            Step();
            afterFrame?.Invoke();
        }
        Shutdown();
    }

    /// <summary>Runs the given number of frames, stopping early if the application quits.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames && !IsQuitting; i++)
        {
            Step();
        }
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        var time = Platform.Time;
        var delta = backend.BeginFrame(Platform);
        if (Platform.Input.CloseRequested)
        {
            Platform.Application.Quit();
        }
        UpdatePause();
        // As on a phone, a full-screen view of the platform holds the game beneath it still.
        var covered = Platform.Application.IsCovered;
        time.Advance(delta, backend.RealTimeSinceStartup, held: covered);
        Platform.MainThread.RunPending();
        MergeInputSources();
        overlay.Clear();
        if (covered)
        {
            Scene.RunCoveredFrame();
        }
        else
        {
            Scene.RunFirstFrames();
            RunPhysics(time);
            Scene.RunFrame();
            Scene.RunOverlay(overlay);
        }
        backend.Render(Scene, overlay);
        SaveScreenshots();
        if (covered)
        {
            Scene.FinishDestruction();
        }
        else
        {
            Scene.RunEndOfFrame();
        }
        Platform.Settings.SaveWhenDue(time.RealTimeSinceStartup);
        if (time.TargetFrameRate != appliedFrameRate)
        {
            appliedFrameRate = time.TargetFrameRate;
            backend.ApplyTargetFrameRate(appliedFrameRate);
        }
    }

    /// <summary>Tells every component that the application quits and writes the settings.</summary>
    public void Shutdown()
    {
        if (quitDelivered)
        {
            return;
        }
        quitDelivered = true;
        Scene.DeliverQuit();
        Platform.Settings.Save();
    }

    public void Dispose()
    {
        Shutdown();
        Scene.Unload();
        backend.Dispose();
    }

    private void MergeInputSources()
    {
        var sources = Platform.InputSources;
        for (var i = 0; i < sources.Count; i++)
        {
            sources[i].ReportFrame(Platform.Input);
        }
    }

    private void RunPhysics(GameClock time)
    {
        // Catch up on at most one capped frame of game time; the rest of a long stall is dropped.
        physicsDebt = Math.Min(physicsDebt + time.DeltaTime, GameClock.MaximumDeltaTime);
        while (physicsDebt >= GameClock.PhysicsStep - 1e-5f)
        {
            physicsDebt -= GameClock.PhysicsStep;
            Scene.RunPhysicsStep(GameClock.PhysicsStep);
        }
    }

    private void UpdatePause()
    {
        var paused = backend.IsPaused;
        if (paused == Platform.Application.IsPaused)
        {
            return;
        }
        Platform.Application.IsPaused = paused;
        Scene.DeliverPause(paused);
    }

    private void SaveScreenshots()
    {
        var requests = Platform.Application.ScreenshotRequests;
        foreach (var path in requests)
        {
            if (backend.SaveScreenshot(path))
            {
                Platform.Log.Info($"screenshot {path}");
            }
        }
        requests.Clear();
    }
}
