namespace Chopline.Engine;

/// <summary>What one reported input event did.</summary>
public enum InputEventKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    KeyDown,
    KeyUp,
    CloseRequested,
}
