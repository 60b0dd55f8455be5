namespace Tallowin.Analytics.Bench;

/// <summary>The managed heap's largest size above its size at the start, sampled every few milliseconds on a thread of its own.</summary>
public sealed class HeapWatch : IDisposable
{
    private readonly long start = GC.GetTotalMemory(forceFullCollection: false);
    private readonly Thread thread;
    private volatile bool running = true;
    private long peak;

    public HeapWatch()
    {
        thread = new Thread(() =>
        {
            while (running)
            {
                peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false) - start);
                Thread.Sleep(2);
            }
        }) { IsBackground = true };
        thread.Start();
    }

    /// <summary>Stops sampling; the peak in bytes.</summary>
    public long Stop()
    {
        running = false;
        thread.Join();
        return peak;
    }

    public void Dispose() => Stop();
}
