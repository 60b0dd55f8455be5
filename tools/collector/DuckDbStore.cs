using System.Data.Common;
using DuckDB.NET.Data;

namespace Chopline.Collector;

/// <summary>
/// The records in an embedded DuckDB file, which one process holds at a time. A record the client sends
/// again is stored once: the keys of the newest records stored are kept in a <see cref="KeyWindow"/>
/// (filled from the file's newest rows at opening), so a batch is told apart from what is stored without
/// asking the database, and only its new records go in, through the appender, in one transaction. A
/// record sent again after more than the window's count of newer records is stored again. A key index
/// in the database costs a third of the insert rate and its memory grows with the store. The panels
/// read the daily roll-ups (<see cref="DuckDbRollups"/>) and the records those do not hold yet. Every
/// filter value reaches SQL as a parameter.
/// </summary>
public sealed class DuckDbStore : IEventStore, IRollupStore
{
    /// <summary>
    /// The order here is the order in which Insert appends values, so a change must be made in both
    /// places. The table is created only when absent, so an edit here does not alter an existing
    /// file.
    /// </summary>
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

    // The newest records include those without a time of their own, by when they arrived.
    private const string ArrivedInRange = "coalesce(time, received) >= $start AND coalesce(time, received) < $end AND " + Narrowed;

    private readonly DuckDBConnection connection;
    private readonly string connectionString;

    // A connection for each insert at once: appends from several never conflict, and only the commits take turns.
    private readonly System.Collections.Concurrent.ConcurrentBag<DuckDBConnection> writing = new();
    private readonly KeyWindow keys;

    // Every record numbered below this is held by the roll-ups: the records counted when the builder last
    // found every day built, kept in the file. Until then the pages read every record no build names.
    private long held;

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
                """);
            // Roll-ups are made from the records: tables of another shape (an older collector's) are dropped and built again.
            if (DuckDbRollups.Grains.Keys.Any(table => Shape(connection, $"SELECT * FROM information_schema.tables WHERE table_name = '{table}'").Count > 0
                && !Shape(connection, "DESCRIBE " + table).SequenceEqual(Shape(connection, "DESCRIBE " + DuckDbRollups.Empty(table)))))
            {
                Execute(connection, DuckDbRollups.Drop());
            }
            Execute(connection, $"""
                {DuckDbRollups.Create()}
                SET checkpoint_threshold = '{CheckpointThreshold}';
                """);
            var store = new DuckDbStore(connection, connectionString, window);
            store.held = store.Rows("SELECT coalesce(max(rows), 0) FROM rollup_held", null, r => r.GetInt64(0))[0];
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

    /// <summary>
    /// max skips null times; with no timed record it gives one row holding NULL, hence a null day.
    /// </summary>
    public DateOnly? NewestDay() =>
        Rows("SELECT CAST(max(time) AS DATE) FROM records", null, r => r.IsDBNull(0) ? (DateOnly?)null : DateOnly.FromDateTime(r.GetDateTime(0)))[0];

    public IReadOnlyList<string> Versions() => Distinct("version");

    public IReadOnlyList<string> Systems() => Distinct("os");

    public IReadOnlyList<string> Variants() => Rows($"""
        SELECT DISTINCT unnest(string_split(ab, chr(31))) AS pair FROM (SELECT DISTINCT ab FROM {Stored("ab")} WHERE ab IS NOT NULL) ORDER BY pair
        """, null, r => r.GetString(0));

    public SummaryRow Summary(DashboardFilter filter) => Rows($"""
        WITH d AS (
            SELECT CAST(coalesce(sum(records), 0) AS BIGINT) AS records, count(DISTINCT device) AS players
            FROM {DuckDbRollups.InRange(RollupTables.DeviceDays)} WHERE {Narrowed}),
        s AS MATERIALIZED (SELECT epoch_ms(max(last)) - epoch_ms(min(first)) AS ms FROM {DuckDbRollups.InRange(RollupTables.Sessions)} WHERE {Narrowed} GROUP BY session),
        -- The median found through whole seconds: first the seconds that hold the middle places, then
        -- only the lengths in them are ordered (a median of millions of lengths costs more than this).
        b AS (SELECT ms // 1000 AS second, count(*) AS n FROM s GROUP BY ALL),
        c AS (SELECT second, n, sum(n) OVER (ORDER BY second) - n AS before, sum(n) OVER () AS total FROM b),
        k AS (SELECT second, before, (total + 1) // 2 AS low, total // 2 + 1 AS high FROM c WHERE before < total // 2 + 1 AND before + n >= (total + 1) // 2),
        middle AS (SELECT ms, before + row_number() OVER (PARTITION BY k.second ORDER BY ms) AS place, low, high FROM s JOIN k ON k.second = s.ms // 1000)
        SELECT d.records, d.players, (SELECT count(*) FROM s), (SELECT (CAST(min(ms) FILTER (WHERE place = low) AS DOUBLE) + min(ms) FILTER (WHERE place = high)) / 2000 FROM middle)
        FROM d
        """, filter, r => new SummaryRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), Real(r, 3)))[0];

    public IReadOnlyList<DailyRow> Daily(DashboardFilter filter) => Rows($"""
        WITH devices AS (
            SELECT day, device, sum(installs) AS installs
            FROM {DuckDbRollups.InRange(RollupTables.DeviceDays)} WHERE {Narrowed} GROUP BY day, device),
        d AS (SELECT day, CAST(sum(installs) AS BIGINT) AS installs, count(device) AS players FROM devices GROUP BY day),
        sessions AS (SELECT DISTINCT day, session FROM {DuckDbRollups.InRange(RollupTables.Sessions)} WHERE {Narrowed}),
        s AS (SELECT day, count(session) AS sessions FROM sessions GROUP BY day)
        SELECT d.day, d.installs, d.players, coalesce(s.sessions, 0) FROM d LEFT JOIN s ON s.day = d.day ORDER BY d.day
        """, filter, r => new DailyRow(Day(r, 0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));

    public IReadOnlyList<FunnelRow> Funnel(DashboardFilter filter) => Rows($"""
        SELECT level, {Counts("type = 'level_start'", "type = 'level_success'", "type = 'level_failed'",
            "type = 'ad_displayed' AND ad_type = 'REWARDED' AND ad_source = 'Continue'", "type = 'level_resumed'")}
        FROM {DuckDbRollups.InRange(RollupTables.LevelCounts)} WHERE {Narrowed}
        GROUP BY level ORDER BY level
        """, filter, r => new FunnelRow(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5)));

    // Players by two groupings, which cost half what a distinct count in one does; a median from the
    // values' counts: the middle value, or the mean of the two middle ones.
    public IReadOnlyList<LevelRow> Levels(DashboardFilter filter) => Rows($"""
        WITH devices AS (
            SELECT level, device, bool_or(starts > 0) AS started, bool_or(won > 0) AS won
            FROM {DuckDbRollups.InRange(RollupTables.DeviceLevels)} WHERE {Narrowed} GROUP BY level, device),
        p AS (SELECT level, count(*) FILTER (WHERE started AND device IS NOT NULL) AS started, count(*) FILTER (WHERE won AND device IS NOT NULL) AS won FROM devices GROUP BY level),
        v AS (
            SELECT level, type, value, sum(n) AS n FROM {DuckDbRollups.InRange(RollupTables.LevelCounts)}
            WHERE {Narrowed} AND type IN ('level_success', 'level_failed') AND value IS NOT NULL GROUP BY ALL),
        c AS (SELECT *, sum(n) OVER (PARTITION BY level, type ORDER BY value) AS upto, sum(n) OVER (PARTITION BY level, type) AS total FROM v),
        m AS (
            SELECT level, type, (CAST(min(value) FILTER (WHERE upto >= (total + 1) // 2) AS DOUBLE) + min(value) FILTER (WHERE upto >= total // 2 + 1)) / 2 AS median
            FROM c GROUP BY ALL)
        SELECT p.level, p.started, p.won, w.median, f.median
        FROM p LEFT JOIN m w ON w.level = p.level AND w.type = 'level_success' LEFT JOIN m f ON f.level = p.level AND f.type = 'level_failed'
        ORDER BY p.level
        """, filter, r => new LevelRow(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), Real(r, 3), Real(r, 4)));

    public IReadOnlyList<FailRow> Fails(DashboardFilter filter) => Rows($"""
        WITH devices AS (SELECT DISTINCT level, device FROM {DuckDbRollups.InRange(RollupTables.DeviceLevels)} WHERE {Narrowed} AND failed > 0 AND device IS NOT NULL),
        p AS (SELECT level, count(*) AS players FROM devices GROUP BY level),
        f AS (
            SELECT level, CAST(sum(n) AS BIGINT) AS failures, sum(score) / nullif(sum(scored), 0) AS score
            FROM {DuckDbRollups.InRange(RollupTables.LevelCounts)} WHERE {Narrowed} AND type = 'level_failed' GROUP BY level)
        SELECT f.level, f.failures, coalesce(p.players, 0), coalesce(f.score, 0) FROM f LEFT JOIN p ON p.level = f.level ORDER BY f.level
        """, filter, r => new FailRow(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetDouble(3)));

    public IReadOnlyList<AdRow> Ads(DashboardFilter filter) => Rows($"""
        WITH counted AS (SELECT * FROM {DuckDbRollups.InRange(RollupTables.DayCounts)} WHERE {Narrowed} AND type IN ('ad_displayed', 'level_resumed')),
        shown AS (
            SELECT day, coalesce(ad_type, '') AS ad_type, coalesce(ad_source, '') AS ad_source, CAST(sum(records) AS BIGINT) AS displayed
            FROM counted WHERE type = 'ad_displayed' GROUP BY ALL),
        resumed AS (SELECT day, CAST(sum(records) AS BIGINT) AS taken FROM counted WHERE type = 'level_resumed' GROUP BY ALL)
        SELECT s.day, s.ad_type, s.ad_source, s.displayed,
            CASE WHEN s.ad_type = 'REWARDED' AND s.ad_source = 'Continue' THEN coalesce(r.taken, 0) END
        FROM shown s LEFT JOIN resumed r ON r.day = s.day
        ORDER BY s.day, s.ad_type, s.ad_source
        """, filter, r => new AdRow(Day(r, 0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4)));

    public IReadOnlyList<CoinRow> Coins(DashboardFilter filter) => Rows($"""
        SELECT day, type, coalesce(item, '') AS item, CAST(sum(records) AS BIGINT), CAST(coalesce(sum(amount), 0) AS BIGINT)
        FROM {DuckDbRollups.InRange(RollupTables.DayCounts)} WHERE {Narrowed} AND type IN ('coins_earned', 'coins_spent')
        GROUP BY ALL ORDER BY day, type, item
        """, filter, r => new CoinRow(Day(r, 0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4)));

    public IReadOnlyList<VariantRow> Variants(DashboardFilter filter, DateOnly seenThrough) => Rows($"""
        WITH days AS (
            SELECT device, day, ab, won, interstitials, rewarded, banners, min(day) OVER (PARTITION BY device) AS first
            FROM {DuckDbRollups.InRange(RollupTables.DeviceDays)} WHERE {Narrowed} AND ab IS NOT NULL AND device IS NOT NULL),
        players AS (
            SELECT device, any_value(ab) AS ab, any_value(first) AS first, bool_or(day = first + 1) AS back1, bool_or(day = first + 7) AS back7,
                sum(won) > 0 AS converted, sum(won) AS levels, sum(interstitials) AS i, sum(rewarded) AS r, sum(banners) AS b
            FROM days GROUP BY device),
        pairs AS (SELECT *, unnest(string_split(ab, chr(31))) AS pair FROM players),
        -- A pair stored before names and groups were checked at arrival may not parse: it is left out.
        parsed AS (
            SELECT *, split_part(pair, '=', 1) AS test, TRY_CAST(split_part(pair, '=', 2) AS INTEGER) AS variant
            FROM pairs WHERE regexp_full_match(split_part(pair, '=', 2), '-?[0-9]+'))
        SELECT test, variant, count(*), count(*) FILTER (WHERE converted),
            count(*) FILTER (WHERE first + 1 <= $through), count(*) FILTER (WHERE first + 1 <= $through AND back1),
            count(*) FILTER (WHERE first + 7 <= $through), count(*) FILTER (WHERE first + 7 <= $through AND back7),
            {Sums("levels", "levels * levels", "i", "r", "b", "i * i", "r * r", "b * b", "i * r", "i * b", "r * b")}
        FROM parsed WHERE variant IS NOT NULL GROUP BY ALL ORDER BY test, variant
        """, filter, r => new VariantRow(r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3),
            new Share(r.GetInt64(4), r.GetInt64(5)), new Share(r.GetInt64(6), r.GetInt64(7)), r.GetInt64(8), r.GetInt64(9),
            new AdCounts(r.GetInt64(10), r.GetInt64(11), r.GetInt64(12), r.GetInt64(13), r.GetInt64(14), r.GetInt64(15), r.GetInt64(16), r.GetInt64(17), r.GetInt64(18))),
        seenThrough);

    // A cohort comes back within the range: no later than the range's end, and not before its install.
    public IReadOnlyList<RetentionRow> Retention(DashboardFilter filter, DateOnly seenThrough) => Rows($"""
        WITH days AS (SELECT device, day, installs, version, os, ab FROM {DuckDbRollups.InRange(RollupTables.DeviceDays)}),
        cohort AS (SELECT device, min(day) AS day FROM days WHERE {Narrowed} AND installs > 0 AND device IS NOT NULL GROUP BY device),
        seen AS (
            SELECT DISTINCT c.day AS installed, CAST(d.day - c.day AS INTEGER) AS later, d.device
            FROM cohort c JOIN days d ON d.device = c.device AND d.day >= c.day AND d.day - c.day <= 30 AND d.day <= $through)
        SELECT installed, later, count(*) FROM seen GROUP BY ALL ORDER BY installed, later
        """, filter, r => new RetentionRow(Day(r, 0), r.GetInt32(1), r.GetInt64(2)), seenThrough);

    /// <summary>
    /// The limit is an int written into the SQL, with negatives raised to 0. Rows are chosen by the
    /// record's own time where it has one, but ordered by arrival.
    /// </summary>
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

    private static string Counts(params string[] kinds) => string.Join(", ", kinds.Select(k => $"CAST(coalesce(sum(n) FILTER (WHERE {k}), 0) AS BIGINT)"));

    private List<string> Distinct(string column) =>
        Rows($"SELECT DISTINCT {column} FROM {Stored(column)} WHERE {column} IS NOT NULL ORDER BY {column}", null, r => r.GetString(0));

    /// <summary>A column's values over every record: the roll-ups', those of the records they do not hold yet, and the records without a time.</summary>
    private static string Stored(string column) => $"""
        (SELECT {column} FROM {RollupTables.DeviceDays}
        UNION ALL SELECT r.{column} FROM records r LEFT JOIN rollup_days b ON b.day = CAST(r.time AS DATE) WHERE r.rowid >= $since AND r.rowid >= coalesce(b.through, 0)
        UNION ALL SELECT {column} FROM records WHERE time IS NULL)
        """;

    public IReadOnlyList<DateOnly> BuildDirty(CancellationToken stop)
    {
        using var building = new DuckDBConnection(connectionString);
        building.Open();
        var since = Interlocked.Read(ref held);
        long rows;
        Dictionary<DateOnly, long> added;
        // One snapshot: the rows numbered below the count are all the records stored then, and only the
        // newer ones are counted by day (every older one is in its day's build once a pass has ended).
        using (var counting = building.BeginTransaction())
        {
            rows = Read(building, "SELECT count(*) FROM records", null, r => r.GetInt64(0))[0];
            added = Read(building, "SELECT CAST(time AS DATE), count(*) FROM records WHERE rowid >= $since AND time IS NOT NULL GROUP BY ALL", null,
                r => (Day: Day(r, 0), Count: r.GetInt64(1))).ToDictionary(c => c.Day, c => c.Count);
            counting.Commit();
        }
        var built = Read(building, "SELECT day, records FROM rollup_days", null, r => (Day: Day(r, 0), Count: r.GetInt64(1))).ToDictionary(b => b.Day, b => b.Count);
        var records = since == 0 ? added : built.Keys.Union(added.Keys).ToDictionary(day => day, day => built.GetValueOrDefault(day) + added.GetValueOrDefault(day));
        var done = new List<DateOnly>();
        foreach (var day in RollupDays.Dirty(records, built))
        {
            Build(building, day);
            done.Add(day);
            // Stopped after the day being built; the count is kept only once every dirty day is built.
            if (stop.IsCancellationRequested)
            {
                return done;
            }
        }
        using (var keeping = building.BeginTransaction())
        {
            Execute(building, "DELETE FROM rollup_held");
            Execute(building, $"INSERT INTO rollup_held VALUES ({rows})");
            keeping.Commit();
        }
        Interlocked.Exchange(ref held, rows);
        return done;
    }

    /// <summary>A day's roll-ups replaced in one transaction, with the count of its records and of all the rows it saw.</summary>
    private static void Build(DuckDBConnection connection, DateOnly day)
    {
        using var transaction = connection.BeginTransaction();
        foreach (var table in DuckDbRollups.Grains.Keys)
        {
            Execute(connection, $"DELETE FROM {table} WHERE day = $day", day);
            Execute(connection, DuckDbRollups.Build(table), day);
        }
        Execute(connection, "DELETE FROM rollup_days WHERE day = $day", day);
        Execute(connection, """
            INSERT INTO rollup_days SELECT $day, (SELECT count(*) FROM records WHERE time >= $start AND time < $end), (SELECT count(*) FROM records)
            """, day);
        transaction.Commit();
    }

    private static void Execute(DuckDBConnection connection, string sql, DateOnly? day = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        if (day is { } d)
        {
            Add(command, "day", d);
            Add(command, "start", d.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc));
            Add(command, "end", d.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc));
        }
        command.ExecuteNonQuery();
    }

    /// <summary>The first two columns of each row, as text: names and types of a DESCRIBE.</summary>
    private static List<string> Shape(DuckDBConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add(reader.GetValue(0) + " " + reader.GetValue(1));
        }
        return rows;
    }

    /// <summary>A parameter, when the statement names it.</summary>
    private static void Add(DuckDBCommand command, string name, object value)
    {
        if (command.CommandText.Contains("$" + name, StringComparison.Ordinal))
        {
            command.Parameters.Add(new DuckDBParameter(name, value));
        }
    }

    /// <summary>Runs a query on a connection of its own, so the dashboard reads while uploads are stored.</summary>
    private List<T> Rows<T>(string sql, DashboardFilter? filter, Func<DbDataReader, T> row, DateOnly? through = null)
    {
        // The same file opened again in this process shares the open database.
        using var reading = new DuckDBConnection(connectionString);
        reading.Open();
        return Read(reading, sql, filter, row, through);
    }

    private List<T> Read<T>(DuckDBConnection connection, string sql, DashboardFilter? filter, Func<DbDataReader, T> row, DateOnly? through = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        if (filter != null)
        {
            Add(command, "start", filter.Start);
            Add(command, "end", filter.End);
            Add(command, "from", filter.From);
            Add(command, "to", filter.To);
            Add(command, "every_version", filter.Version == null);
            Add(command, "version", filter.Version ?? "");
            Add(command, "every_os", filter.Os == null);
            Add(command, "os", filter.Os ?? "");
            Add(command, "every_variant", filter.Variant == null);
            Add(command, "variant", filter.Variant ?? "");
        }
        Add(command, "since", Interlocked.Read(ref held));
        if (through is { } day)
        {
            Add(command, "through", day);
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
