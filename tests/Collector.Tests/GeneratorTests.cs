/*
 * Runs the generator's pipeline as a command line would: options are parsed, the store they name
 * is opened, and a bulk load writes the generated records, which are then read back through the
 * dashboard's queries. The cluster fixture is shared by the tests of the class, so a test that
 * uses it empties it first, and the one that stops it must start it again. Other tests need no
 * store and check only the generator's repeatability and the parser's refusals.
 */
using Chopline.Generate;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>The generator's records, loaded into each store: every one stored, typed as an upload's would be, over every day asked for.</summary>
public sealed class GeneratorTests : IDisposable, IClassFixture<SharedCluster>
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-generate-").FullName;
    private readonly SharedCluster shared;

    public GeneratorTests(SharedCluster shared) => this.shared = shared;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public void TheGeneratedRecordsLoadAndCountAsGenerated(string store)
    {
        // Only the chosen branch is evaluated, so the duckdb case never asks for the cluster.
        var storeOptions = store == "duckdb" ? new[] { "--db", Path.Combine(folder, "generated.duckdb") } : Emptied();
        // The fixed seed keeps the thresholds below from depending on a random draw.
        var options = GenerateOptions.Parse(new[] { "--records", "25000", "--days", "31", "--seed", "3" }.Concat(storeOptions).ToList(), out var error)!;
        Assert.Null(error);
        using var opened = CollectorServer.OpenStore(options.Store, out var storedIn);

        var stored = BulkLoad.Run(opened, new RecordGenerator(options), options.Records, storedIn);

        Assert.Equal(25_000, stored);
        Assert.Equal(25_000, opened.Count());
        // Both ends of the range count, so 31 days run from the start to the start plus 30.
        var month = new DashboardFilter(options.Start, options.Start.AddDays(30), null);
        var days = opened.Daily(month);
        // Compares the whole sequence, so a missing, extra or misplaced day fails. The installs
        // checked next come to 83, as 25,000 / 300 is a whole-number division.
        Assert.Equal(Enumerable.Range(0, 31).Select(d => options.Start.AddDays(d)), days.Select(d => d.Day));
        // Each device installs once; by default there is one for every 300 records.
        Assert.Equal(25_000 / 300, days.Sum(d => d.Installs));
        var funnel = opened.Funnel(month);
        Assert.True(funnel.Sum(f => f.Starts) > 1_000, "the levels started");
        Assert.True(funnel[0].Successes > 0 && funnel[0].Failures > 0 && funnel[0].ContinuesTaken > 0, "the first level won, failed and continued");
        // Ad types can repeat across rows, so they are made distinct and sorted before the
        // comparison.
        Assert.Equal(new[] { "BANNER", "INTERSTITIAL", "REWARDED" }, opened.Ads(month).Select(a => a.AdType).Distinct().Order());
        Assert.Equal(new[] { 0, 1, 2 }, opened.Variants(month, month.To).Select(v => v.Variant));
    }

    [SkippableFact]
    public void AClusterThatGoesAwayStopsTheLoadWithItsReason()
    {
        var options = GenerateOptions.Parse(new[] { "--records", "2000000" }.Concat(Emptied()).ToList(), out _)!;
        // The store is opened while the cluster still runs, so that the failure comes from the
        // load and not from opening.
        using var opened = CollectorServer.OpenStore(options.Store, out var storedIn);
        var cluster = shared.Started;
        cluster.Stop();
        try
        {
            // Bounded: a load whose writers failed once waited for ever on the next batch.
            var load = Task.Run(() => BulkLoad.Run(opened, new RecordGenerator(options), options.Records, storedIn));
            // Waits on the handle because Task.Wait would rethrow the load's failure here, while
            // the handle only signals that the task has ended.
            Assert.True(((IAsyncResult)load).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(120)), "the load stopped");
            // The task wraps whatever Run threw in an AggregateException of its own, so its
            // InnerException is Run's. That must be an aggregate too, with the store's failure
            // first; a load that succeeded has no exception and fails here.
            var failed = Assert.IsType<AggregateException>(load.Exception?.InnerException);
            Assert.IsType<StoreUnavailableException>(failed.InnerExceptions[0]);
        }
        finally
        {
            // Runs even when an assertion fails, because the other tests of the class use the same
            // cluster.
            cluster.Restart();
        }
    }

    [Fact]
    public void TheSameSeedMakesTheSameRecords()
    {
        // Each call builds new options and a new generator, so equal output can come only from the
        // seed and not from state left over.
        string[] Made(int seed)
        {
            var options = GenerateOptions.Parse(new[] { "--records", "3000", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) }, out _)!;
            return new RecordGenerator(options).Batches(1000).Select(b => System.Text.Encoding.UTF8.GetString(b.Json)).ToArray();
        }

        Assert.Equal(Made(5), Made(5));
        Assert.NotEqual(Made(5), Made(6));
    }

    /// <summary>
    /// A missing option, a missing value, a value out of range, an unknown name and a repeated
    /// option each have a message of their own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--days", "30" }, "--records N is required")]
    [InlineData(new[] { "--records", "0" }, "option --records needs a valid value, not '0'")]
    [InlineData(new[] { "--records", "10", "--fail-rate", "1" }, "unknown option '--fail-rate'")]
    [InlineData(new[] { "--records", "10", "--store", "mysql" }, "unknown store 'mysql'")]
    [InlineData(new[] { "--records" }, "option --records needs a value")]
    [InlineData(new[] { "--records", "10", "--db", "a.duckdb", "--db", "b.duckdb" }, "option --db is given more than once")]
    [InlineData(new[] { "--records", "10", "--key-window", "0" }, "option --key-window needs a valid value, not '0'")]
    public void ABadCommandLineIsOneLine(string[] args, string reason)
    {
        // A refusal is a null result with the reason in error. Only the start is compared, so the
        // message may go on after it.
        Assert.Null(GenerateOptions.Parse(args, out var error));
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Clears what an earlier test left in the shared cluster, then gives the options that point a
    /// store at it.
    /// </summary>
    private string[] Emptied()
    {
        var cluster = shared.Started;
        cluster.Empty();
        return cluster.CollectorOptions();
    }
}
