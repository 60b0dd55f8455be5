/*
 * Owns the list of running routines and resumes them in two passes: ResumeFrame for those whose
 * wait is over, ResumeEndOfFrame for those waiting on WaitForEndOfFrame. Both loop over a copy,
 * because a resumed body may start routines and so change the list. Stopped routines stay listed
 * until the end of a pass.
 */
using System.Collections;

namespace Chopline.Engine;

/// <summary>Keeps every running routine of the scene and resumes them at their points in the frame.</summary>
public sealed class RoutineRunner
{
    private readonly GameClock time;
    private readonly List<Routine> running = new();
    private readonly List<Routine> pass = new();

    internal RoutineRunner(GameClock time) => this.time = time;

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // An inactive owner gets a finished routine whose body never runs.
        if (!owner.IsActive)
        {
            routine.Stop();
            return routine;
        }
        running.Add(routine);
        // Runs the body up to its first yield before Start returns.
        routine.Advance(time);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var routine in running)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }
    }

    internal void ResumeFrame()
    {
        pass.Clear();
        pass.AddRange(running);
        foreach (var routine in pass)
        {
            if (routine.ReadyThisFrame(time))
            {
                routine.Advance(time);
            }
        }
        running.RemoveAll(r => r.IsDone);
    }

    internal void ResumeEndOfFrame()
    {
        pass.Clear();
        pass.AddRange(running);
        foreach (var routine in pass)
        {
            // IsDone is checked here because an earlier routine in this pass may have stopped this
            // one, which leaves Waiting set.
            if (!routine.IsDone && routine.Waiting is WaitForEndOfFrame)
            {
                routine.Advance(time);
            }
        }
        running.RemoveAll(r => r.IsDone);
    }
}
