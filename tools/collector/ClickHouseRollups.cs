using System.Globalization;

namespace Chopline.Collector;

/// <summary>
/// The cluster's daily roll-ups, the embedded store's tables (<see cref="RollupTables"/>) in the cluster's dialect: devices by day, sessions by day,
/// devices by day and level, the level records by kind and by their won duration or failed progress
/// (what the medians need), and the ad and coin records by kind. Each shard builds its own from its own
/// records (a device's records, and so its sessions, sit on one shard), a build of a day tagged with its
/// number, which its partition carries: a page reads only a day's last recorded build, so two collectors
/// building one day at once cannot double it, and an older build's partitions are dropped whole.
/// A shard counts the rows inserted into it per day (a materialized view, so the count only grows); a
/// day is clean on a shard while that count is the one its last build started from, and a page reads
/// the days clean on every shard from the roll-ups and the others from the records, through the same
/// grain, so the two cannot differ.
/// </summary>
internal static class ClickHouseRollups
{
    /// <summary>Where a grain's query reads its records from.</summary>
    private const string From = "{records}";

    private const string Day = "toDate(toDateTime(intDiv(assumeNotNull(time), 1000), 'UTC')) AS day";

    /// <summary>The versions, systems and A/B groups seen each day, for the dashboard's filter.</summary>
    public const string DayGroups = "day_groups";

    public static readonly IReadOnlyDictionary<string, string> Grains = new Dictionary<string, string>
    {
        [DayGroups] = $"""
            SELECT {Day}, version, os, ab, count() AS records FROM {From} GROUP BY day, version, os, ab
            """,
        [RollupTables.DeviceDays] = $"""
            SELECT {Day}, udid, version, os, ab, count() AS records,
                {CountIf("type = 'install'")} AS installs,
                {CountIf("type = 'level_success'")} AS won,
                {CountIf("type = 'ad_displayed' AND ad_type = 'INTERSTITIAL'")} AS interstitials,
                {CountIf("type = 'ad_displayed' AND ad_type = 'REWARDED'")} AS rewarded,
                {CountIf("type = 'ad_displayed' AND ad_type = 'BANNER'")} AS banners
            FROM {From} GROUP BY day, udid, version, os, ab
            """,
        [RollupTables.Sessions] = $"""
            SELECT {Day}, sid, version, os, ab, min(time) AS first, max(time) AS last
            FROM {From} WHERE sid IS NOT NULL GROUP BY day, sid, version, os, ab
            """,
        [RollupTables.DeviceLevels] = $"""
            SELECT {Day}, udid, level, version, os, ab,
                {CountIf("type = 'level_start'")} AS starts,
                {CountIf("type = 'level_success'")} AS won,
                {CountIf("type = 'level_failed'")} AS failed
            FROM {From} WHERE level IS NOT NULL AND type IN ('level_start', 'level_success', 'level_failed')
            GROUP BY day, udid, level, version, os, ab
            """,
        [RollupTables.LevelCounts] = $"""
            SELECT {Day}, level, version, os, ab, type, ad_type, ad_source,
                multiIf(type = 'level_success', duration, type = 'level_failed', progress, NULL) AS value,
                count() AS n, count(score) AS scored, toFloat64(ifNull(sum(score), 0)) AS score_sum
            FROM {From}
            WHERE level IS NOT NULL AND type IN ('level_start', 'level_success', 'level_failed', 'level_resumed', 'ad_displayed')
            GROUP BY day, level, version, os, ab, type, ad_type, ad_source, value
            """,
        [RollupTables.DayCounts] = $"""
            SELECT {Day}, version, os, ab, type, ad_type, ad_source, item, count() AS records, ifNull(sum(amount), 0) AS coins
            FROM {From} WHERE type IN ('ad_displayed', 'level_resumed', 'coins_earned', 'coins_spent')
            GROUP BY day, version, os, ab, type, ad_type, ad_source, item
            """,
    };

    /// <summary>The count of rows inserted per day on a shard, and each day's builds on it with the count each started from.</summary>
    public const string StateTables = """
        CREATE TABLE IF NOT EXISTS chopline.day_inserts_local (day Date, rows UInt64) ENGINE = SummingMergeTree() ORDER BY day;
        CREATE TABLE IF NOT EXISTS chopline.rollup_days_local (day Date, build UInt64, inserted UInt64) ENGINE = MergeTree() ORDER BY (day, build)
        """;

    public const string CountingView = """
        CREATE MATERIALIZED VIEW IF NOT EXISTS chopline.day_inserts_view TO chopline.day_inserts_local AS
        SELECT toDate(toDateTime(intDiv(assumeNotNull(time), 1000), 'UTC')) AS day, count() AS rows FROM chopline.records_local WHERE time IS NOT NULL GROUP BY day
        """;

    /// <summary>The rows a shard held before it counted its inserts, counted once when the view is made.</summary>
    public const string CountBefore = """
        INSERT INTO chopline.day_inserts_local
        SELECT toDate(toDateTime(intDiv(assumeNotNull(time), 1000), 'UTC')) AS day, count() FROM chopline.records_local WHERE time IS NOT NULL GROUP BY day
        """;

    /// <summary>Per day on a shard: the rows inserted, and the count its last build started from (none: -1).</summary>
    public const string State = """
        SELECT day, inserted, if(last_build = 0, -1, toInt64(built)) FROM
            (SELECT day, sum(rows) AS inserted FROM chopline.day_inserts_local GROUP BY day)
            ALL FULL OUTER JOIN
            (SELECT day, argMax(inserted, build) AS built, max(build) AS last_build FROM chopline.rollup_days_local GROUP BY day)
            USING day
        """;

    /// <summary>A grain's rows from <paramref name="records"/>, a subquery of records rows.</summary>
    public static string Grain(string table, string records) => Grains[table].Replace(From, records, StringComparison.Ordinal);

    /// <summary>The records of these whole days, folded, from the table given, through its sorting key.</summary>
    public static string OfDays(string table, IEnumerable<DateOnly> days)
    {
        var ranges = days.Select(d => $"({Ms(d)} <= ifNull(time, 0) AND ifNull(time, 0) < {Ms(d.AddDays(1))})").ToList();
        return $"(SELECT * FROM {table} FINAL WHERE time IS NOT NULL AND ({(ranges.Count == 0 ? "0" : string.Join(" OR ", ranges))}))";
    }

    /// <summary>Milliseconds since 1970 at the start of the day.</summary>
    public static string Ms(DateOnly day) =>
        new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc)).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

    public static string Date(DateOnly day) => $"toDate('{day:yyyy-MM-dd}')";

    private static string CountIf(string condition) => $"countIf(ifNull({condition}, 0))";
}
