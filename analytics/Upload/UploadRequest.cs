namespace Tallowin.Analytics;

/// <summary>One upload in flight: done or not, and once done, its error text (none on success).</summary>
internal sealed class UploadRequest : IDisposable
{
    private readonly Task<string?> outcome;
    private readonly CancellationTokenSource cancel;

    public UploadRequest(Task<string?> outcome, CancellationTokenSource cancel)
    {
        this.outcome = outcome;
        this.cancel = cancel;
    }

    public bool IsDone => outcome.IsCompleted;

    /// <summary>Only once <see cref="IsDone"/>: null when the server took the batch.</summary>
    public string? Error => outcome.Result;

    /// <summary>Blocks until the request completes or the bound passes; for callers off the frame loop.</summary>
    public bool WaitForCompletion(TimeSpan bound) => outcome.Wait(bound);

    public void Dispose()
    {
        cancel.Cancel();
        cancel.Dispose();
    }
}
