using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The game's reader of the touch: turns the pointer's edges into touch events and quits on the back key.
/// The interface's buttons, the ad views and the volume and overlay keys read the same input on their own.
/// </summary>
public sealed class InputController : Component, IFramePass
{
    public static event Action? OnTouchDown;

    public static event Action? OnTouchUp;

    public void OnFrame()
    {
        if (Input.KeyDown(Key.Escape))
        {
            Application.Quit();
        }
        if (Input.PointerDown)
        {
            OnTouchDown?.Invoke();
        }
        if (Input.PointerUp)
        {
            OnTouchUp?.Invoke();
        }
    }
}
