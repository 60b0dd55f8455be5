using System.Numerics;

namespace Chopline.Engine;

/// <summary>
/// What the player did in this frame. Pointer button 0 is the left mouse button or the first touch.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] keysDown = new bool[KeyCount];
    private readonly bool[] keysHeld = new bool[KeyCount];
    private readonly List<InputEvent> frameEvents = new();

    /// <summary>Pointer button 0 went down in this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>Pointer button 0 was released in this frame.</summary>
    public bool PointerUp { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The window's close button was pressed.</summary>
    public bool CloseRequested { get; private set; }

    public bool KeyDown(Key key) => keysDown[(int)key];

    public bool KeyHeld(Key key) => keysHeld[(int)key];

    /// <summary>Every report of this frame in order, from every source: what a recorded session keeps.</summary>
    public IReadOnlyList<InputEvent> FrameEvents => frameEvents;

    /// <summary>Clears the edges of the previous frame; the backend then reports this frame's.</summary>
    public void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        CloseRequested = false;
        Array.Clear(keysDown);
        frameEvents.Clear();
    }

    /// <summary>Reports one event as its own report would.</summary>
    public void Report(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                ReportPointerDown();
                break;
            case InputEventKind.PointerUp:
                ReportPointerUp();
                break;
            case InputEventKind.PointerMove:
                ReportPointerPosition(e.Position);
                break;
            case InputEventKind.KeyDown:
                ReportKeyDown(e.Key);
                break;
            case InputEventKind.KeyUp:
                ReportKeyUp(e.Key);
                break;
            case InputEventKind.CloseRequested:
                ReportCloseRequested();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "no such input event");
        }
    }

    /// <summary>Takes on the whole state of another input, its frame's events included.</summary>
    public void CopyFrom(InputState other)
    {
        PointerDown = other.PointerDown;
        PointerUp = other.PointerUp;
        PointerHeld = other.PointerHeld;
        PointerPosition = other.PointerPosition;
        CloseRequested = other.CloseRequested;
        other.keysDown.CopyTo(keysDown, 0);
        other.keysHeld.CopyTo(keysHeld, 0);
        frameEvents.Clear();
        frameEvents.AddRange(other.frameEvents);
    }

    public void ReportPointerDown()
    {
        frameEvents.Add(new InputEvent(InputEventKind.PointerDown));
        PointerDown = true;
        PointerHeld = true;
    }

    public void ReportPointerUp()
    {
        frameEvents.Add(new InputEvent(InputEventKind.PointerUp));
        PointerUp = true;
        PointerHeld = false;
    }

    public void ReportPointerPosition(Vector2 position)
    {
        frameEvents.Add(new InputEvent(InputEventKind.PointerMove, Position: position));
        PointerPosition = position;
    }

    public void ReportKeyDown(Key key)
    {
        frameEvents.Add(new InputEvent(InputEventKind.KeyDown, key));
        keysDown[(int)key] = true;
        keysHeld[(int)key] = true;
    }

    public void ReportKeyUp(Key key)
    {
        frameEvents.Add(new InputEvent(InputEventKind.KeyUp, key));
        keysHeld[(int)key] = false;
    }

    public void ReportCloseRequested()
    {
        frameEvents.Add(new InputEvent(InputEventKind.CloseRequested));
        CloseRequested = true;
    }
}
