namespace Chopline.Engine;

/// <summary>
/// Plays a recorded session over a backend: the backend still runs its frames (window, sound, drawing),
/// but each frame's input, durations, screen size and pause come from the recording.
/// </summary>
public sealed class ReplayBackend : IBackend
{
    private readonly IBackend inner;
    private readonly Session session;
    private readonly InputState replayed = new();
    private int next;

    public ReplayBackend(IBackend inner, Session session)
    {
        this.inner = inner;
        this.session = session;
    }

    public bool IsPaused { get; private set; }

    public float RealTimeSinceStartup { get; private set; }

    public float BeginFrame(Platform platform)
    {
        if (next >= session.Frames.Count)
        {
            throw new InvalidOperationException("the recorded session has no more frames");
        }
        var frame = session.Frames[next++];
        inner.BeginFrame(platform);
        // What the window read is set aside; the recorded events go through the same reports.
        replayed.BeginFrame();
        foreach (var e in frame.Events)
        {
            replayed.Report(e);
        }
        platform.Input.CopyFrom(replayed);
        platform.Screen.Resize(frame.Width, frame.Height);
        IsPaused = frame.Paused;
        RealTimeSinceStartup = frame.RealTimeSinceStartup;
        return frame.DeltaTime;
    }

    public void Render(Scene scene, Overlay overlay) => inner.Render(scene, overlay);

    public void Prepare(Scene scene) => inner.Prepare(scene);

    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

    public void ApplyTargetFrameRate(int framesPerSecond) => inner.ApplyTargetFrameRate(framesPerSecond);

    public ISoundOutput OpenSound(Platform platform) => inner.OpenSound(platform);

    public IPictureRenderer Pictures => inner.Pictures;

    public void Dispose() => inner.Dispose();
}
