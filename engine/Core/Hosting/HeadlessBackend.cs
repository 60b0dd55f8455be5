using System.Numerics;

namespace Chopline.Engine;

/// <summary>
/// Runs the frame loop without a window: a fixed frame time, input from a script, nothing drawn.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly Queue<Action<InputState>> nextFrame = new();
    private float realTime;

    public HeadlessBackend(float frameTime = 1f / 60f) => FrameTime = frameTime;

    public float FrameTime { get; set; }

    public bool IsPaused { get; set; }

    public float RealTimeSinceStartup => realTime;

    public void Prepare(Scene scene)
    {
    }

    /// <summary>The overlay items of the last frame, for tests that read what would be drawn.</summary>
    public IReadOnlyList<OverlayItem> LastOverlay { get; private set; } = Array.Empty<OverlayItem>();

    public void Press(Vector2? at = null) => Enqueue(input =>
    {
        if (at is { } position)
        {
            input.ReportPointerPosition(position);
        }
        input.ReportPointerDown();
    });

    public void Release() => Enqueue(input => input.ReportPointerUp());

    public void MovePointer(Vector2 position) => Enqueue(input => input.ReportPointerPosition(position));

    public void PressKey(Key key) => Enqueue(input =>
    {
        input.ReportKeyDown(key);
        input.ReportKeyUp(key);
    });

    public void RequestClose() => Enqueue(input => input.ReportCloseRequested());

    /// <summary>Input reported at the start of the next frame, in the order given.</summary>
    public void Enqueue(Action<InputState> report) => nextFrame.Enqueue(report);

    public float BeginFrame(Platform platform)
    {
        platform.Input.BeginFrame();
        while (nextFrame.Count > 0)
        {
            nextFrame.Dequeue()(platform.Input);
        }
        realTime += FrameTime;
        return FrameTime;
    }

    public void Render(Scene scene, Overlay overlay) => LastOverlay = overlay.Items.ToArray();

    public bool SaveScreenshot(string path) => false;

    public void ApplyTargetFrameRate(int framesPerSecond) { }

    /// <summary>Makes the sound output in place of the silent one (a test that listens to the mix).</summary>
    public Func<Platform, ISoundOutput>? SoundOutput { get; set; }

    public ISoundOutput OpenSound(Platform platform) => SoundOutput?.Invoke(platform) ?? new SilentSoundOutput(platform.Time);

    public IPictureRenderer Pictures { get; } = new PlainPictures();

    public void Dispose() { }
}
