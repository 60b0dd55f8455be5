using System.Collections.Concurrent;

namespace Tallowin.Analytics;

/// <summary>
/// An upload in flight: one batch, or while a backlog drains at full pace, one batch after another, each sent by
/// the worker as soon as the one before it was taken and its line is on disk. The main thread stages the records
/// that may follow and reads the answers in order; only one batch is ever on its way to the server.
/// </summary>
internal sealed class UploadRequest : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private readonly ConcurrentQueue<string[]> staged = new();
    private readonly ConcurrentQueue<UploadOutcome> answers = new();
    private readonly ConcurrentQueue<string> batchTexts = new();
    private Task running = null!;
    private volatile bool closed;
    private bool disposed;

    /// <param name="follows">Whether accepted batches are followed by the staged records without the main thread.</param>
    /// <param name="fromHead">Whether the records start at the head of the log, so that the worker may ask for the line of those the server took.</param>
    public UploadRequest(bool follows, bool fromHead)
    {
        Follows = follows;
        FromHead = fromHead;
    }

    public bool Follows { get; }

    public bool FromHead { get; }

    public CancellationToken Cancelled => cancel.Token;

    /// <summary>Nothing is in flight and nothing more will go; answers may still wait to be read.</summary>
    public bool IsDone => running.IsCompleted;

    /// <summary>Whether a closed chain takes no more batches.</summary>
    public bool IsClosed => closed;

    public void Start(Task work) => running = work;

    /// <summary>From the main thread: records that follow those staged before, sent once those before them have gone.</summary>
    public void Stage(string[] records) => staged.Enqueue(records);

    /// <summary>From the worker: the next staged records, if any.</summary>
    public bool TryTakeStaged(out string[] records) => staged.TryDequeue(out records!);

    /// <summary>No batch starts after the one in flight.</summary>
    public void Close() => closed = true;

    /// <summary>From the worker, once a batch's answer is in.</summary>
    public void Answered(UploadOutcome outcome) => answers.Enqueue(outcome);

    /// <summary>The answers given and not yet taken, oldest first.</summary>
    public IEnumerable<UploadOutcome> Unread => answers;

    /// <summary>The answers in the order their batches went.</summary>
    public bool TryTakeAnswer(out UploadOutcome outcome) => answers.TryDequeue(out outcome!);

    /// <summary>From the worker, once a body is built, when the batch text was asked for.</summary>
    public void Built(string text) => batchTexts.Enqueue(text);

    /// <summary>Each batch text once, in order.</summary>
    public bool TryTakeBatchText(out string text) => batchTexts.TryDequeue(out text!);

    /// <summary>Blocks until the request completes or the bound passes; for callers off the frame loop.</summary>
    public bool WaitForCompletion(TimeSpan bound)
    {
        try
        {
            return running.Wait(bound);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        cancel.Cancel();
        cancel.Dispose();
    }
}
