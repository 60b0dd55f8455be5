using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The game's reader of the touch: turns the pointer's edges into touch events; the back key pauses a
/// level in play and quits elsewhere. Space, either Enter and a gamepad's south button or right trigger are
/// the same finger: the touch is down while any of them is held, so letting go of one while another is held
/// does not stop the knife. Where a screen shows a main button, their press presses it and chops nothing.
/// While the game is paused a press only goes on, so the tap that resumes never chops.
/// The interface's buttons, the ad views and the volume and overlay keys read the same input on their own.
/// </summary>
public sealed class InputController : Component, IFramePass
{
    private static readonly Key[] ChopKeys = { Key.Space, Key.Enter, Key.KeypadEnter, Key.PadSouth, Key.PadRightTrigger };
    private const int PointerBit = 1;

    public static event Action? OnTouchDown;

    public static event Action? OnTouchUp;

    // One bit for the pointer and each chop key that is held.
    private int held;

    public void OnFrame()
    {
        if (Input.KeyDown(Key.Escape) && PauseManager.instance?.BackKey() != true)
        {
            Application.Quit();
        }
        // In the order reported, so a press and release within one frame raise both, down first.
        var events = Input.FrameEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var bit = e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp ? PointerBit : KeyBit(e);
            if (bit == 0)
            {
                continue;
            }
            if (e.Kind is InputEventKind.PointerDown or InputEventKind.KeyDown)
            {
                var taken = e.Kind == InputEventKind.KeyDown && MainButton.PressShown(Scene);
                if (!taken && PauseManager.instance?.IsPaused != true)
                {
                    Press(bit);
                }
            }
            else
            {
                Release(bit);
            }
        }
        // A release in a frame this did not run in (under a full-screen ad) would leave the touch held for good.
        if ((held & PointerBit) != 0 && !Input.PointerHeld)
        {
            Release(PointerBit);
        }
        for (var i = 0; i < ChopKeys.Length; i++)
        {
            if ((held & KeyBit(i)) != 0 && !Input.KeyHeld(ChopKeys[i]))
            {
                Release(KeyBit(i));
            }
        }
    }

    private void Press(int bit)
    {
        var wasHeld = held != 0;
        held |= bit;
        if (!wasHeld)
        {
            OnTouchDown?.Invoke();
        }
    }

    private void Release(int bit)
    {
        // A press the pause or a main button took was never a touch.
        if ((held & bit) == 0)
        {
            return;
        }
        held &= ~bit;
        if (held == 0)
        {
            OnTouchUp?.Invoke();
        }
    }

    private static int KeyBit(InputEvent e)
    {
        if (e.Kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp))
        {
            return 0;
        }
        var index = Array.IndexOf(ChopKeys, e.Key);
        return index < 0 ? 0 : KeyBit(index);
    }

    private static int KeyBit(int index) => PointerBit << (index + 1);
}
