/*
 * Measures how fast the collector stores uploads against how fast the store's own loader takes the
 * same records. Run builds the records once in memory, times the anchor, sends them through a
 * collector process, then times the anchor again. The anchor is a delegate: BulkLoad or
 * ClientInserts prepares its input when called, and only the returned function is timed. Post does
 * the timed sending for both Run and Intake, the latter being DashboardQueries' way in to a store
 * that may already hold records. The runs must not overlap, since they share the machine and, on a
 * cluster, the same tables.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Chopline.Collector;
using DuckDB.NET.Data;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// Many clients draining their backlogs into the collector's store at once (the embedded database, or
/// a two-shard cluster started for the run): each posts batches of 500 records as the client does, the
/// next as soon as the last is answered. Beside it, in the same run and on the same records, the
/// store's own bulk path: DuckDB's read_ndjson_objects into the same columns with a key, or
/// clickhouse-client's concurrent JSONEachRow inserts of the same rows into the same cluster, once
/// before and once after the collector. Prints records a second, the collector's CPU per record and its
/// ratio to the anchor; checks that every record was stored once.
/// </summary>
public static class CollectorIngest
{
    /// <summary>
    /// Records per upload; the last body takes the remainder, so 1,200 records make bodies of 500,
    /// 500 and 200.
    /// </summary>
    private const int Batch = 500;

    public static void Run(int clients, int recordsEach, bool onCluster)
    {
        Console.WriteLine($"load average at the start: {File.ReadAllText("/proc/loadavg").Trim()}");
        var folder = Directory.CreateTempSubdirectory("chopline-bench-ingest-").FullName;
        // Null for DuckDB, where the using does nothing. The cluster outlives the try block, so it
        // is stopped after the finally has deleted this run's folder.
        using var cluster = onCluster ? new ClusterRun() : null;
        try
        {
            var texts = Enumerable.Range(0, clients).Select(c => Records(c, recordsEach)).ToList();
            // Widened before multiplying: 5,000 clients with 1,000,000 records each are
            // 5,000,000,000, more than an int holds.
            var total = (long)clients * recordsEach;
            Func<double> anchor = cluster != null ? ClientInserts(cluster, folder, texts) : BulkLoad(folder, texts);
            var name = cluster != null ? $"clickhouse-client, {clients} concurrent JSONEachRow inserts" : "DuckDB read_ndjson_objects bulk load";
            var before = anchor();
            Console.WriteLine($"anchor: {name}: {total / before:N0} records/s");
            // The collector's stored count is compared with the total, so no anchor rows may
            // remain in the shared tables. DuckDB needs no such step: the collector there gets a
            // database file of its own.
            cluster?.Empty();
            var (collectorSeconds, cpu, stored) = Collector(cluster, folder, texts);
            // By now Collector has disposed its process, so the second anchor does not compete
            // with it for the processor.
            var after = anchor();
            Console.WriteLine($"anchor again: {total / after:N0} records/s");
            var rate = total / collectorSeconds;
            // Averages the two times, not the two rates: 1,000,000 records in 4 s and then 6 s
            // give 200,000 a second, where averaging the rates would give about 208,333.
            var anchorRate = total / ((before + after) / 2);
            Console.WriteLine($"collector ingest: {clients} clients x {recordsEach} records into {(onCluster ? "the two-shard cluster" : "DuckDB")} in {collectorSeconds:F2} s: " +
                $"{rate:N0} records/s, collector CPU {cpu / total * 1e6:F2} µs per record ({cpu:F1} s)");
            Console.WriteLine($"collector / anchor: {rate / anchorRate:F2} x (goal {(onCluster ? "0.3" : "0.6")} x)");
            Console.WriteLine($"stored once: {stored} of {total} records{(stored == total ? "" : " (MISSING OR DOUBLED RECORDS)")}");
            Console.WriteLine($"load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Records a second of that many clients into the store the options name, and the collector's peak memory.</summary>
    public static (double Rate, long PeakMemory) Intake(string[] storeOptions, int clients, int recordsEach, int firstClient)
    {
        using var collector = new DevelopmentCollector(null, storeOptions);
        // Client numbers go into the session and device ids, so a caller filling one store
        // repeatedly must pass ranges that do not overlap; DashboardQueries passes 20, then 40,
        // for 20 clients each. The stored count is dropped, as only rate and memory are reported.
        var (seconds, _, _) = Post(collector, Enumerable.Range(firstClient, clients).Select(c => Records(c, recordsEach)).ToList());
        return ((long)clients * recordsEach / seconds, collector.PeakMemory);
    }

    private static (double Seconds, double Cpu, long Stored) Collector(ClusterRun? cluster, string folder, List<List<string>> texts)
    {
        var database = Path.Combine(folder, "collector.duckdb");
        using var collector = new DevelopmentCollector(null, cluster?.CollectorOptions ?? new[] { "--db", database });
        return Post(collector, texts);
    }

    private static (double Seconds, double Cpu, long Stored) Post(DevelopmentCollector collector, List<List<string>> texts)
    {
        // Encoded before the clock starts, so that building the forms does not count against the
        // collector.
        var bodies = texts.Select(Bodies).ToList();
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        // Taken once the process is up, so that its start-up is left out of the CPU per record.
        var cpuBefore = collector.Cpu;
        var clock = Stopwatch.StartNew();
        // One task per client, each awaiting its answer before the next post, so at most one
        // request per client is in flight. A non-success status throws inside its task and WaitAll
        // passes it on, ending the run without a result.
        Task.WaitAll(bodies.Select(client => Task.Run(async () =>
        {
            foreach (var body in client)
            {
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
                using var answer = await http.PostAsync(collector.Endpoint + "5", content);
                answer.EnsureSuccessStatusCode();
            }
        })).ToArray());
        var seconds = clock.Elapsed.TotalSeconds;
        var cpu = (collector.Cpu - cpuBefore).TotalSeconds;
        var total = texts.Sum(t => (long)t.Count);
        // Waits up to ten seconds for the count to reach the total, after time and CPU are already
        // read. A timeout does not throw: the short count is returned, and Run prints it as a
        // mismatch.
        SpinWait.SpinUntil(() => collector.Stored >= total, TimeSpan.FromSeconds(10));
        return (seconds, cpu, collector.Stored);
    }

    /// <summary>DuckDB's own JSON reader loading the records into a fresh file's table, typed, with a key.</summary>
    private static Func<double> BulkLoad(string folder, List<List<string>> texts)
    {
        var lines = Path.Combine(folder, "records.ndjson");
        File.WriteAllLines(lines, texts.SelectMany(t => t));
        var run = 0;
        return () =>
        {
            // The captured counter gives each call a new file, anchor0 then anchor1, so the second
            // run does not insert into the first one's table.
            var file = Path.Combine(folder, $"anchor{run++}.duckdb");
            // Opening and disposing the store leaves a file with the records table, which the
            // plain connection below then fills.
            DuckDbStore.Open(file).Dispose();
            using var connection = new DuckDBConnection(new DuckDBConnectionStringBuilder { DataSource = file }.ConnectionString);
            connection.Open();
            using var command = connection.CreateCommand();
            // No columns are named, so the SELECT must follow the table's column order. The key is
            // the first 32 hex digits of the text's SHA-256, as many as a UUID has. TRY_CAST turns
            // a missing or unreadable number into null instead of stopping the load, and a record
            // without ab_coach gets null, not a bare "coach=".
            command.CommandText = $"""
                INSERT INTO records SELECT CAST(left(sha256(json::VARCHAR), 32) AS UUID), now()::TIMESTAMP,
                    epoch_ms(TRY_CAST(json->>'time' AS BIGINT)), json->>'type', json->>'sid', json->>'udid', json->>'app_id',
                    json->>'version', json->>'os', TRY_CAST(json->>'os_version' AS INTEGER), TRY_CAST(json->>'level_id' AS INTEGER),
                    TRY_CAST(json->>'score' AS BIGINT), TRY_CAST(json->>'level_duration' AS INTEGER), json->>'ad_type', json->>'ad_source',
                    json->>'installer', 'coach=' || (json->>'ab_coach'), json::VARCHAR,
                    TRY_CAST(json->>'amount' AS BIGINT), TRY_CAST(json->>'balance' AS BIGINT), coalesce(json->>'item', json->>'source'),
                    TRY_CAST(json->>'progress' AS INTEGER)
                FROM read_ndjson_objects('{lines}')
                """;
            // Zero means no time limit, as a large load may run long.
            command.CommandTimeout = 0;
            var clock = Stopwatch.StartNew();
            command.ExecuteNonQuery();
            var seconds = clock.Elapsed.TotalSeconds;
            connection.Close();
            File.Delete(file);
            return seconds;
        };
    }

    /// <summary>A clickhouse-client per client, all at once, each inserting its rows (the collector's columns) as JSONEachRow, answered once both shards hold them.</summary>
    private static Func<double> ClientInserts(ClusterRun cluster, string folder, List<List<string>> texts)
    {
        var received = DateTime.UtcNow;
        var files = texts.Select((client, c) =>
        {
            var file = Path.Combine(folder, $"client{c}.jsonl");
            // Goes through the upload form and its parser so that the rows carry the columns the
            // collector would derive; this happens once, outside the timing.
            var datas = Encoding.UTF8.GetBytes("datas=" + Uri.EscapeDataString("[" + string.Join(",", client) + "]"));
            File.WriteAllBytes(file, JsonRows(UploadForm.Records(datas, received, out _)!));
            return file;
        }).ToList();
        // The writer's login in a file of the owner's only, so that its password shows in no process list.
        var login = Path.Combine(folder, "client.xml");
        // Created empty and restricted before the password is written, so the password is not in
        // the file while wider permissions apply.
        File.WriteAllText(login, "");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(login, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        File.WriteAllText(login, $"<config><user>{cluster.Writer.User}</user><password>{cluster.Writer.Password}</password></config>");
        return () =>
        {
            // The second call would otherwise find the collector's rows in the tables.
            cluster.Empty();
            var clock = Stopwatch.StartNew();
            // ToList starts all the processes now; left lazy, each would start only after the loop
            // below had waited for the one before.
            var inserts = files.Select(file =>
            {
                // The shell is there for the input redirection.
                var start = new ProcessStartInfo("bash") { RedirectStandardError = true };
                start.ArgumentList.Add("-c");
                start.ArgumentList.Add($"clickhouse-client --config-file '{login}' --port {cluster.NativePort} --insert_distributed_sync=1 --query 'INSERT INTO chopline.records FORMAT JSONEachRow' < '{file}'");
                return Process.Start(start)!;
            }).ToList();
            foreach (var insert in inserts)
            {
                // Read to the end before waiting: a client blocked on a full error pipe would
                // never exit.
                var error = insert.StandardError.ReadToEnd();
                insert.WaitForExit();
                if (insert.ExitCode != 0)
                {
                    throw new InvalidOperationException("clickhouse-client failed: " + error);
                }
                insert.Dispose();
            }
            var seconds = clock.Elapsed.TotalSeconds;
            cluster.Empty();
            return seconds;
        };
    }

    private static byte[] JsonRows(List<StoredRecord> records)
    {
        using var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        foreach (var r in records)
        {
            // Disposing the writer flushes the row, so the block must end before the newline is
            // added.
            using (var row = new Utf8JsonWriter(buffer, options))
            {
                row.WriteStartObject();
                row.WriteString("key", r.Key.ToString("D"));
                row.WriteNumber("received", new DateTimeOffset(r.Received).ToUnixTimeSeconds());
                Number(row, "time", r.Time);
                Text(row, "type", r.Type);
                Text(row, "sid", r.Session);
                Text(row, "udid", r.Device);
                Text(row, "app_id", r.AppId);
                Text(row, "version", r.Version);
                Text(row, "os", r.System);
                Number(row, "os_version", r.SystemVersion);
                Number(row, "level", r.Level);
                Number(row, "score", r.Score);
                Number(row, "duration", r.Duration);
                Text(row, "ad_type", r.AdType);
                Text(row, "ad_source", r.AdSource);
                Text(row, "installer", r.Installer);
                Text(row, "ab", r.AbGroups);
                // The whole record as one string value, not a nested object.
                row.WriteString("json", r.Json.Span);
                row.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
        }
        return buffer.ToArray();
    }

    private static void Text(Utf8JsonWriter row, string name, ReadOnlyMemory<byte>? value)
    {
        // Absent becomes an explicit null, while text that is present but empty stays an empty
        // string.
        if (value is { } text)
        {
            row.WriteString(name, text.Span);
        }
        else
        {
            row.WriteNull(name);
        }
    }

    private static void Number(Utf8JsonWriter row, string name, long? value)
    {
        if (value is { } number)
        {
            row.WriteNumber(name, number);
        }
        else
        {
            row.WriteNull(name);
        }
    }

    /// <summary>A client's backlog, records shaped like the game's.</summary>
    private static List<string> Records(int client, int records)
    {
        // A fixed start makes the records the same in every run.
        var start = new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        return Enumerable.Range(0, records).Select(i =>
        {
            // Record 41, for example, is a level_failed 10,250 ms after the start, with score 287
            // and level 2, as the level rises every 40 records and wraps after 30.
            var type = (i % 4) switch { 0 => "level_start", 1 => "level_failed", 2 => "ad_displayed", _ => "level_success" };
            return string.Create(CultureInfo.InvariantCulture,
                $"{{\"type\":\"{type}\",\"time\":{start + i * 250L},\"sid\":\"{client:x8}0000000000000000000000aa\",\"app_id\":\"com.chopline.game\",\"version\":\"1.0.0\",\"os\":\"linux\",\"os_version\":6,\"udid\":\"{client:x8}00000000000000000000dd\",\"ab_coach\":{client % 3},\"idfa\":\"2dbb01e8-0834-f37b-34a4-ff166553ebcd\",\"score\":{i * 7 % 5000},\"level_id\":\"{1 + i / 40 % 30}\"}}");
        }).ToList();
    }

    /// <summary>A client's backlog as ready form bodies of <see cref="Batch"/> records.</summary>
    private static List<byte[]> Bodies(List<string> records) =>
        records.Chunk(Batch).Select(batch => Encoding.ASCII.GetBytes("datas=" + Uri.EscapeDataString("[" + string.Join(",", batch) + "]"))).ToList();
}
