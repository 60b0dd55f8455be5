using Raylib_cs;

namespace Chopline.Engine.Window;

/// <summary>
/// The window's input: the pointer, the left button through the windowing library's own events (so taps
/// shorter than a frame count), every key press of the frame in order, and any gamepad's buttons as keys.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, Key> KeyCodes = KeyMap.ToDictionary(k => (int)k.Raylib, k => k.Key);
    private static readonly Dictionary<Key, KeyboardKey> RaylibKeys = KeyMap.ToDictionary(k => k.Key, k => k.Raylib);
    private static readonly (Key Key, GamepadButton Button)[] PadMap =
    {
        (Key.PadSouth, GamepadButton.RightFaceDown), (Key.PadRightTrigger, GamepadButton.RightTrigger2), (Key.PadStart, GamepadButton.MiddleRight),
    };
    private const int PadCount = 4;

    private readonly IButtonEvents? buttonEvents;
    private readonly InputEventQueue keyEvents = new();
    private readonly HashSet<Key> heldKeys = new();
    private readonly HashSet<Key> heldPadButtons = new();
    private readonly Predicate<Key> reportIfReleased;
    private readonly FullscreenKeys fullscreenKeys = new();
    private string? buttonEventsFailure;
    private bool hadFocus;

    /// <param name="buttonEvents">The windowing library's button events, or null where they cannot be had.</param>
    /// <param name="failure">Why there are none, logged once at the first frame.</param>
    public WindowInput(IButtonEvents? buttonEvents, string? failure)
    {
        this.buttonEvents = buttonEvents;
        buttonEventsFailure = buttonEvents == null ? failure : null;
        reportIfReleased = ReportIfReleased;
    }

    /// <summary>True while the window is minimised or has lost the focus it had.</summary>
    public bool IsPaused
    {
        get
        {
            var focused = Raylib.IsWindowFocused();
            hadFocus |= focused;
            // A window that never had focus (a bare virtual screen) is not paused by that.
            return Raylib.IsWindowMinimized() || (hadFocus && !focused);
        }
    }

    /// <summary>True when this frame's keys asked to switch between the window and fullscreen (F11, Alt+Enter).</summary>
    public bool FullscreenAsked => fullscreenKeys.Toggled;

    /// <summary>Reads the frame's input into the platform's state.</summary>
    public void Read(Platform platform)
    {
        var input = platform.Input;
        input.BeginFrame();
        if (Raylib.WindowShouldClose())
        {
            input.ReportCloseRequested();
        }
        input.ReportPointerPosition(Raylib.GetMousePosition());
        ReadButton(platform, input);
        ReadKeys(input);
    }

    public void Dispose() => buttonEvents?.Dispose();

    private void ReadButton(Platform platform, InputState input)
    {
        if (buttonEvents != null)
        {
            buttonEvents.Events.ReportFrame(input);
            return;
        }
        // Without the windowing library's events: the edges raylib sees once a frame (a tap within one frame is lost).
        if (buttonEventsFailure != null)
        {
            platform.Log.Warning($"window input is read once a frame ({buttonEventsFailure}): a click shorter than a frame can be missed");
            buttonEventsFailure = null;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.ReportPointerDown();
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.ReportPointerUp();
        }
    }

    /// <summary>Every key press of the frame in order (quick taps included), then the releases the held state shows.</summary>
    private void ReadKeys(InputState input)
    {
        fullscreenKeys.BeginFrame(Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (fullscreenKeys.Take(code))
            {
                continue;
            }
            if (KeyCodes.TryGetValue(code, out var key))
            {
                // Pressed again while thought held: it was let go in between.
                if (!heldKeys.Add(key))
                {
                    keyEvents.KeyEvent(key, false);
                }
                keyEvents.KeyEvent(key, true);
            }
        }
        heldKeys.RemoveWhere(reportIfReleased);
        ReadPads();
        keyEvents.ReportFrame(input);
    }

    /// <summary>
    /// The gamepads' buttons the game uses, any pad's, as keys: edges against the frame before, since the
    /// windowing library polls pads once a frame too. A trigger counts as pressed past half its travel.
    /// </summary>
    private void ReadPads()
    {
        foreach (var (key, button) in PadMap)
        {
            var down = false;
            for (var pad = 0; pad < PadCount && !down; pad++)
            {
                down = Raylib.IsGamepadAvailable(pad)
                    && (Raylib.IsGamepadButtonDown(pad, button)
                        || (button == GamepadButton.RightTrigger2 && Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0f));
            }
            if (down ? heldPadButtons.Add(key) : heldPadButtons.Remove(key))
            {
                keyEvents.KeyEvent(key, down);
            }
        }
    }

    private bool ReportIfReleased(Key key)
    {
        if (Raylib.IsKeyDown(RaylibKeys[key]))
        {
            return false;
        }
        keyEvents.KeyEvent(key, false);
        return true;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Minus, KeyboardKey.Minus),
            (Key.Equal, KeyboardKey.Equal), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        };
        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.D0 + i, KeyboardKey.Zero + i));
        }
        for (var i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        return map.ToArray();
    }
}
