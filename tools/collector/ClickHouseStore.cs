using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;

namespace Chopline.Collector;

/// <summary>
/// The records in the two-shard ClickHouse cluster's Distributed table, through its HTTP interface, so
/// that any number of collectors can share it. A record is stored once: a collector claims each key in
/// its own <see cref="KeyWindow"/> (a batch sent again to it is not sent on), and, since another
/// collector may take the same record and MergeTree enforces no key, the table folds rows of one key
/// together and every query that a second row could change reads it with FINAL. Only where the copy
/// (<c>--out</c>) must hold each record once are a batch's keys looked up in the table before its new
/// records go in. Inserts run several at a time, as tab-separated rows, each shard's rows straight into
/// its own table (by the Distributed table's rule, <see cref="ShardRoute"/>), answered once every shard
/// holds its rows. The only texts from outside that reach SQL are the app version, the system and the variant, each through
/// <see cref="Quote"/>; days are formatted numbers and keys are formatted GUIDs.
/// </summary>
public sealed class ClickHouseStore : IEventStore, IRollupStore
{
    private const string Folded = "chopline.records FINAL";

    // Without FINAL, for questions a second row of a record cannot change: a minimum, a maximum, what is
    // distinct. Folding at read is most of such a query's time.
    private const string Unfolded = "chopline.records";

    // Whole days of the record's time, which is milliseconds since 1970.
    private const string Day = "toDate(toDateTime(intDiv(time, 1000), 'UTC'))";

    // The time as the table is sorted by it: a range of it reads only the rows of its days.
    private const string SortedTime = "ifNull(time, 0)";

    private const string InsertColumns = "key, received, time, type, sid, udid, app_id, version, os, os_version, level, score, duration, ad_type, ad_source, installer, ab, json, amount, balance, item, progress";

    private readonly IReadOnlyList<Uri> servers;
    private readonly ClickHouseLogin writer;
    private readonly ClickHouseLogin reader;
    private readonly HttpClient http;
    private readonly KeyWindow keys;
    private readonly bool lookUp;
    private readonly object routeGate = new();
    private ShardRoute? route;
    private bool routeKnown;
    private bool rolledUp;
    private int next;

    /// <param name="servers">Servers of the cluster, each tried in turn when one does not answer.</param>
    /// <param name="writer">The user that inserts (and looks up the keys of what it inserts).</param>
    /// <param name="reader">A read-only user for the dashboard's queries, or null to ask them as the writer.</param>
    /// <param name="lookUp">Whether a batch's keys are looked up in the table, so that what is new is known across collectors.</param>
    public ClickHouseStore(IReadOnlyList<Uri> servers, ClickHouseLogin writer, ClickHouseLogin? reader, TimeSpan timeout, bool lookUp = false, int window = DuckDbStore.DefaultWindow)
    {
        this.servers = servers;
        this.writer = writer;
        this.reader = reader ?? writer;
        this.lookUp = lookUp;
        keys = new KeyWindow(window);
        http = new HttpClient { Timeout = timeout };
    }

    /// <summary>Where the records go, for the collector's lines.</summary>
    public string Name => "ClickHouse at " + string.Join(", ", servers.Select(s => s.GetLeftPart(UriPartial.Authority)));

    /// <summary>
    /// Null when the records table is there; the reason when a server answers without it, or refuses
    /// the collector (a user it does not know). A cluster not answering yet is no reason not to start:
    /// uploads get 503 until it does.
    /// </summary>
    public string? Unusable()
    {
        try
        {
            const string Table = "SELECT count() FROM system.tables WHERE database = 'chopline' AND name = 'records'";
            var found = Rows(Table, r => r.Whole(0), writer, "");
            // The reader is asked too, so a wrong password of either stops the start.
            Rows(Table, r => r.Whole(0), reader, "");
            if (found[0] != 1)
            {
                return $"{Name} has no table chopline.records: start the cluster with tools/clickhouse/cluster start";
            }
            // Now rather than in the first uploads' time.
            Route();
            return null;
        }
        catch (StoreUnavailableException e) when (!e.Refused)
        {
            return null;
        }
        catch (StoreUnavailableException e)
        {
            return e.Message;
        }
    }

    /// <summary>A ClickHouse string literal holding exactly <paramref name="text"/>: only a backslash and a quote need escaping.</summary>
    private static string Quote(string text) => "'" + text.Replace(@"\", @"\\", StringComparison.Ordinal).Replace("'", @"\'", StringComparison.Ordinal) + "'";

    /// <summary>Inserts at once: each waits on the shards, which have cores to spare for the next.</summary>
    public int Writers => 4;

    public IReadOnlySet<Guid> Insert(IReadOnlyList<StoredRecord> records, Action<IReadOnlyList<StoredRecord>>? beforeInsert = null)
    {
        var added = keys.Claim(records.Select(r => r.Key));
        if (added.Count == 0)
        {
            return added;
        }
        try
        {
            var fresh = new List<StoredRecord>(added.Count);
            var taken = new HashSet<Guid>(added.Count);
            fresh.AddRange(records.Where(r => added.Contains(r.Key) && taken.Add(r.Key)));
            if (lookUp)
            {
                var stored = Stored(fresh);
                fresh.RemoveAll(r => stored.Contains(r.Key));
                added.ExceptWith(stored);
            }
            if (fresh.Count > 0)
            {
                beforeInsert?.Invoke(fresh);
                Store(fresh);
            }
            return added;
        }
        catch
        {
            keys.Release(added);
            throw;
        }
    }

    /// <summary>
    /// Each shard's rows straight into its own table, all shards at once, when the route is known; else
    /// through the Distributed table. Either way the insert is answered once every shard holds its rows.
    /// </summary>
    private void Store(List<StoredRecord> fresh)
    {
        if (Route() is not { } route)
        {
            Send($"INSERT INTO chopline.records ({InsertColumns}) FORMAT TabSeparated", TabSeparated.Rows(fresh), writer, "insert_distributed_sync=1");
            return;
        }
        var sends = fresh.GroupBy(r => route.ShardOf(r.Device))
            .Select(shard => SendAsync($"INSERT INTO chopline.records_local ({InsertColumns}) FORMAT TabSeparated", TabSeparated.Rows(shard.ToList()), writer, "", route.Servers[shard.Key]))
            .ToArray();
        try
        {
            Task.WaitAll(sends);
        }
        catch (AggregateException e)
        {
            ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
    }

    /// <summary>
    /// The shards' servers among the collector's, asked once (again after a failure to ask): null when
    /// some shard has none of them, or the Distributed table shards by another rule.
    /// </summary>
    private ShardRoute? Route()
    {
        lock (routeGate)
        {
            if (!routeKnown)
            {
                route = ShardRoute.From(servers.Select(server => (server, Rows(ShardRoute.Question,
                    r => new ShardRoute.ClusterView(r.Whole32(0), r.Pairs(1), r.Text(2) ?? ""), writer, "", new[] { server })[0])).ToList());
                if (route != null)
                {
                    PrepareRollups(route);
                }
                routeKnown = true;
            }
            return route;
        }
    }

    /// <summary>
    /// Each shard's roll-up tables, made from their grains' columns, its counts of inserted rows (from
    /// all it held before, the first time) and its builds, and the Distributed tables a page reads them through.
    /// </summary>
    private void PrepareRollups(ShardRoute shards)
    {
        foreach (var server in shards.Servers.SelectMany(s => s))
        {
            var to = new[] { server };
            foreach (var statement in ClickHouseRollups.StateTables.Split(';'))
            {
                Execute(statement, to);
            }
            if (Rows("SELECT count() FROM system.tables WHERE database = 'chopline' AND name = 'day_inserts_view'", r => r.Whole(0), writer, "", to)[0] == 0)
            {
                // A row inserted between the two is counted twice: a count only has to change when rows come.
                Execute(ClickHouseRollups.CountingView, to);
                Execute(ClickHouseRollups.CountBefore, to);
            }
            foreach (var table in ClickHouseRollups.Grains.Keys)
            {
                var columns = Columns(ClickHouseRollups.Grain(table, "(SELECT * FROM chopline.records_local WHERE 0)"), to);
                Execute($"CREATE TABLE IF NOT EXISTS chopline.{table}_local ({columns}, build UInt64) ENGINE = MergeTree() PARTITION BY (day, build) ORDER BY day", to);
                Execute($"CREATE TABLE IF NOT EXISTS chopline.{table} AS chopline.{table}_local ENGINE = Distributed(chopline, chopline, {table}_local, rand())", to);
            }
        }
        rolledUp = true;
    }

    /// <summary>The days dirty on some shard, or null when the cluster has no roll-ups the collector can read.</summary>
    private HashSet<DateOnly>? Dirty()
    {
        if (Route() is not { } shards || !rolledUp)
        {
            return null;
        }
        return shards.Servers.SelectMany(DirtyOn).ToHashSet();
    }

    private IReadOnlyList<DateOnly> DirtyOn(IReadOnlyList<Uri> shard)
    {
        var state = Rows(ClickHouseRollups.State, r => (Day: r.Day(0), Inserted: r.Whole(1), Built: r.Whole(2)), writer, "", shard);
        return RollupDays.Dirty(state.ToDictionary(d => d.Day, d => d.Inserted), state.Where(d => d.Built >= 0).ToDictionary(d => d.Day, d => d.Built));
    }

    public IReadOnlyList<DateOnly> BuildDirty(CancellationToken stop)
    {
        if (Route() is not { } shards || !rolledUp)
        {
            return Array.Empty<DateOnly>();
        }
        var dirty = shards.Servers.Select(shard => (Shard: shard, Days: DirtyOn(shard).ToHashSet())).ToList();
        var built = new List<DateOnly>();
        foreach (var day in dirty.SelectMany(d => d.Days).Distinct().Order())
        {
            foreach (var (shard, _) in dirty.Where(d => d.Days.Contains(day)))
            {
                Build(shard, day);
            }
            built.Add(day);
            // Stopped after the day being built.
            if (stop.IsCancellationRequested)
            {
                break;
            }
        }
        return built;
    }

    /// <summary>
    /// One day's roll-ups on one shard from its records as they are now, under a build number of its own;
    /// then the build is recorded with the count of inserted rows taken before it read any, and older
    /// builds' partitions are dropped.
    /// </summary>
    private void Build(IReadOnlyList<Uri> shard, DateOnly day)
    {
        var date = ClickHouseRollups.Date(day);
        var inserted = Rows($"SELECT sum(rows) FROM chopline.day_inserts_local WHERE day = {date}", r => r.Whole(0), writer, "", shard)[0];
        // Later builds number higher, whichever collector makes them.
        var build = (DateTime.UtcNow.Ticks / TimeSpan.TicksPerMillisecond * 1000) + Random.Shared.Next(1000);
        foreach (var table in ClickHouseRollups.Grains.Keys)
        {
            Execute($"INSERT INTO chopline.{table}_local SELECT *, toUInt64({build}) FROM ({ClickHouseRollups.Grain(table, ClickHouseRollups.OfDays("chopline.records_local", new[] { day }))})", shard);
        }
        Execute($"INSERT INTO chopline.rollup_days_local VALUES ('{day:yyyy-MM-dd}', {build}, {inserted})", shard);
        foreach (var table in ClickHouseRollups.Grains.Keys)
        {
            var older = Rows($"""
                SELECT DISTINCT toUInt64(splitByChar('-', partition_id)[2]) AS old FROM system.parts
                WHERE database = 'chopline' AND table = '{table}_local' AND active AND startsWith(partition_id, '{day:yyyyMMdd}-') AND old < {build}
                """, r => r.Whole(0), writer, "", shard);
            foreach (var old in older)
            {
                Execute($"ALTER TABLE chopline.{table}_local DROP PARTITION ('{day:yyyy-MM-dd}', {old})", shard);
            }
        }
    }

    private void Execute(string sql, IReadOnlyList<Uri> to) => Send(sql, null, writer, "", to);

    /// <summary>The columns of a query's answer, as a table's definition ("name Type, …").</summary>
    private string Columns(string sql, IReadOnlyList<Uri> to)
    {
        using var document = JsonDocument.Parse(Send(sql + "\nFORMAT JSONCompact", null, writer, "", to));
        return string.Join(", ", document.RootElement.GetProperty("meta").EnumerateArray().Select(c => $"{c.GetProperty("name").GetString()} {c.GetProperty("type").GetString()}"));
    }

    /// <summary>
    /// The keys among these that the table holds, looked up within the batch's span of times, which the
    /// sorting key finds without reading the rest. A list of (time, key) pairs would be exact, but the
    /// tens of thousands of a busy moment's uploads pass the server's limit on a query's parts.
    /// </summary>
    private HashSet<Guid> Stored(List<StoredRecord> fresh)
    {
        var list = string.Join(",", fresh.Select(r => $"'{r.Key:D}'"));
        var times = fresh.Select(r => r.Time ?? 0).ToList();
        // A lookup of many keys is long.
        return Rows($"SELECT DISTINCT key FROM {Unfolded} WHERE {SortedTime} BETWEEN {times.Min()} AND {times.Max()} AND key IN ({list})", r => r.Key(0),
            writer, "max_query_size=104857600").ToHashSet();
    }

    // The devices' days hold every record with a time a Date can hold; the few others (none, or past
    // 2106, whose day wraps) are found through the sorting key.
    public long Count() => Rows($"""
        SELECT (SELECT sum(records) FROM {Rolled(RollupTables.DeviceDays, Ever, Dirty())})
            + (SELECT count() FROM {Folded} WHERE ({SortedTime} = 0 AND time IS NULL) OR {SortedTime} >= 4294967296000)
        """, r => r.Whole(0))[0];

    public DateOnly? NewestDay() =>
        Rows($"SELECT if(count() = 0, NULL, max(day)) FROM {Rolled(ClickHouseRollups.DayGroups, Ever, Dirty())}", r => r.IsNull(0) ? (DateOnly?)null : r.Day(0))[0];

    public IReadOnlyList<string> Versions() => Values("version");

    public IReadOnlyList<string> Systems() => Values("os");

    public IReadOnlyList<string> Variants() => Rows($"""
        SELECT DISTINCT arrayJoin(splitByChar('\x1F', assumeNotNull(ab))) AS pair FROM {Stored("ab")} WHERE ab IS NOT NULL ORDER BY pair
        """, r => r.Text(0)!);

    public SummaryRow Summary(DashboardFilter filter)
    {
        var dirty = Dirty();
        return Rows($"""
            SELECT
                (SELECT sum(records) FROM {Rolled(RollupTables.DeviceDays, filter, dirty)} WHERE {Narrowed(filter)}),
                (SELECT {Distinct("udid")} FROM {Rolled(RollupTables.DeviceDays, filter, dirty)} WHERE {Narrowed(filter)}),
                (SELECT {Distinct("sid")} FROM {Rolled(RollupTables.Sessions, filter, dirty)} WHERE {Narrowed(filter)}),
                (SELECT median((last - first) / 1000) FROM (
                    SELECT max(last) AS last, min(first) AS first FROM {Rolled(RollupTables.Sessions, filter, dirty)} WHERE {Narrowed(filter)} GROUP BY sid))
            """, r => new SummaryRow(r.Whole(0), r.Whole(1), r.Whole(2), r.RealOrNull(3)))[0];
    }

    public IReadOnlyList<DailyRow> Daily(DashboardFilter filter)
    {
        var dirty = Dirty();
        return Rows($"""
            SELECT day, installs, players, sessions FROM
                (SELECT day, sum(installs) AS installs, {Distinct("udid")} AS players
                FROM {Rolled(RollupTables.DeviceDays, filter, dirty)} WHERE {Narrowed(filter)} GROUP BY day)
                ANY LEFT JOIN
                (SELECT day, {Distinct("sid")} AS sessions FROM {Rolled(RollupTables.Sessions, filter, dirty)} WHERE {Narrowed(filter)} GROUP BY day)
                USING day
            ORDER BY day
            """, r => new DailyRow(r.Day(0), r.Whole(1), r.Whole(2), r.Whole(3)));
    }

    public IReadOnlyList<FunnelRow> Funnel(DashboardFilter filter) => Rows($"""
        SELECT level,
            {SumIf("type = 'level_start'")},
            {SumIf("type = 'level_success'")},
            {SumIf("type = 'level_failed'")},
            {SumIf("type = 'ad_displayed' AND ad_type = 'REWARDED' AND ad_source = 'Continue'")},
            {SumIf("type = 'level_resumed'")}
        FROM {Rolled(RollupTables.LevelCounts, filter, Dirty())} WHERE {Narrowed(filter)}
        GROUP BY level ORDER BY level
        """, r => new FunnelRow(r.Whole32(0), r.Whole(1), r.Whole(2), r.Whole(3), r.Whole(4), r.Whole(5)));

    // A median from the values' counts: the middle value, or the mean of the two middle ones.
    public IReadOnlyList<LevelRow> Levels(DashboardFilter filter)
    {
        var dirty = Dirty();
        return Rows($"""
            SELECT level, started, won, {Median("won_values")}, {Median("failed_values")} FROM
                (SELECT level,
                    uniqExactIf(assumeNotNull(udid), udid IS NOT NULL AND starts > 0) AS started,
                    uniqExactIf(assumeNotNull(udid), udid IS NOT NULL AND won > 0) AS won
                FROM {Rolled(RollupTables.DeviceLevels, filter, dirty)} WHERE {Narrowed(filter)} GROUP BY level)
                ANY LEFT JOIN
                (SELECT level,
                    arraySort(groupArrayIf((toFloat64(assumeNotNull(value)), n), type = 'level_success')) AS won_values,
                    arraySort(groupArrayIf((toFloat64(assumeNotNull(value)), n), type = 'level_failed')) AS failed_values
                FROM (SELECT level, assumeNotNull(type) AS type, value, sum(n) AS n FROM {Rolled(RollupTables.LevelCounts, filter, dirty)}
                    WHERE {Narrowed(filter)} AND type IN ('level_success', 'level_failed') AND value IS NOT NULL GROUP BY level, type, value)
                GROUP BY level)
                USING level
            ORDER BY level
            """, r => new LevelRow(r.Whole32(0), r.Whole(1), r.Whole(2), r.RealOrNull(3), r.RealOrNull(4)));
    }

    public IReadOnlyList<FailRow> Fails(DashboardFilter filter)
    {
        var dirty = Dirty();
        return Rows($"""
            SELECT level, failures, players, if(scored = 0, 0, score / scored) FROM
                (SELECT level, sum(n) AS failures, sum(scored) AS scored, sum(score_sum) AS score
                FROM {Rolled(RollupTables.LevelCounts, filter, dirty)} WHERE {Narrowed(filter)} AND type = 'level_failed' GROUP BY level)
                ANY LEFT JOIN
                (SELECT level, uniqExactIf(assumeNotNull(udid), udid IS NOT NULL) AS players
                FROM {Rolled(RollupTables.DeviceLevels, filter, dirty)} WHERE {Narrowed(filter)} AND failed > 0 GROUP BY level)
                USING level
            ORDER BY level
            """, r => new FailRow(r.Whole32(0), r.Whole(1), r.Whole(2), r.Real(3)));
    }

    public IReadOnlyList<AdRow> Ads(DashboardFilter filter)
    {
        var counted = Rolled(RollupTables.DayCounts, filter, Dirty());
        return Rows($"""
            SELECT day, kind, place, displayed, if(kind = 'REWARDED' AND place = 'Continue', taken, NULL)
            FROM (
                SELECT day, ifNull(ad_type, '') AS kind, ifNull(ad_source, '') AS place, sum(records) AS displayed
                FROM {counted} WHERE {Narrowed(filter)} AND type = 'ad_displayed' GROUP BY day, kind, place)
            ANY LEFT JOIN (
                SELECT day, sum(records) AS taken FROM {counted} WHERE {Narrowed(filter)} AND type = 'level_resumed' GROUP BY day) USING day
            ORDER BY day, kind, place
            """, r => new AdRow(r.Day(0), r.Text(1)!, r.Text(2)!, r.Whole(3), r.IsNull(4) ? null : r.Whole(4)));
    }

    public IReadOnlyList<CoinRow> Coins(DashboardFilter filter) => Rows($"""
        SELECT day, assumeNotNull(type) AS kind, ifNull(item, '') AS what, sum(records), sum(coins)
        FROM {Rolled(RollupTables.DayCounts, filter, Dirty())} WHERE {Narrowed(filter)} AND type IN ('coins_earned', 'coins_spent')
        GROUP BY day, kind, what ORDER BY day, kind, what
        """, r => new CoinRow(r.Day(0), r.Text(1)!, r.Text(2)!, r.Whole(3), r.Whole(4)));

    public IReadOnlyList<VariantRow> Variants(DashboardFilter filter, DateOnly seenThrough)
    {
        var through = ClickHouseRollups.Date(seenThrough);
        return Rows($"""
            SELECT test, toInt32(variant), count(), countIf(converted = 1),
                countIf(first + 1 <= {through}), countIf(first + 1 <= {through} AND has(days, first + 1)),
                countIf(first + 7 <= {through}), countIf(first + 7 <= {through} AND has(days, first + 7)),
                sum(levels), sum(levels * levels), sum(i), sum(r), sum(b), sum(i * i), sum(r * r), sum(b * b), sum(i * r), sum(i * b), sum(r * b)
            FROM (
                SELECT splitByChar('=', pair)[1] AS test, splitByChar('=', pair)[2] AS text, toInt64OrZero(text) AS variant,
                    converted, first, days, levels, i, r, b
                FROM (
                    SELECT udid, any(assumeNotNull(ab)) AS groups, min(day) AS first, groupUniqArray(day) AS days,
                        max(won > 0) AS converted, toUInt64(sum(won)) AS levels,
                        toUInt64(sum(interstitials)) AS i, toUInt64(sum(rewarded)) AS r, toUInt64(sum(banners)) AS b
                    FROM {Rolled(RollupTables.DeviceDays, filter, Dirty())} WHERE {Narrowed(filter)} AND ab IS NOT NULL AND udid IS NOT NULL GROUP BY udid)
                ARRAY JOIN splitByChar('\x1F', groups) AS pair)
            -- A pair stored before names and groups were checked at arrival may not parse: it is left out.
            WHERE match(text, '^-?[0-9]+$') AND length(text) <= 11 AND variant BETWEEN -2147483648 AND 2147483647
            GROUP BY test, variant ORDER BY test, variant
            """, r => new VariantRow(r.Text(0)!, r.Whole32(1), r.Whole(2), r.Whole(3),
                new Share(r.Whole(4), r.Whole(5)), new Share(r.Whole(6), r.Whole(7)), r.Whole(8), r.Whole(9),
                new AdCounts(r.Whole(10), r.Whole(11), r.Whole(12), r.Whole(13), r.Whole(14), r.Whole(15), r.Whole(16), r.Whole(17), r.Whole(18))));
    }

    // A cohort is seen on any later day up to the day given, whatever the filter.
    public IReadOnlyList<RetentionRow> Retention(DashboardFilter filter, DateOnly seenThrough)
    {
        var dirty = Dirty();
        return Rows($"""
            SELECT installed, toInt32(seen - installed) AS later, uniqExact(udid)
            FROM (
                SELECT assumeNotNull(udid) AS udid, min(day) AS installed
                FROM {Rolled(RollupTables.DeviceDays, filter, dirty)} WHERE {Narrowed(filter)} AND installs > 0 AND udid IS NOT NULL GROUP BY udid)
            ALL INNER JOIN (
                SELECT DISTINCT assumeNotNull(udid) AS udid, day AS seen
                FROM {Rolled(RollupTables.DeviceDays, Ever with { To = seenThrough }, dirty)} WHERE udid IS NOT NULL) USING udid
            WHERE seen >= installed AND seen - installed <= 30
            GROUP BY installed, later ORDER BY installed, later
            """, r => new RetentionRow(r.Day(0), r.Whole32(1), r.Whole(2)));
    }

    // The newest keys first, from the small columns only, then just their rows, read whole: both through
    // the sorting key (records without a time sort as 0, so its first part finds them too). A second
    // copy of a record the table has not folded yet is left out here rather than by FINAL, which would
    // fold every row of the range first: twice as many keys are taken as are shown, enough while a
    // record has at most two rows. The rows are asked for a few thousand keys at a time, each query
    // well within the server's limit on a query's size.
    public IReadOnlyList<NewestRow> Newest(DashboardFilter filter, int count)
    {
        var newest = Rows($"""
            SELECT key, ifNull(time, 0) FROM (
                SELECT key, time, received FROM {Unfolded} WHERE {InRange(filter)}
                UNION ALL
                SELECT key, time, received FROM {Unfolded} WHERE {SortedTime} = 0 AND time IS NULL AND {InRange(filter, "toUInt64(received) * 1000")})
            ORDER BY received DESC, time DESC LIMIT {(2 * Math.Max(0, count)).ToString(CultureInfo.InvariantCulture)}
            """, r => (Key: r.Key(0), Time: r.Whole(1)));
        return newest.Chunk(2_000).SelectMany(some => Rows($"""
                SELECT received, time, type, udid, level, json, key FROM {Unfolded}
                WHERE {SortedTime} IN ({string.Join(",", some.Select(n => n.Time.ToString(CultureInfo.InvariantCulture)).Distinct())})
                    AND key IN ({string.Join(",", some.Select(n => $"'{n.Key:D}'"))})
                """, r => (Key: r.Key(6), Row: new NewestRow(r.Time(0), r.IsNull(1) ? null : DateTime.UnixEpoch.AddMilliseconds(r.Whole(1)),
                r.Text(2), r.Text(3), r.IsNull(4) ? null : r.Whole32(4), r.Text(5)!))))
            .DistinctBy(n => n.Key).Select(n => n.Row)
            .OrderByDescending(n => n.Received).ThenByDescending(n => n.Time).Take(count).ToList();
    }

    public void Dispose() => http.Dispose();

    // Aggregates of a nullable column are null where every value is: these count none as none.
    private static string CountIf(string condition) => $"countIf(ifNull({condition}, 0))";

    private static string Distinct(string column) => $"ifNull(uniqExact({column}), 0)";

    private List<string> Values(string column) =>
        Rows($"SELECT DISTINCT {column} FROM {Stored(column)} WHERE {column} IS NOT NULL ORDER BY {column}", r => r.Text(0)!);

    /// <summary>A column's values over every record: each day's groups, and the records without a time (found through the sorting key).</summary>
    private string Stored(string column) => $"""
        (SELECT {column} FROM {Rolled(ClickHouseRollups.DayGroups, Ever, Dirty())}
        UNION ALL SELECT {column} FROM {Unfolded} WHERE {SortedTime} = 0 AND time IS NULL)
        """;

    // Every day a Date column holds.
    private static readonly DashboardFilter Ever = new(new DateOnly(1970, 1, 1), new DateOnly(2105, 12, 31), null);

    private static string SumIf(string condition) => $"sumIf(n, ifNull({condition}, 0))";

    // Nothing when no value was counted.
    private static string Median(string values) => $"""
        if(length({values}) = 0, NULL,
            (arrayFirst((v, upto) -> upto >= intDiv(arrayCumSum(arrayMap(x -> x.2, {values}))[-1] + 1, 2), {values}, arrayCumSum(arrayMap(x -> x.2, {values}))).1
            + arrayFirst((v, upto) -> upto >= intDiv(arrayCumSum(arrayMap(x -> x.2, {values}))[-1], 2) + 1, {values}, arrayCumSum(arrayMap(x -> x.2, {values}))).1) / 2)
        """;

    /// <summary>The filter's version, system and variant, for the rows of a grain.</summary>
    private static string Narrowed(DashboardFilter filter)
    {
        var narrowed = "1";
        if (filter.Version is { } version)
        {
            narrowed += $" AND version = {Quote(version)}";
        }
        if (filter.Os is { } os)
        {
            narrowed += $" AND os = {Quote(os)}";
        }
        if (filter.Variant is { } variant)
        {
            narrowed += $" AND has(splitByChar('\\x1F', ifNull(ab, '')), {Quote(variant)})";
        }
        return narrowed;
    }

    /// <summary>
    /// A grain's rows of the filter's days: the roll-ups' last build of each day clean on every shard, and
    /// the others' from the records, folded. Without roll-ups (some shard has no server of the
    /// collector's), every day's from the records.
    /// </summary>
    private static string Rolled(string table, DashboardFilter filter, HashSet<DateOnly>? dirty)
    {
        var from = filter.From;
        var to = filter.To;
        var records = dirty == null
            ? $"(SELECT * FROM {Folded} WHERE {InRange(filter with { Version = null, Os = null, Variant = null })})"
            : ClickHouseRollups.OfDays("chopline.records", dirty.Where(d => d >= from && d <= to).Order());
        var raw = $"SELECT *, toUInt64(0) AS build FROM ({ClickHouseRollups.Grain(table, records)})";
        if (dirty == null)
        {
            return $"({raw})";
        }
        var skipped = dirty.Count == 0 ? "" : $" AND day NOT IN ({string.Join(", ", dirty.Order().Select(ClickHouseRollups.Date))})";
        return $"""
            (SELECT * FROM chopline.{table} WHERE day >= {ClickHouseRollups.Date(from)} AND day <= {ClickHouseRollups.Date(to)}{skipped}
                AND (day, build) IN (SELECT day, max(build) FROM chopline.rollup_days_local GROUP BY day)
            UNION ALL
            {raw})
            """;
    }

    /// <summary>The filter of every panel: the range as whole milliseconds, the version quoted.</summary>
    private static string InRange(DashboardFilter filter, string time = SortedTime)
    {
        var start = new DateTimeOffset(filter.Start).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        var end = new DateTimeOffset(filter.End).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        var range = time == SortedTime ? $"time IS NOT NULL AND {time} >= {start} AND {time} < {end}" : $"{time} >= {start} AND {time} < {end}";
        return $"{range} AND {Narrowed(filter)}";
    }

    private List<T> Rows<T>(string sql, Func<ClickHouseRow, T> row, ClickHouseLogin? login = null, string settings = "", IReadOnlyList<Uri>? to = null)
    {
        using var document = JsonDocument.Parse(Send(sql + "\nFORMAT JSONCompact", null, login ?? reader, settings, to));
        return document.RootElement.GetProperty("data").EnumerateArray().Select(values => row(new ClickHouseRow(values))).ToList();
    }

    /// <summary>
    /// Sends a query (with <paramref name="data"/>, an insert's rows, after it) to the servers in turn
    /// (the collector's, or those given), from the one after the last used, until one answers.
    /// </summary>
    private byte[] Send(string sql, ReadOnlyMemory<byte>? data, ClickHouseLogin login, string settings, IReadOnlyList<Uri>? to = null) =>
        SendAsync(sql, data, login, settings, to).GetAwaiter().GetResult();

    private async Task<byte[]> SendAsync(string sql, ReadOnlyMemory<byte>? data, ClickHouseLogin login, string settings, IReadOnlyList<Uri>? to = null)
    {
        var targets = to ?? servers;
        var first = Interlocked.Increment(ref next);
        var failures = new List<string>();
        for (var i = 0; i < targets.Count; i++)
        {
            var server = targets[(int)((uint)(first + i) % targets.Count)];
            // The query is the body, or, before an insert's rows, in the address.
            var address = data == null
                ? new Uri(server, "?" + settings)
                : new Uri(server, "?query=" + Uri.EscapeDataString(sql) + "&" + settings);
            using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new ReadOnlyMemoryContent(data ?? Encoding.UTF8.GetBytes(sql)) };
            request.Headers.Authorization = login.Header;
            HttpResponseMessage answer;
            try
            {
                answer = await http.SendAsync(request).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                failures.Add($"{server.GetLeftPart(UriPartial.Authority)} does not answer ({e.Message})");
                continue;
            }
            using (answer)
            {
                var body = await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                if (!answer.IsSuccessStatusCode)
                {
                    // An answer is ClickHouse's own: another server of the cluster would say the same.
                    var reason = Encoding.UTF8.GetString(body).Split('\n', 2)[0].Trim();
                    throw new StoreUnavailableException($"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} answered {(int)answer.StatusCode}: {reason}") { Refused = true };
                }
                return body;
            }
        }
        throw new StoreUnavailableException(string.Join("; ", failures));
    }
}
