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

    /// <summary>Clears the edges of the previous frame; the backend then reports this frame's.</summary>
    public void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        CloseRequested = false;
        Array.Clear(keysDown);
    }

    public void ReportPointerDown()
    {
        PointerDown = true;
        PointerHeld = true;
    }

    public void ReportPointerUp()
    {
        PointerUp = true;
        PointerHeld = false;
    }

    public void ReportPointerPosition(Vector2 position) => PointerPosition = position;

    public void ReportKeyDown(Key key)
    {
        keysDown[(int)key] = true;
        keysHeld[(int)key] = true;
    }

    public void ReportKeyUp(Key key) => keysHeld[(int)key] = false;

    public void ReportCloseRequested() => CloseRequested = true;
}
