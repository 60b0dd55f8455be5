using System.Threading.Channels;
using Chopline.Collector;

namespace Chopline.Generate;

/// <summary>
/// The generator's batches into the store as the collector stores uploads: read by the collector's own
/// reader into typed records, inserted by as many writers at once as the store takes.
/// </summary>
public static class BulkLoad
{
    private const int BatchRecords = 100_000;

    /// <summary>The records newly stored; a line every tenth of the way.</summary>
    /// <exception cref="AggregateException">The store failed; what it took before stays stored.</exception>
    public static long Run(IEventStore store, RecordGenerator generator, long expected, string storedIn)
    {
        var batches = Channel.CreateBounded<(byte[] Json, DateTime Newest)>(store.Writers * 2);
        long stored = 0, reported = 0;
        var writers = Enumerable.Range(0, store.Writers).Select(_ => Task.Run(async () =>
        {
            try
            {
                await foreach (var (json, newest) in batches.Reader.ReadAllAsync())
                {
                    var records = UploadForm.FromJson(json, newest, out var refusal)
                        ?? throw new InvalidOperationException("a generated batch was refused: " + refusal!.Reason);
                    var now = Interlocked.Add(ref stored, store.Insert(records).Count);
                    var tenth = now * 10 / expected;
                    if (tenth > Interlocked.Read(ref reported) && Interlocked.Exchange(ref reported, tenth) < tenth)
                    {
                        Console.WriteLine($"generate: {now:N0} of {expected:N0} records stored in {storedIn}");
                    }
                }
            }
            catch (Exception e)
            {
                // The generating side stops at its next batch rather than wait on a writer that is gone.
                batches.Writer.TryComplete(e);
                throw;
            }
        })).ToArray();
        try
        {
            foreach (var batch in generator.Batches(BatchRecords))
            {
                batches.Writer.WriteAsync(batch).AsTask().GetAwaiter().GetResult();
            }
        }
        catch (ChannelClosedException)
        {
            // A writer failed: its own exception is the one Task.WaitAll reports below.
        }
        finally
        {
            batches.Writer.TryComplete();
        }
        Task.WaitAll(writers);
        return stored;
    }
}
