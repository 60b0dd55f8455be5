using System.Threading.Channels;

namespace Chopline.Collector;

/// <summary>
/// Stores the batches of concurrent uploads together, one insert for all that waited (up to
/// <see cref="MaxRecords"/>), on as many threads of its own as the store takes inserts at once: a
/// request is answered once its records are in the store (or the insert failed), and the store sees a
/// few large inserts instead of one per upload.
/// </summary>
public sealed class StoreWriter : IDisposable
{
    /// <summary>An insert takes what waits up to this many records; the rest are the next one's.</summary>
    public const int MaxRecords = 100_000;

    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>();
    private readonly IEventStore store;
    private readonly JsonlCopy? copy;
    private readonly Thread[] loops;

    public StoreWriter(IEventStore store, JsonlCopy? copy)
    {
        this.store = store;
        this.copy = copy;
        // Threads of their own: an insert blocks its thread while the store works, and so many blocked
        // threads of the pool would starve the requests that feed them.
        loops = Enumerable.Range(0, store.Writers).Select(_ => new Thread(Run) { IsBackground = true, Name = "store writer" }).ToArray();
        foreach (var loop in loops)
        {
            loop.Start();
        }
    }

    /// <summary>Completes with the number of records new to the store once they are stored.</summary>
    public Task<int> Store(IReadOnlyList<StoredRecord> records)
    {
        var pending = new Pending(records, new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!queue.Writer.TryWrite(pending))
        {
            pending.Done.SetException(new ObjectDisposedException(nameof(StoreWriter)));
        }
        return pending.Done.Task;
    }

    /// <summary>Stores what is queued, then stops.</summary>
    public void Dispose()
    {
        queue.Writer.TryComplete();
        foreach (var loop in loops)
        {
            loop.Join();
        }
    }

    private void Run()
    {
        var waiting = new List<Pending>();
        var records = new List<StoredRecord>();
        while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            waiting.Clear();
            records.Clear();
            while (records.Count < MaxRecords && queue.Reader.TryRead(out var pending))
            {
                waiting.Add(pending);
                records.AddRange(pending.Records);
            }
            try
            {
                // Into the copy first: a record the store holds is always in the copy, and one the store
                // then refuses is there already, and not again, when the client sends it again.
                var added = store.Insert(records, copy == null ? null : copy.Append);
                // A record new to the store counts for the first upload that carried it.
                var uncounted = new HashSet<Guid>(added);
                foreach (var pending in waiting)
                {
                    pending.Done.SetResult(pending.Records.Count(r => uncounted.Remove(r.Key)));
                }
            }
#pragma warning disable CA1031 // Whatever the store throws is the answer of every upload that waited on it.
            catch (Exception e)
#pragma warning restore CA1031
            {
                foreach (var pending in waiting)
                {
                    pending.Done.TrySetException(e);
                }
            }
        }
    }

    private sealed record Pending(IReadOnlyList<StoredRecord> Records, TaskCompletionSource<int> Done);
}
