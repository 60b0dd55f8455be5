namespace Chopline.Engine;

/// <summary>
/// Answers of the platform (and of anything that works off the main thread) wait here and run
/// at the start of the next frame, on the main thread, in the order they were posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private List<Action> pending = new();
    private List<Action> running = new();

    /// <summary>May be called from any thread.</summary>
    public void Post(Action action)
    {
        lock (gate)
        {
            pending.Add(action);
        }
    }

    /// <summary>Runs what was posted before this call; what those actions post waits for the next frame.</summary>
    internal void RunPending()
    {
        lock (gate)
        {
            (pending, running) = (running, pending);
        }
        foreach (var action in running)
        {
            action();
        }
        running.Clear();
    }
}
