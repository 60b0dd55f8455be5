using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The only reader of the player's input: turns pointer edges into touch events and quits on the back key.</summary>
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
