using System.Data.Common;
using DuckDB.NET.Data;

namespace Chopline.Collector;

/// <summary>
/// The records in an embedded DuckDB file, which one process holds at a time. A record the client sends
/// again is stored once: the keys of the newest records stored are kept in a <see cref="KeyWindow"/>
/// (filled from the file's newest rows at opening), so a batch is told apart from what is stored without
/// asking the database, and only its new records go in, through the appender, in one transaction. A
/// record sent again after more than the window's count of newer records is stored again. A key index
/// in the database costs a third of the insert rate and its memory grows with the store. Every filter
/// value reaches SQL as a parameter.
/// </summary>
public sealed class DuckDbStore : IEventStore
{
    private const string Columns = """
        key UUID NOT NULL, received TIMESTAMP NOT NULL, time TIMESTAMP, type VARCHAR, sid VARCHAR, udid VARCHAR,
        app_id VARCHAR, version VARCHAR, os VARCHAR, os_version INTEGER, level INTEGER, score BIGINT, duration INTEGER,
        ad_type VARCHAR, ad_source VARCHAR, installer VARCHAR, ab VARCHAR, json VARCHAR NOT NULL
        """;

    // Added since the first files were made: a file of then gets them at its next opening, after the
    // others, where the appender writes them too.
    private const string LaterColumns = """
        ALTER TABLE records ADD COLUMN IF NOT EXISTS amount BIGINT;
        ALTER TABLE records ADD COLUMN IF NOT EXISTS balance BIGINT;
        ALTER TABLE records ADD COLUMN IF NOT EXISTS item VARCHAR;
        ALTER TABLE records ADD COLUMN IF NOT EXISTS progress INTEGER;
        """;

    // The filter of every dashboard panel, every value as a parameter.
    private const string Narrowed = """
        ($every_version OR version = $version) AND ($every_os OR os = $os)
        AND ($every_variant OR list_contains(string_split(coalesce(ab, ''), chr(31)), $variant))
        """;

    private const string InRange = "time >= $start AND time < $end AND " + Narrowed;

    // The newest records include those without a time of their own, by when they arrived.
    private const string ArrivedInRange = "coalesce(time, received) >= $start AND coalesce(time, received) < $end AND " + Narrowed;

    private readonly DuckDBConnection connection;
    private readonly string connectionString;

    // A connection for each insert at once: appends from several never conflict, and only the commits take turns.
    private readonly System.Collections.Concurrent.ConcurrentBag<DuckDBConnection> writing = new();
    private readonly KeyWindow keys;

    private DuckDbStore(DuckDBConnection connection, string connectionString, int window)
    {
        this.connection = connection;
        this.connectionString = connectionString;
        keys = new KeyWindow(window);
    }

    /// <summary>The keys of this many of the newest records are remembered by default (about 50 bytes each).</summary>
    public const int DefaultWindow = 1 << 21;

    /// <summary>Opens or creates the file; throws when it cannot (another process holds it, not a database, no access).</summary>
    public static DuckDbStore Open(string file, int window = DefaultWindow)
    {
        var connectionString = new DuckDBConnectionStringBuilder { DataSource = file }.ConnectionString;
        var connection = new DuckDBConnection(connectionString);
        try
        {
            connection.Open();
            Execute(connection, $"""
                CREATE TABLE IF NOT EXISTS records ({Columns});
                {LaterColumns}
                SET checkpoint_threshold = '{CheckpointThreshold}';
                """);
            var store = new DuckDbStore(connection, connectionString, window);
            // Rows are numbered in the order they were stored: the newest are the window's.
            store.keys.Remember(store.Rows($"SELECT key FROM records WHERE rowid >= (SELECT count(*) FROM records) - {window} ORDER BY rowid", null, r => r.GetGuid(0)));
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The write-ahead log is folded into the file once it holds this much: each fold costs as much as
    /// many inserts, and a log of this size is read back in about a second after a crash.
    /// </summary>
    private const string CheckpointThreshold = "256MB";

    public int Writers => 3;

    public IReadOnlySet<Guid> Insert(IReadOnlyList<StoredRecord> records, Action<IReadOnlyList<StoredRecord>>? beforeInsert = null)
    {
        var added = keys.Claim(records.Select(r => r.Key));
        if (added.Count == 0)
        {
            return added;
        }
        if (!writing.TryTake(out var own))
        {
            own = new DuckDBConnection(connectionString);
            own.Open();
        }
        try
        {
            beforeInsert?.Invoke(records.Where(r => added.Contains(r.Key)).ToList());
            Append(own, records, added);
        }
        catch
        {
            // Not in the file: the client's next try must find them new.
            keys.Release(added);
            throw;
        }
        finally
        {
            writing.Add(own);
        }
        return added;
    }

    /// <summary>The first record of each key in <paramref name="added"/>, in one transaction.</summary>
    private static void Append(DuckDBConnection connection, IReadOnlyList<StoredRecord> records, HashSet<Guid> added)
    {
        var written = new HashSet<Guid>(added.Count);
        using var transaction = connection.BeginTransaction();
        using (var appender = connection.CreateAppender("records"))
        {
            foreach (var r in records)
            {
                if (!added.Contains(r.Key) || !written.Add(r.Key))
                {
                    continue;
                }
                var row = appender.CreateRow();
                row.AppendValue(r.Key).AppendValue(r.Received).AppendValue(r.TimeUtc);
                Text(row, r.Type);
                Text(row, r.Session);
                Text(row, r.Device);
                Text(row, r.AppId);
                Text(row, r.Version);
                Text(row, r.System);
                row.AppendValue(r.SystemVersion).AppendValue(r.Level).AppendValue(r.Score).AppendValue(r.Duration);
                Text(row, r.AdType);
                Text(row, r.AdSource);
                Text(row, r.Installer);
                Text(row, r.AbGroups);
                Text(row, r.Json);
                row.AppendValue(r.Amount).AppendValue(r.Balance);
                Text(row, r.Item);
                row.AppendValue(r.Progress);
                row.EndRow();
            }
        }
        transaction.Commit();
    }

    /// <summary>A text as its UTF-8 bytes, NUL included, with no string made of it.</summary>
    private static void Text(IDuckDBAppenderRow row, ReadOnlyMemory<byte>? text)
    {
        if (text is { } bytes)
        {
            row.AppendValue(System.Runtime.InteropServices.MemoryMarshal.AsMemory(bytes).Span);
        }
        else
        {
            row.AppendNullValue();
        }
    }

    public long Count() => Rows("SELECT count(*) FROM records", null, r => r.GetInt64(0))[0];

    public DateOnly? NewestDay() =>
        Rows("SELECT CAST(max(time) AS DATE) FROM records", null, r => r.IsDBNull(0) ? (DateOnly?)null : DateOnly.FromDateTime(r.GetDateTime(0)))[0];

    public IReadOnlyList<string> Versions() => Distinct("version");

    public IReadOnlyList<string> Systems() => Distinct("os");

    public IReadOnlyList<string> Variants() => Rows("""
        SELECT DISTINCT unnest(string_split(ab, chr(31))) AS pair FROM (SELECT DISTINCT ab FROM records WHERE ab IS NOT NULL) ORDER BY pair
        """, null, r => r.GetString(0));

    // Each part reads the records itself: through one shared selection of the range the same answer took
    // 2.5 times as long at 10M records.
    public SummaryRow Summary(DashboardFilter filter) => Rows($"""
        WITH s AS (SELECT epoch_ms(max(time)) - epoch_ms(min(time)) AS ms FROM records WHERE {InRange} AND sid IS NOT NULL GROUP BY sid)
        SELECT (SELECT count(*) FROM records WHERE {InRange}), (SELECT count(DISTINCT udid) FROM records WHERE {InRange}),
            (SELECT count(*) FROM s), (SELECT median(ms) / 1000.0 FROM s)
        """, filter, r => new SummaryRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), Real(r, 3)))[0];

    public IReadOnlyList<DailyRow> Daily(DashboardFilter filter) => Rows($"""
        SELECT CAST(time AS DATE) AS day, count(*) FILTER (WHERE type = 'install'), count(DISTINCT udid), count(DISTINCT sid)
        FROM records WHERE {InRange} GROUP BY day ORDER BY day
        """, filter, r => new DailyRow(Day(r, 0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));

    public IReadOnlyList<FunnelRow> Funnel(DashboardFilter filter) => Rows($"""
        SELECT level,
            count(*) FILTER (WHERE type = 'level_start'),
            count(*) FILTER (WHERE type = 'level_success'),
            count(*) FILTER (WHERE type = 'level_failed'),
            count(*) FILTER (WHERE type = 'ad_displayed' AND ad_type = 'REWARDED' AND ad_source = 'Continue'),
            count(*) FILTER (WHERE type = 'level_resumed')
        FROM records
        WHERE {InRange} AND level IS NOT NULL AND type IN ('level_start', 'level_success', 'level_failed', 'level_resumed', 'ad_displayed')
        GROUP BY level ORDER BY level
        """, filter, r => new FunnelRow(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5)));

    public IReadOnlyList<LevelRow> Levels(DashboardFilter filter) => Rows($"""
        SELECT level,
            count(DISTINCT udid) FILTER (WHERE type = 'level_start'),
            count(DISTINCT udid) FILTER (WHERE type = 'level_success'),
            median(duration) FILTER (WHERE type = 'level_success'),
            median(progress) FILTER (WHERE type = 'level_failed')
        FROM records WHERE {InRange} AND level IS NOT NULL AND type IN ('level_start', 'level_success', 'level_failed')
        GROUP BY level ORDER BY level
        """, filter, r => new LevelRow(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), Real(r, 3), Real(r, 4)));

    public IReadOnlyList<FailRow> Fails(DashboardFilter filter) => Rows($"""
        SELECT level, count(*), count(DISTINCT udid), coalesce(avg(score), 0)
        FROM records WHERE {InRange} AND type = 'level_failed' AND level IS NOT NULL
        GROUP BY level ORDER BY level
        """, filter, r => new FailRow(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetDouble(3)));

    public IReadOnlyList<AdRow> Ads(DashboardFilter filter) => Rows($"""
        WITH shown AS (
            SELECT CAST(time AS DATE) AS day, coalesce(ad_type, '') AS ad_type, coalesce(ad_source, '') AS ad_source, count(*) AS displayed
            FROM records WHERE {InRange} AND type = 'ad_displayed' GROUP BY ALL),
        resumed AS (
            SELECT CAST(time AS DATE) AS day, count(*) AS taken
            FROM records WHERE {InRange} AND type = 'level_resumed' GROUP BY ALL)
        SELECT s.day, s.ad_type, s.ad_source, s.displayed,
            CASE WHEN s.ad_type = 'REWARDED' AND s.ad_source = 'Continue' THEN coalesce(r.taken, 0) END
        FROM shown s LEFT JOIN resumed r ON r.day = s.day
        ORDER BY s.day, s.ad_type, s.ad_source
        """, filter, r => new AdRow(Day(r, 0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4)));

    public IReadOnlyList<CoinRow> Coins(DashboardFilter filter) => Rows($"""
        SELECT CAST(time AS DATE) AS day, type, coalesce(item, '') AS item, count(*), CAST(coalesce(sum(amount), 0) AS BIGINT)
        FROM records WHERE {InRange} AND type IN ('coins_earned', 'coins_spent')
        GROUP BY ALL ORDER BY day, type, item
        """, filter, r => new CoinRow(Day(r, 0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4)));

    public IReadOnlyList<VariantRow> Variants(DashboardFilter filter, DateOnly seenThrough) => Rows($"""
        WITH players AS (
            SELECT udid, any_value(ab) AS ab, min(CAST(time AS DATE)) AS first, list(DISTINCT CAST(time AS DATE)) AS days,
                bool_or(type = 'level_success') AS converted,
                count(*) FILTER (WHERE type = 'level_success') AS levels,
                count(*) FILTER (WHERE type = 'ad_displayed' AND ad_type = 'INTERSTITIAL') AS i,
                count(*) FILTER (WHERE type = 'ad_displayed' AND ad_type = 'REWARDED') AS r,
                count(*) FILTER (WHERE type = 'ad_displayed' AND ad_type = 'BANNER') AS b
            FROM records WHERE {InRange} AND ab IS NOT NULL AND udid IS NOT NULL GROUP BY udid),
        pairs AS (SELECT *, unnest(string_split(ab, chr(31))) AS pair FROM players),
        -- A pair stored before names and groups were checked at arrival may not parse: it is left out.
        parsed AS (
            SELECT *, split_part(pair, '=', 1) AS test, TRY_CAST(split_part(pair, '=', 2) AS INTEGER) AS variant
            FROM pairs WHERE regexp_full_match(split_part(pair, '=', 2), '-?[0-9]+'))
        SELECT test, variant, count(*), count(*) FILTER (WHERE converted),
            count(*) FILTER (WHERE first + 1 <= $through), count(*) FILTER (WHERE first + 1 <= $through AND list_contains(days, first + 1)),
            count(*) FILTER (WHERE first + 7 <= $through), count(*) FILTER (WHERE first + 7 <= $through AND list_contains(days, first + 7)),
            {Sums("levels", "levels * levels", "i", "r", "b", "i * i", "r * r", "b * b", "i * r", "i * b", "r * b")}
        FROM parsed WHERE variant IS NOT NULL GROUP BY ALL ORDER BY test, variant
        """, filter, r => new VariantRow(r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3),
            new Share(r.GetInt64(4), r.GetInt64(5)), new Share(r.GetInt64(6), r.GetInt64(7)), r.GetInt64(8), r.GetInt64(9),
            new AdCounts(r.GetInt64(10), r.GetInt64(11), r.GetInt64(12), r.GetInt64(13), r.GetInt64(14), r.GetInt64(15), r.GetInt64(16), r.GetInt64(17), r.GetInt64(18))),
        seenThrough);

    public IReadOnlyList<RetentionRow> Retention(DashboardFilter filter, DateOnly seenThrough) => Rows($"""
        WITH cohort AS (
            SELECT udid, min(CAST(time AS DATE)) AS day
            FROM records WHERE {InRange} AND type = 'install' AND udid IS NOT NULL GROUP BY udid),
        seen AS (
            SELECT DISTINCT udid, CAST(time AS DATE) AS day
            FROM records WHERE time IS NOT NULL AND CAST(time AS DATE) <= $through AND udid IN (SELECT udid FROM cohort))
        SELECT c.day, CAST(s.day - c.day AS INTEGER) AS later, count(DISTINCT c.udid)
        FROM cohort c JOIN seen s ON s.udid = c.udid AND s.day >= c.day AND s.day - c.day <= 30
        GROUP BY ALL ORDER BY c.day, later
        """, filter, r => new RetentionRow(Day(r, 0), r.GetInt32(1), r.GetInt64(2)), seenThrough);

    public IReadOnlyList<NewestRow> Newest(DashboardFilter filter, int count) => Rows($"""
        SELECT received, time, type, udid, level, json
        FROM records WHERE {ArrivedInRange} ORDER BY received DESC, time DESC LIMIT {Math.Max(0, count)}
        """, filter, r => new NewestRow(r.GetDateTime(0), r.IsDBNull(1) ? null : r.GetDateTime(1),
            r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
            r.IsDBNull(4) ? null : r.GetInt32(4), r.GetString(5)));

    public void Dispose()
    {
        foreach (var own in writing)
        {
            own.Dispose();
        }
        connection.Dispose();
    }

    private static DateOnly Day(DbDataReader reader, int column) => DateOnly.FromDateTime(reader.GetDateTime(column));

    private static double? Real(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetDouble(column);

    private static string Sums(params string[] terms) => string.Join(", ", terms.Select(t => $"CAST(coalesce(sum({t}), 0) AS BIGINT)"));

    private List<string> Distinct(string column) =>
        Rows($"SELECT DISTINCT {column} FROM records WHERE {column} IS NOT NULL ORDER BY {column}", null, r => r.GetString(0));

    private static void Execute(DuckDBConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Runs a query on a connection of its own, so the dashboard reads while uploads are stored.</summary>
    private List<T> Rows<T>(string sql, DashboardFilter? filter, Func<DbDataReader, T> row, DateOnly? through = null)
    {
        // The same file opened again in this process shares the open database.
        using (var reading = new DuckDBConnection(connectionString))
        {
            reading.Open();
            using var command = reading.CreateCommand();
            command.CommandText = sql;
            if (filter != null)
            {
                command.Parameters.Add(new DuckDBParameter("start", filter.Start));
                command.Parameters.Add(new DuckDBParameter("end", filter.End));
                command.Parameters.Add(new DuckDBParameter("every_version", filter.Version == null));
                command.Parameters.Add(new DuckDBParameter("version", filter.Version ?? ""));
                command.Parameters.Add(new DuckDBParameter("every_os", filter.Os == null));
                command.Parameters.Add(new DuckDBParameter("os", filter.Os ?? ""));
                command.Parameters.Add(new DuckDBParameter("every_variant", filter.Variant == null));
                command.Parameters.Add(new DuckDBParameter("variant", filter.Variant ?? ""));
            }
            if (through is { } day)
            {
                command.Parameters.Add(new DuckDBParameter("through", day));
            }
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(row(reader));
            }
            return rows;
        }
    }
}
