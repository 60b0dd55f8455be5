namespace Chopline.Collector;

/// <summary>
/// Gives back the memory a burst of large uploads took, once the uploads have stopped: the runtime
/// keeps the heap it grew to, and nothing collects it while no upload comes. A burst is uploads of
/// <see cref="Threshold"/> bytes or more in all; the trim comes after <see cref="Quiet"/> without an
/// upload, so a steady stream of uploads never waits on it.
/// </summary>
public sealed class MemoryTrim : IDisposable
{
    public const long Threshold = 4 * 1024 * 1024;
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);

    private readonly Timer timer;
    private long taken;

    public MemoryTrim() => timer = new Timer(_ => Trim());

    /// <summary>An upload was read into a buffer of that many bytes.</summary>
    public void Took(long bytes)
    {
        if (Interlocked.Add(ref taken, bytes) >= Threshold)
        {
            timer.Change(Quiet, Timeout.InfiniteTimeSpan);
        }
    }

    public void Dispose() => timer.Dispose();

    private void Trim()
    {
        Interlocked.Exchange(ref taken, 0);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
