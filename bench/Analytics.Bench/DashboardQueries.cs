using System.Diagnostics;
using Chopline.Collector;
using DuckDB.NET.Data;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// The dashboard's queries over a database of many records, made in bulk by SQL: 30 days of
/// sessions of 40 records (starts, failures, wins, continues, ads), a device for every 300 records.
/// Prints each query's median time over five runs for one day and for the whole month.
/// </summary>
public static class DashboardQueries
{
    public static readonly int[] DefaultSizes = { 1_000_000, 10_000_000 };

    private static readonly DateOnly FirstDay = new(2026, 3, 1);

    public static void Run(IReadOnlyList<int> sizes)
    {
        foreach (var size in sizes)
        {
            var folder = Directory.CreateTempSubdirectory("chopline-bench-queries-").FullName;
            try
            {
                var file = Path.Combine(folder, "events.duckdb");
                var made = Stopwatch.StartNew();
                Fill(file, size);
                Console.WriteLine($"dashboard queries at {size:N0} records (made in {made.Elapsed.TotalSeconds:F1} s):");
                using var store = DuckDbStore.Open(file);
                var day = new DashboardFilter(FirstDay.AddDays(14), FirstDay.AddDays(14), null);
                var month = new DashboardFilter(FirstDay, FirstDay.AddDays(29), null);
                var queries = new (string Name, Func<DashboardFilter, int> Query)[]
                {
                    ("daily", f => store.Daily(f).Count),
                    ("funnel", f => store.Funnel(f).Count),
                    ("fails", f => store.Fails(f).Count),
                    ("ads", f => store.Ads(f).Count),
                    ("A/B tests", f => store.Variants(f).Count),
                    ("retention", f => store.Retention(f).Count),
                    ("newest", f => store.Newest(f, 20).Count),
                    ("the filter", _ => store.Versions().Count + (int)store.Count() + (store.NewestDay() is null ? 0 : 1)),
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
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static void Fill(string file, int size)
    {
        // The store makes its tables; the records go straight in, as a bulk load would.
        DuckDbStore.Open(file).Dispose();
        using var connection = new DuckDBConnection(new DuckDBConnectionStringBuilder { DataSource = file }.ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        var devices = Math.Max(1, size / 300);
        command.CommandText = $"""
            INSERT INTO records
            WITH r AS (
                SELECT i, i // 40 AS session, (i // 40) % {devices} AS device, i % 10 AS step,
                    TIMESTAMP '{FirstDay:yyyy-MM-dd}' + to_days(CAST((i // 40) % 30 AS INTEGER)) + to_seconds(i % 40 * 15 + (i // 40) % 36000) AS t
                FROM range({size}) AS s(i))
            SELECT uuid(), t, t,
                CASE WHEN i % 40 = 0 AND session < {devices} THEN 'install'
                     ELSE ['level_start', 'level_failed', 'ad_displayed', 'level_resumed', 'level_start', 'level_success', 'ad_displayed', 'level_start', 'level_failed', 'session_start'][step + 1] END AS type,
                's' || session, 'd' || device, 'com.chopline.game', CASE WHEN device % 4 = 0 THEN '1.1.0' ELSE '1.0.0' END, 'linux', 6,
                1 + (i // 10) % 25, CASE WHEN step IN (1, 8) THEN i % 5000 END, NULL,
                CASE WHEN step = 2 THEN 'REWARDED' WHEN step = 6 THEN 'INTERSTITIAL' END,
                CASE WHEN step = 2 THEN 'Continue' WHEN step = 6 THEN 'Interstitial' END,
                NULL, 'coach=' || device % 3,
                chr(123) || '"type":"' || type || '","time":' || epoch_ms(t) || ',"sid":"s' || session || '","app_id":"com.chopline.game","version":"1.0.0","os":"linux","os_version":6,"udid":"d' || device || '","ab_coach":' || device % 3 || ',"level_id":"' || (1 + (i // 10) % 25) || '"' || chr(125)
            FROM r
            """;
        command.CommandTimeout = 0;
        command.ExecuteNonQuery();
    }

    private static double Median(Func<int> query)
    {
        query();
        var times = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var clock = Stopwatch.StartNew();
            query();
            times.Add(clock.Elapsed.TotalSeconds);
        }
        times.Sort();
        return times[2];
    }
}
