using System.Diagnostics;
using Chopline.Collector;
using DuckDB.NET.Data;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// The dashboard's queries over a database of many records, made in bulk by SQL: 30 days of
/// sessions of 40 records (starts, failures, wins, continues, ads), a device for every 300 records.
/// Prints each query's median time over five runs for one day and for the whole month, in the embedded
/// database or on a two-shard cluster started for the run.
/// </summary>
public static class DashboardQueries
{
    public static readonly int[] DefaultSizes = { 1_000_000, 10_000_000 };

    private static readonly DateOnly FirstDay = new(2026, 3, 1);

    public static void Run(IReadOnlyList<int> sizes, bool onCluster)
    {
        using var cluster = onCluster ? new ClusterRun() : null;
        foreach (var size in sizes)
        {
            var folder = Directory.CreateTempSubdirectory("chopline-bench-queries-").FullName;
            try
            {
                var file = Path.Combine(folder, "events.duckdb");
                var made = Stopwatch.StartNew();
                if (cluster != null)
                {
                    Fill(cluster, size);
                }
                else
                {
                    Fill(file, size);
                }
                Console.WriteLine($"dashboard queries at {size:N0} records {(cluster != null ? "on the two-shard cluster" : "in DuckDB")} (made in {made.Elapsed.TotalSeconds:F1} s):");
                using IEventStore store = cluster != null ? new ClickHouseStore(cluster.Servers, cluster.Writer, cluster.Reader, TimeSpan.FromMinutes(10)) : DuckDbStore.Open(file);
                Time(store);
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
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
    }

    /// <summary>The same records as the embedded store's, made by the cluster's SQL into an emptied table.</summary>
    private static void Fill(ClusterRun cluster, int size)
    {
        cluster.Empty();
        var devices = Math.Max(1, size / 300);
        cluster.Query($$"""
            INSERT INTO chopline.records (key, received, time, type, sid, udid, app_id, version, os, os_version, level, score, duration, ad_type, ad_source, installer, ab, json)
            SELECT generateUUIDv4(), t, toUInt64(t) * 1000, kind,
                concat('s', toString(session)), concat('d', toString(device)), 'com.chopline.game', if(device % 4 = 0, '1.1.0', '1.0.0'), 'linux', 6,
                toInt32(1 + intDiv(i, 10) % 25), if(step IN (1, 8), toInt64(i % 5000), NULL), NULL,
                multiIf(step = 2, 'REWARDED', step = 6, 'INTERSTITIAL', NULL),
                multiIf(step = 2, 'Continue', step = 6, 'Interstitial', NULL),
                NULL, concat('coach=', toString(device % 3)),
                concat('{"type":"', kind, '","time":', toString(toUInt64(t) * 1000), ',"sid":"s', toString(session), '","app_id":"com.chopline.game","version":"1.0.0","os":"linux","os_version":6,"udid":"d', toString(device), '","ab_coach":', toString(device % 3), ',"level_id":"', toString(1 + intDiv(i, 10) % 25), '"}')
            FROM (
                SELECT number AS i, intDiv(number, 40) AS session, intDiv(number, 40) % {{devices}} AS device, number % 10 AS step,
                    toDateTime('{{FirstDay:yyyy-MM-dd}} 00:00:00', 'UTC') + (intDiv(number, 40) % 30) * 86400 + (number % 40 * 15 + intDiv(number, 40) % 36000) AS t,
                    if(number % 40 = 0 AND session < {{devices}}, 'install',
                        ['level_start', 'level_failed', 'ad_displayed', 'level_resumed', 'level_start', 'level_success', 'ad_displayed', 'level_start', 'level_failed', 'session_start'][step + 1]) AS kind
                FROM system.numbers LIMIT {{size}})
            """);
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
