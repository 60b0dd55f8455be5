namespace Tallowin.Analytics;

/// <summary>
/// One upload in flight. The worker that builds its body tells how many records it carries (and the
/// batch text, when asked for the debug line); once done, its outcome.
/// </summary>
internal sealed class UploadRequest : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private Task<UploadOutcome> outcome = null!;
    private volatile string? batchText;
    private volatile int count = -1;

    public CancellationToken Cancelled => cancel.Token;

    public bool IsDone => outcome.IsCompleted;

    /// <summary>Records the body carries, oldest first; -1 until it is built.</summary>
    public int Count => count;

    /// <summary>The batch as text once the body is built, only when it was asked for; given out once.</summary>
    public string? TakeBatchText() => Interlocked.Exchange(ref batchText, null);

    /// <summary>Only once <see cref="IsDone"/>.</summary>
    public UploadOutcome Outcome => outcome.Result;

    public void Start(Task<UploadOutcome> running) => outcome = running;

    /// <summary>From the worker, once the body is built.</summary>
    public void Built(int records, string? text)
    {
        batchText = text;
        count = records;
    }

    /// <summary>Blocks until the request completes or the bound passes; for callers off the frame loop.</summary>
    public bool WaitForCompletion(TimeSpan bound)
    {
        try
        {
            return outcome.Wait(bound);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        cancel.Cancel();
        cancel.Dispose();
    }
}
