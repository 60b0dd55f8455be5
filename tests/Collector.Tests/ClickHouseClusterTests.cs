/*
 * Runs the cluster script against real ClickHouse servers and checks how rows are spread, who may
 * log in and what a taken port does. xUnit makes a new instance for each test, so each has its own
 * folder and port base, and Dispose stops the servers before it deletes the folder they were
 * started with. Cluster calls the script; Query and Refused send statements over HTTP through Send
 * and assert success or refusal. A start must come before any Query without a login, because that
 * reads the writer's password from a file in the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>The two-shard cluster, started and stopped by its script on Debian's ClickHouse server.</summary>
public sealed class ClickHouseClusterTests : IDisposable
{
    private const int Devices = 40;
    /// <summary>
    /// The received time below has room for one digit of the record number, so this must stay at 10
    /// or less.
    /// </summary>
    private const int RecordsPerDevice = 3;
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-clickhouse-test-").FullName;
    /// <summary>
    /// The full name is needed because inside this class Cluster means the method below. A shard
    /// answers HTTP at this base plus its number.
    /// </summary>
    private readonly int portBase = global::Chopline.Collector.Tests.Cluster.FreePortBase();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    [SkippableFact]
    public async Task RowsWrittenThroughTheDistributedTableSpreadOverBothShardsByDevice()
    {
        global::Chopline.Collector.Tests.Cluster.SkipUnlessInstalled();
        var (started, startOutput) = Cluster("start");
        Assert.True(started == 0, startOutput);
        // Read while the servers run, so that after the stop the processes themselves can be
        // looked up and not just the script's word taken.
        var pids = Enumerable.Range(1, 2).Select(n => int.Parse(File.ReadAllText(Path.Combine(folder, $"shard{n}", "server.pid")), CultureInfo.InvariantCulture)).ToList();

        var rows = new StringBuilder();
        for (var device = 0; device < Devices; device++)
        {
            for (var record = 0; record < RecordsPerDevice; record++)
            {
                /// <summary>
                /// One JSON object a line, as JSONEachRow reads it. The key joins device and record
                /// number, so no two rows share one. The scores of a device are 0, 10 and 20, and
                /// the time in milliseconds is the received time in UTC plus the record number.
                /// </summary>
                rows.Append(CultureInfo.InvariantCulture, $$"""
                    {"key":"00000000-0000-0000-{{device:D4}}-{{record:D12}}","received":"2026-03-01 09:30:0{{record}}","time":{{1772357400000 + record}},"type":"level_failed","sid":"s{{device}}","udid":"device-{{device}}","app_id":"com.chopline.game","version":"1.0.0","os":"linux","os_version":6,"level":{{record + 1}},"score":{{10 * record}},"ad_type":null,"ad_source":null,"ab":"colour={{device % 2}}","json":"{\"type\":\"level_failed\"}"}
                    """).Append('\n');
            }
        }
        // The statement goes in the address and the rows in the body. Without the synchronous
        // setting the server may answer before the rows have reached the other shard, and the
        // counts below could come out short.
        await Query(1, "INSERT INTO chopline.records FORMAT JSONEachRow", rows.ToString(), synchronous: true);

        var total = Devices * RecordsPerDevice;
        // The distributed table must give all 120 rows whichever shard is asked; Count below reads
        // the local tables, which hold only a shard's own.
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), await Query(1, "SELECT count() FROM chopline.records"));
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), await Query(2, "SELECT count() FROM chopline.records"));
        var onShards = new[] { await Count(1, "count()"), await Count(2, "count()") };
        // From 1 to 119 rows: neither shard may be empty or hold everything.
        Assert.All(onShards, rowsOnShard => Assert.InRange(rowsOnShard, 1, total - 1));
        Assert.Equal(total, onShards.Sum());
        // A device's records sit on one shard: the devices of the two shards add up to all of them.
        Assert.Equal(Devices, await Count(1, "uniqExact(udid)") + await Count(2, "uniqExact(udid)"));
        // 0 + 10 + 20: a lost scoring row would lower the sum and a doubled one raise it.
        Assert.Equal("30", await Query(2, "SELECT sum(score) FROM chopline.records WHERE udid = 'device-7'"));

        // A start over running servers is turned down with exit code 2, and the stop that follows
        // still finds both of them.
        var (again, againOutput) = Cluster("start");
        Assert.Equal(2, again);
        Assert.Contains("shard 1 already runs", againOutput, StringComparison.Ordinal);

        var (stopped, stopOutput) = Cluster("stop");
        Assert.True(stopped == 0, stopOutput);
        Assert.Equal("shard 1 stopped\nshard 2 stopped", stopOutput.Trim());
        Assert.All(pids, pid => Assert.False(IsRunning(pid), $"the server {pid} still runs after the stop"));
        // Exit code 3 is the script's status for a cluster that is not running.
        Assert.Equal(3, Cluster("status").Exit);
    }

    [SkippableFact]
    // The cluster runs on Debian's server only.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task OnlyTheUsersWithTheirPasswordsGetInAndTheReaderWritesNothing()
    {
        global::Chopline.Collector.Tests.Cluster.SkipUnlessInstalled();
        var (started, startOutput) = Cluster("start");
        Assert.True(started == 0, startOutput);
        var passwords = new[] { "chopline", "chopline_reader" }.ToDictionary(user => user, user => Path.Combine(folder, user + ".password"));
        foreach (var file in passwords.Values)
        {
            Assert.Matches("^[A-Za-z0-9]{32}$", File.ReadAllText(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        // The servers' own copies hold the writer's password (the shards log in to each other with it).
        Assert.All(new[] { "shard1/config.xml", "shard1/users.xml", "client.xml" }, file =>
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, file))));
        var writer = new ClickHouseLogin("chopline", File.ReadAllText(passwords["chopline"]));
        var reader = new ClickHouseLogin("chopline_reader", File.ReadAllText(passwords["chopline_reader"]));

        // Without a login no Authorization header is sent, and ClickHouse then takes the user to
        // be default, which this cluster does not have.
        Assert.Contains("Unknown user default", await Refused(null, "SELECT 1"), StringComparison.Ordinal);
        Assert.Contains("Wrong password", await Refused(writer with { Password = "guess" }, "SELECT 1"), StringComparison.Ordinal);
        // The message is checked as well as the failure, so a statement that fails for another
        // reason does not pass. This matters for the url() query below, which could also fail
        // because nothing answers at its address.
        Assert.Contains("readonly mode", await Refused(reader, "CREATE TABLE chopline.intruder (a UInt8) ENGINE = Memory"), StringComparison.Ordinal);
        Assert.Contains("readonly mode", await Refused(reader, "DROP TABLE chopline.records_local"), StringComparison.Ordinal);
        Assert.Contains("readonly mode", await Refused(reader, "SELECT * FROM url('http://127.0.0.1:1/', CSV, 'a String')"), StringComparison.Ordinal);
        // The reader's counterpart to the refusals: the same login may still select.
        Assert.Equal("0", await Query(1, "SELECT count() FROM chopline.records FINAL", login: reader));
        Assert.Equal("0", await Query(2, "SELECT count() FROM system.tables WHERE name = 'intruder'"));

        // The passwords are made once: a later start keeps them.
        Assert.True(Cluster("stop").Exit == 0);
        var (again, againOutput) = Cluster("start");
        Assert.True(again == 0, againOutput);
        Assert.Equal(writer.Password, File.ReadAllText(passwords["chopline"]));
        // The password read before the restart still opens the second shard, so the servers use
        // the kept one too.
        Assert.Equal("0", await Query(2, "SELECT count() FROM chopline.records", login: writer));
    }

    [SkippableFact]
    public void APortInUseStopsTheStartBeforeAnyServerRuns()
    {
        global::Chopline.Collector.Tests.Cluster.SkipUnlessInstalled();
        // Holds one of the cluster's ports until the test ends; the script must name exactly this
        // port in its message.
        using var squatter = new TcpListener(IPAddress.Loopback, portBase + 12);
        squatter.Start();
        var (exit, output) = Cluster("start");
        Assert.Equal(2, exit);
        Assert.Equal($"cluster: port {portBase + 12} is already in use (set CHOPLINE_CLICKHOUSE_PORT_BASE to move the cluster)", output.Trim());
        // No process id file for the first shard shows that the ports are checked before a server
        // is started.
        Assert.False(File.Exists(Path.Combine(folder, "shard1", "server.pid")));
    }

    public void Dispose()
    {
        // A failed test must not leave its servers behind.
        if (File.Exists(Path.Combine(folder, "ports")))
        {
            // The result is not checked: the cluster may already be stopped by the test, and the
            // folder must be deleted in either case.
            Cluster("stop");
        }
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private (int Exit, string Output) Cluster(string action) => global::Chopline.Collector.Tests.Cluster.RunScript(action, folder, portBase);

    /// <summary>As the writer unless told: the rows reach both shards before the insert is answered, so the counts after it are final.</summary>
    private async Task<string> Query(int shard, string query, string body = "", bool synchronous = false, ClickHouseLogin? login = null)
    {
        // The query is escaped because its spaces, quotes and signs would otherwise break the
        // address.
        var address = $"http://127.0.0.1:{portBase + shard}/?query={Uri.EscapeDataString(query)}{(synchronous ? "&insert_distributed_sync=1" : "")}";
        var (ok, text) = await Send(address, body, login ?? new ClickHouseLogin("chopline", File.ReadAllText(Path.Combine(folder, "chopline.password"))));
        Assert.True(ok, $"shard {shard} answered to {query}: {text}");
        // ClickHouse ends its text answers with a line break, which would spoil the comparisons
        // with plain numbers.
        return text.Trim();
    }

    /// <summary>ClickHouse's reason for refusing the statement (posted as its body, as a web page could).</summary>
    private async Task<string> Refused(ClickHouseLogin? login, string sql)
    {
        var (ok, text) = await Send($"http://127.0.0.1:{portBase + 1}/", sql, login);
        Assert.False(ok, $"{login?.User ?? "no user"} was let run {sql}");
        return text;
    }

    private async Task<(bool Ok, string Text)> Send(string address, string body, ClickHouseLogin? login)
    {
        // Posted even for a SELECT: ClickHouse treats GET requests as read-only, so inserts would
        // fail and the reader's refusals would prove nothing about its rights.
        using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new StringContent(body) };
        request.Headers.Authorization = login?.Header;
        using var answer = await http.SendAsync(request);
        // The body is read whatever the status, since a refusal carries its reason there.
        return (answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Counts on one shard alone, for aggregates that give a whole number.
    /// </summary>
    private async Task<int> Count(int shard, string aggregate) =>
        int.Parse(await Query(shard, $"SELECT {aggregate} FROM chopline.records_local"), CultureInfo.InvariantCulture);

    private static bool IsRunning(int pid)
    {
        // GetProcessById throws an ArgumentException when no process has the id, which here means
        // the server is gone.
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
