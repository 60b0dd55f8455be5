namespace Chopline.Engine;

/// <summary>
/// Presses and releases of the pointer and keys in the order the window reported them, handed to the
/// frame's input as edges. A frame holds at most a press followed by a release of each: a press that
/// follows a release (let go and pressed again within one frame) waits for the next frame, since a
/// frame's edges read press first and would stop what the second press started.
/// </summary>
public sealed class InputEventQueue
{
    /// <summary>A button or key going down (true) or up (false).</summary>
    public readonly record struct Event(Key? Key, bool Down);

    private readonly Queue<Event> pending = new();
    private readonly HashSet<Key> releasedKeys = new();

    public int Count => pending.Count;

    public void PointerEvent(bool down) => pending.Enqueue(new Event(null, down));

    public void KeyEvent(Key key, bool down) => pending.Enqueue(new Event(key, down));

    /// <summary>Reports this frame's share of the waiting events to the input.</summary>
    public void ReportFrame(InputState input)
    {
        var pointerReleased = false;
        releasedKeys.Clear();
        while (pending.TryPeek(out var e))
        {
            if (e.Key is { } key)
            {
                if (e.Down && releasedKeys.Contains(key))
                {
                    break;
                }
                if (e.Down)
                {
                    input.ReportKeyDown(key);
                }
                else
                {
                    input.ReportKeyUp(key);
                    releasedKeys.Add(key);
                }
            }
            else
            {
                if (e.Down && pointerReleased)
                {
                    break;
                }
                if (e.Down)
                {
                    input.ReportPointerDown();
                }
                else
                {
                    input.ReportPointerUp();
                    pointerReleased = true;
                }
            }
            pending.Dequeue();
        }
    }
}
