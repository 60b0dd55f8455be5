namespace Chopline.Engine;

/// <summary>A component that takes a call, instead of every other per-frame call, in each frame the application is covered.</summary>
public interface ICoveredFramePass
{
    void OnCoveredFrame();
}
