namespace Chopline.Engine;

/// <summary>The keys the engine reports, and a gamepad's buttons it reports as keys (any pad's).</summary>
public enum Key
{
    Escape,
    Space,
    Enter,

    /// <summary>The numeric keypad's Enter, a key of its own to the windowing library.</summary>
    KeypadEnter,
    Backspace,
    Tab,
    Minus,
    Equal,
    Up,
    Down,
    Left,
    Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>A gamepad's bottom face button.</summary>
    PadSouth,
    PadRightTrigger,
    PadStart,
}
