namespace Chopline.Collector;

/// <summary>
/// The embedded store's daily roll-ups, at the grain the panels need: devices by day, sessions by day,
/// devices by day and level, the level records by kind and by their won duration or failed progress
/// (what the medians need), and the ad and coin records by kind. Players and sessions are kept as 128-bit hashes of their ids, as
/// records are by their key, so that distinct counts over a month group numbers, not strings. Each table
/// is made from its grain's query, and a page reads the records the roll-ups do not hold yet through the
/// same query, so the two cannot differ.
/// </summary>
internal static class DuckDbRollups
{
    /// <summary>Where a grain's query reads its records from.</summary>
    private const string From = "{records}";

    public static readonly IReadOnlyDictionary<string, string> Grains = new Dictionary<string, string>
    {
        [RollupTables.DeviceDays] = $"""
            SELECT CAST(time AS DATE) AS day, md5_number(udid) AS device, version, os, ab, count(*) AS records,
                count(*) FILTER (WHERE type = 'install') AS installs,
                count(*) FILTER (WHERE type = 'level_success') AS won,
                count(*) FILTER (WHERE type = 'ad_displayed' AND ad_type = 'INTERSTITIAL') AS interstitials,
                count(*) FILTER (WHERE type = 'ad_displayed' AND ad_type = 'REWARDED') AS rewarded,
                count(*) FILTER (WHERE type = 'ad_displayed' AND ad_type = 'BANNER') AS banners
            FROM {From} GROUP BY ALL
            """,
        [RollupTables.Sessions] = $"""
            SELECT CAST(time AS DATE) AS day, md5_number(sid) AS session, version, os, ab, min(time) AS first, max(time) AS last
            FROM {From} WHERE sid IS NOT NULL GROUP BY ALL
            """,
        [RollupTables.DeviceLevels] = $"""
            SELECT CAST(time AS DATE) AS day, md5_number(udid) AS device, level, version, os, ab,
                count(*) FILTER (WHERE type = 'level_start') AS starts,
                count(*) FILTER (WHERE type = 'level_success') AS won,
                count(*) FILTER (WHERE type = 'level_failed') AS failed
            FROM {From} WHERE level IS NOT NULL AND type IN ('level_start', 'level_success', 'level_failed') GROUP BY ALL
            """,
        // Scores summed as reals: the mean needs no more, and no score can overflow a build.
        [RollupTables.LevelCounts] = $"""
            SELECT CAST(time AS DATE) AS day, level, version, os, ab, type, ad_type, ad_source,
                CASE type WHEN 'level_success' THEN duration WHEN 'level_failed' THEN progress END AS value,
                count(*) AS n, count(score) AS scored, CAST(sum(score) AS DOUBLE) AS score
            FROM {From}
            WHERE level IS NOT NULL AND type IN ('level_start', 'level_success', 'level_failed', 'level_resumed', 'ad_displayed')
            GROUP BY ALL
            """,
        [RollupTables.DayCounts] = $"""
            SELECT CAST(time AS DATE) AS day, version, os, ab, type, ad_type, ad_source, item, count(*) AS records, sum(amount) AS amount
            FROM {From} WHERE type IN ('ad_displayed', 'level_resumed', 'coins_earned', 'coins_spent') GROUP BY ALL
            """,
    };

    /// <summary>
    /// The tables, made empty from their grains; the count of records and of rows each day was built
    /// from; and the rows every build holds, as of the last pass that built every dirty day.
    /// </summary>
    public static string Create() =>
        string.Join("\n", Grains.Keys.Select(table => $"CREATE TABLE IF NOT EXISTS {table} AS {Empty(table)};"))
        + "\nCREATE TABLE IF NOT EXISTS rollup_days (day DATE NOT NULL, records BIGINT NOT NULL, through BIGINT NOT NULL);"
        + "\nCREATE TABLE IF NOT EXISTS rollup_held (rows BIGINT NOT NULL);";

    /// <summary>A grain's query of no records: what its table's columns are.</summary>
    public static string Empty(string table) => Grain(table, "(SELECT * FROM records WHERE false)");

    /// <summary>Every roll-up, to be built again from the records.</summary>
    public static string Drop() =>
        string.Join("\n", Grains.Keys.Append("rollup_days").Append("rollup_held").Select(table => $"DROP TABLE IF EXISTS {table};"));

    /// <summary>One day's rows, from its records (between $start and $end).</summary>
    public static string Build(string table) => $"INSERT INTO {table} {Grain(table, "(SELECT * FROM records WHERE time >= $start AND time < $end)")}";

    /// <summary>
    /// A table's rows of the days from $from to $to, with those of the records the roll-ups do not hold
    /// yet. Rows are numbered in the order they were stored, and a day's build holds exactly the rows
    /// before the count it saw (its "through"): what it lacks is that day's rows from there on. Every row
    /// before $since (the rows counted when the builder last found every day built) is held.
    /// </summary>
    public static string InRange(string table) => $"""
        (SELECT * FROM {table} WHERE day >= $from AND day <= $to
        UNION ALL
        {Grain(table, """
            (SELECT r.* FROM records r LEFT JOIN rollup_days b ON b.day = CAST(r.time AS DATE)
            WHERE r.rowid >= $since AND r.rowid >= coalesce(b.through, 0) AND r.time >= $start AND r.time < $end)
            """)}) AS {table}
        """;

    private static string Grain(string table, string records) => Grains[table].Replace(From, records, StringComparison.Ordinal);
}
