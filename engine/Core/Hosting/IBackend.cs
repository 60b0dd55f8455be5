namespace Chopline.Engine;

/// <summary>What the host needs of a platform: input, frame timing, drawing and screenshots.</summary>
public interface IBackend : IDisposable
{
    /// <summary>Reads this frame's input into the state and returns the unscaled frame time in seconds.</summary>
    float BeginFrame(Platform platform);

    /// <summary>True while the window is minimised or has lost focus.</summary>
    bool IsPaused { get; }

    /// <summary>Unscaled seconds since the backend started.</summary>
    float RealTimeSinceStartup { get; }

    void Render(Scene scene, Overlay overlay);

    /// <summary>Readies what the new scene draws before its first frame; nothing to do without a window.</summary>
    void Prepare(Scene scene);

    /// <summary>Saves the frame just drawn as a PNG; false when there is no picture to save.</summary>
    bool SaveScreenshot(string path);

    void ApplyTargetFrameRate(int framesPerSecond);

    /// <summary>Opens the sound device; without one, a silent output (and one log line saying so).</summary>
    ISoundOutput OpenSound(Platform platform);

    /// <summary>Draws the pictures of templates; without a window, plain stand-ins of the same size.</summary>
    IPictureRenderer Pictures { get; }
}
