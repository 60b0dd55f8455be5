using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Writes the smoothed frame time and frame rate in a thin line across the top of the screen, centred:
/// the top corners hold the pause, sound and store close buttons.
/// </summary>
public sealed class ShowFps : Component, IFramePass, IOverlayPass
{
    private static readonly Rgba TextColor = Rgba.FromFloats(0f, 0f, 0.5f);

    private float deltaTime;

    public void OnFrame() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    public void OnOverlay(Overlay overlay)
    {
        var w = Scene.Platform.Screen.Width;
        var h = Scene.Platform.Screen.Height;
        var line = h * 2 / 100;
        var text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
        overlay.Label(new PixelRect(0, 0, w, line), text, line, TextColor, TextAlign.Center);
    }
}
