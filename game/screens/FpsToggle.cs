using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Shows or hides the frame-time overlay on a key.</summary>
public sealed class FpsToggle : Component, IFramePass
{
    public const Key ToggleKey = Key.F3;

    public SceneObject? fpsOverlay;

    public void OnFrame()
    {
        if (Input.KeyDown(ToggleKey) && fpsOverlay != null)
        {
            fpsOverlay.SetActive(!fpsOverlay.ActiveSelf);
        }
    }
}
