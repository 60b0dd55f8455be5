namespace Chopline.Engine;

/// <summary>A component that takes a call every frame, after its first frame, while it is active.</summary>
public interface IFramePass
{
    void OnFrame();
}
