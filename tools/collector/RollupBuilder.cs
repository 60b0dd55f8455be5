using System.Data.Common;

namespace Chopline.Collector;

/// <summary>
/// Builds the dirty days' roll-ups on a thread of its own, off the uploads' way: a pass at start, then one
/// each <c>every</c>, so that a day is rebuilt at most once a pass however many records reach it. A pass
/// that fails (the store went away) is said in a line and tried again at the next.
/// </summary>
public sealed class RollupBuilder : IDisposable
{
    /// <summary>How often the dirty days are built unless told otherwise.</summary>
    public static readonly TimeSpan DefaultEvery = TimeSpan.FromMinutes(1);

    private readonly IRollupStore store;
    private readonly TextWriter lines;
    private readonly CancellationTokenSource stop = new();
    private readonly object building = new();
    private readonly Task? loop;

    /// <summary>Building in the background each <paramref name="every"/>; with none (zero), only when <see cref="BuildDirty"/> is called.</summary>
    public RollupBuilder(IRollupStore store, TimeSpan every, TextWriter lines)
    {
        this.store = store;
        this.lines = lines;
        if (every > TimeSpan.Zero)
        {
            loop = Task.Factory.StartNew(() => Run(every), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Builds every day dirty now, one pass at a time; returns the days built.</summary>
    public IReadOnlyList<DateOnly> BuildDirty()
    {
        lock (building)
        {
            return store.BuildDirty(stop.Token);
        }
    }

    /// <summary>Ends the day being built, then stops.</summary>
    public void Dispose()
    {
        stop.Cancel();
        loop?.GetAwaiter().GetResult();
        stop.Dispose();
    }

    private async Task Run(TimeSpan every)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                BuildDirty();
            }
            catch (Exception e) when (e is DbException or IOException or InvalidOperationException or ObjectDisposedException)
            {
                lines.WriteLine($"collector: the dashboard's roll-ups were not built ({e.Message.Split('\n', 2)[0]}); the pages read the records meanwhile, and the next pass tries again");
            }
            try
            {
                await Task.Delay(every, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
