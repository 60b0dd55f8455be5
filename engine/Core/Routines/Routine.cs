/*
 * Steps an iterator from one yield to the next and remembers what it waits for. Advance records
 * the yielded value and the frame, and ReadyThisFrame later judges from them whether the wait is
 * over.
 */
using System.Collections;

namespace Chopline.Engine;

/// <summary>
/// An iterator run over several frames by its component. It yields null for the next frame,
/// <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/> or another routine.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator body;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    internal object? Waiting { get; private set; }
    internal long YieldFrame { get; private set; }
    internal double DueTime { get; private set; }

    /// <summary>
    /// Only marks the routine; the runner drops it from its list after its next pass.
    /// </summary>
    public void Stop() => IsDone = true;

    internal void Advance(GameClock time)
    {
        if (IsDone)
        {
            return;
        }
        if (!body.MoveNext())
        {
            IsDone = true;
            Waiting = null;
            return;
        }
        Waiting = body.Current;
        YieldFrame = time.FrameCount;
        if (Waiting is WaitForSeconds wait)
        {
            // A wait of 0.5 yielded at game time 10 falls due at 10.5.
            DueTime = time.GameTimePrecise + wait.Seconds;
        }
    }

    internal bool ReadyThisFrame(GameClock time)
    {
        // Holds a routine back in the frame it yielded in, even if its wait is already over.
        if (IsDone || time.FrameCount <= YieldFrame)
        {
            return false;
        }
        return Waiting switch
        {
            null => true,
            WaitForSeconds => time.GameTimePrecise >= DueTime,
            WaitUntil until => until.Condition(),
            Routine inner => inner.IsDone,
            WaitForEndOfFrame => false,
            _ => true,
        };
    }
}
