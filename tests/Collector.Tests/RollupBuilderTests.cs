using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>The collector's background passes over a store's roll-ups: a failed pass is said and tried again, and stopping waits for the pass under way.</summary>
public sealed class RollupBuilderTests
{
    private sealed class FailingOnce : IRollupStore
    {
        private int passes;

        public int Passes => Volatile.Read(ref passes);

        public bool StoppedInside { get; private set; }

        public IReadOnlyList<DateOnly> BuildDirty(CancellationToken stop)
        {
            if (Interlocked.Increment(ref passes) == 1)
            {
                throw new StoreUnavailableException("disk full");
            }
            // A pass under way when the builder stops ends before the builder does.
            SpinWait.SpinUntil(() => stop.IsCancellationRequested, TimeSpan.FromSeconds(5));
            StoppedInside = stop.IsCancellationRequested;
            return Array.Empty<DateOnly>();
        }
    }

    [Fact]
    public void AFailedPassIsSaidAndTheNextTriesAgain()
    {
        var store = new FailingOnce();
        var lines = new StringWriter();
        var builder = new RollupBuilder(store, TimeSpan.FromMilliseconds(10), TextWriter.Synchronized(lines));

        Assert.True(SpinWait.SpinUntil(() => store.Passes >= 2, TimeSpan.FromSeconds(30)), "a second pass after the failed one");
        builder.Dispose();

        Assert.True(store.StoppedInside);
        Assert.Contains("the dashboard's roll-ups were not built (disk full)", lines.ToString(), StringComparison.Ordinal);
    }
}
