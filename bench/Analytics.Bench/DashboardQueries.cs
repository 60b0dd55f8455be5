using System.Diagnostics;
using System.Globalization;
using Chopline.Collector;
using Chopline.Generate;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// The growth table: a store filled by the generator (30 days of the client's records) to each size in
/// turn, and at each size the store's opening (time and memory), the collector's intake into it (20
/// clients at once) with its peak memory, and each dashboard panel's median time for one day and for
/// the whole month, in the embedded database or on a two-shard cluster started for the run.
/// </summary>
public static class DashboardQueries
{
    public static readonly int[] DefaultSizes = { 1_000_000, 10_000_000, 100_000_000 };

    private const int IntakeClients = 20;
    private const int IntakeRecords = 10_000;

    /// <summary>
    /// Both fills date their sessions from here and Time builds its filters on it, so they must
    /// share it or the queries would find no rows.
    /// </summary>
    private static readonly DateOnly FirstDay = new(2026, 3, 1);

    public static void Run(IReadOnlyList<int> sizes, bool onCluster)
    {
        Console.WriteLine($"load average at the start: {File.ReadAllText("/proc/loadavg").Trim()}");
        using var cluster = onCluster ? new ClusterRun() : null;
        var folder = Directory.CreateTempSubdirectory("chopline-bench-queries-").FullName;
        var storeOptions = cluster?.CollectorOptions ?? new[] { "--db", Path.Combine(folder, "events.duckdb") };
        var where = cluster != null ? "on the two-shard cluster" : "in DuckDB";
        try
        {
            long stored = 0;
            var seed = 0;
            foreach (var size in sizes.Order())
            {
                seed++;
                var made = Stopwatch.StartNew();
                var generated = Generate(storeOptions, size - stored, seed);
                Console.WriteLine($"at {size:N0} records {where}: {generated:N0} generated in {made.Elapsed.TotalSeconds:F1} s ({generated / made.Elapsed.TotalSeconds:N0} records/s)");
                stored += generated;
                using (var store = Opened(storeOptions))
                {
                    Time(store);
                }
                var (rate, memory) = CollectorIngest.Intake(storeOptions, IntakeClients, IntakeRecords, firstClient: seed * IntakeClients);
                stored += IntakeClients * IntakeRecords;
                Console.WriteLine($"  collector intake into it: {IntakeClients} clients x {IntakeRecords:N0} records at {rate:N0} records/s; the collector's peak memory {memory / 1e6:N0} MB");
            }
            Console.WriteLine($"load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Adds that many records of the seed's players to the store, and builds the dashboard's roll-ups of the days they changed.</summary>
    private static long Generate(string[] storeOptions, long records, int seed)
    {
        var options = GenerateOptions.Parse(new[] { "--records", records.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture) }
            .Concat(storeOptions).ToList(), out var error) ?? throw new InvalidOperationException(error);
        using var store = CollectorServer.OpenStore(options.Store, out var name);
        var stored = BulkLoad.Run(store, new RecordGenerator(options), records, name);
        if (store is IRollupStore rolled)
        {
            var clock = Stopwatch.StartNew();
            var days = rolled.BuildDirty(CancellationToken.None);
            Console.WriteLine($"  the roll-ups of {days.Count} days built in {clock.Elapsed.TotalSeconds:F1} s");
        }
        return stored;
    }

    /// <summary>The store opened afresh, with the time it took and the memory it holds.</summary>
    private static IEventStore Opened(string[] storeOptions)
    {
        var options = CollectorOptions.Parse(storeOptions, out var error) ?? throw new InvalidOperationException(error);
        GC.Collect();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var clock = Stopwatch.StartNew();
        var store = CollectorServer.OpenStore(options, out _);
        var opened = clock.Elapsed.TotalMilliseconds;
        Console.WriteLine($"  opened in {opened:F0} ms, holding {(GC.GetTotalMemory(forceFullCollection: true) - before) / 1e6:N0} MB of managed memory");
        if (store is IRollupStore rolled)
        {
            // As the collector does at start: until a pass has found every day built, a page reads every record no build names.
            clock.Restart();
            var days = rolled.BuildDirty(CancellationToken.None);
            Console.WriteLine($"  the first pass of the roll-ups took {clock.Elapsed.TotalMilliseconds:F0} ms ({days.Count} days to build)");
        }
        return store;
    }

    private static void Time(IEventStore store)
    {
        var day = new DashboardFilter(FirstDay.AddDays(14), FirstDay.AddDays(14), null);
        var month = new DashboardFilter(FirstDay, FirstDay.AddDays(29), null);
        var queries = new (string Name, Func<DashboardFilter, int> Query)[]
        {
            ("summary", f => (int)store.Summary(f).Records),
            ("daily", f => store.Daily(f).Count),
            ("funnel", f => store.Funnel(f).Count),
            ("levels", f => store.Levels(f).Count),
            ("fails", f => store.Fails(f).Count),
            ("ads", f => store.Ads(f).Count),
            ("coins", f => store.Coins(f).Count),
            ("A/B tests", f => store.Variants(f, f.To).Count),
            ("retention", f => store.Retention(f, f.To).Count),
            ("newest", f => store.Newest(f, 20).Count),
            ("the filter", _ => store.Versions().Count + store.Systems().Count + store.Variants().Count + (int)store.Count() + (store.NewestDay() is null ? 0 : 1)),
        };
        double dayTotal = 0, monthTotal = 0;
        foreach (var (name, query) in queries)
        {
            var oneDay = Median(() => query(day));
            var all = Median(() => query(month));
            dayTotal += oneDay;
            monthTotal += all;
            Console.WriteLine($"  {name,-10} one day {oneDay * 1000,8:F1} ms   30 days {all * 1000,8:F1} ms");
        }
        Console.WriteLine($"  {"the page",-10} one day {dayTotal * 1000,8:F1} ms   30 days {monthTotal * 1000,8:F1} ms");
        // What a page request asks, as it asks it: the report, then the filter's lists.
        int Page(DashboardFilter f) => DashboardReport.Make(store, f, AdPrices.Default).Panels.Count + store.Versions().Count + store.Systems().Count + store.Variants().Count;
        Console.WriteLine($"  {"as served",-10} one day {Median(() => Page(day)) * 1000,8:F1} ms   30 days {Median(() => Page(month)) * 1000,8:F1} ms");
    }

    private static double Median(Func<int> query)
    {
        query();
        var times = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            var clock = Stopwatch.StartNew();
            query();
            times.Add(clock.Elapsed.TotalSeconds);
        }
        times.Sort();
        return times[1];
    }
}
