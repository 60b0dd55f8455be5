/*
 * Runs a real two-shard ClickHouse cluster through its start, stop and status script and checks
 * how rows are spread and how the script answers. Each test has its own temporary folder and port
 * base, and is skipped where the server is not installed. Rows go in over HTTP through the
 * distributed table on shard 1, and are then counted through that table and in each shard's local
 * table. Dispose stops what a test left running before it deletes the folder.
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
    private const int RecordsPerDevice = 3;
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-clickhouse-test-").FullName;
    /// <summary>
    /// The Cluster method of this class hides the Cluster class of the same name, so the class has
    /// to be reached by its full global name.
    /// </summary>
    private readonly int portBase = global::Chopline.Collector.Tests.Cluster.FreePortBase();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    [SkippableFact]
    public async Task RowsWrittenThroughTheDistributedTableSpreadOverBothShardsByDevice()
    {
        global::Chopline.Collector.Tests.Cluster.SkipUnlessInstalled();
        var (started, startOutput) = Cluster("start");
        Assert.True(started == 0, startOutput);
        // The process ids are read while the servers run, so that the end of the test can check
        // the processes themselves and not just what the script prints.
        var pids = Enumerable.Range(1, 2).Select(n => int.Parse(File.ReadAllText(Path.Combine(folder, $"shard{n}", "server.pid")), CultureInfo.InvariantCulture)).ToList();

        var rows = new StringBuilder();
        for (var device = 0; device < Devices; device++)
        {
            for (var record = 0; record < RecordsPerDevice; record++)
            {
                /// <summary>
                /// With two dollar signs a value needs double braces, so the single braces of the
                /// JSON stay literal. Device and record number together make each key unique, and
                /// the line break appended below puts one row on each line, as JSONEachRow reads
                /// them.
                /// </summary>
                rows.Append(CultureInfo.InvariantCulture, $$"""
                    {"key":"00000000-0000-0000-{{device:D4}}-{{record:D12}}","received":"2026-03-01 09:30:0{{record}}","time":{{1772357400000 + record}},"type":"level_failed","sid":"s{{device}}","udid":"device-{{device}}","app_id":"com.chopline.game","version":"1.0.0","os":"linux","os_version":6,"level":{{record + 1}},"score":{{10 * record}},"ad_type":null,"ad_source":null,"ab":"colour={{device % 2}}","json":"{\"type\":\"level_failed\"}"}
                    """).Append('\n');
            }
        }
        await Query(1, "INSERT INTO chopline.records FORMAT JSONEachRow", rows.ToString(), synchronous: true);

        var total = Devices * RecordsPerDevice;
        // Both shards must answer 40 * 3 = 120, because the distributed table gathers the rows of
        // the whole cluster whichever server is asked.
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), await Query(1, "SELECT count() FROM chopline.records"));
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), await Query(2, "SELECT count() FROM chopline.records"));
        var onShards = new[] { await Count(1, "count()"), await Count(2, "count()") };
        // The range 1 to 119 fails if one shard is empty or holds everything; the exact split is
        // left open.
        Assert.All(onShards, rowsOnShard => Assert.InRange(rowsOnShard, 1, total - 1));
        Assert.Equal(total, onShards.Sum());
        // A device's records sit on one shard: the devices of the two shards add up to all of them.
        Assert.Equal(Devices, await Count(1, "uniqExact(udid)") + await Count(2, "uniqExact(udid)"));
        // The three scores of a device are 0, 10 and 20, which makes 30. The rows went in through
        // shard 1 and are read through shard 2.
        Assert.Equal("30", await Query(2, "SELECT sum(score) FROM chopline.records WHERE udid = 'device-7'"));

        // A second start must refuse with exit code 2 and leave the running servers alone, as the
        // stop below still finds both.
        var (again, againOutput) = Cluster("start");
        Assert.Equal(2, again);
        Assert.Contains("shard 1 already runs", againOutput, StringComparison.Ordinal);

        var (stopped, stopOutput) = Cluster("stop");
        Assert.True(stopped == 0, stopOutput);
        Assert.Equal("shard 1 stopped\nshard 2 stopped", stopOutput.Trim());
        Assert.All(pids, pid => Assert.False(IsRunning(pid), $"the server {pid} still runs after the stop"));
        // Once both shards are stopped, status answers with exit code 3.
        Assert.Equal(3, Cluster("status").Exit);
    }

    [SkippableFact]
    public void APortInUseStopsTheStartBeforeAnyServerRuns()
    {
        global::Chopline.Collector.Tests.Cluster.SkipUnlessInstalled();
        // The listener holds one of the ports the cluster needs until the test ends, so the start
        // meets a port that is really taken.
        using var squatter = new TcpListener(IPAddress.Loopback, portBase + 12);
        squatter.Start();
        var (exit, output) = Cluster("start");
        Assert.Equal(2, exit);
        Assert.Equal($"cluster: port {portBase + 12} is already in use (set CHOPLINE_CLICKHOUSE_PORT_BASE to move the cluster)", output.Trim());
        // A pid file would mean that shard 1 had been launched before the ports were checked.
        Assert.False(File.Exists(Path.Combine(folder, "shard1", "server.pid")));
    }

    public void Dispose()
    {
        // A failed test must not leave its servers behind.
        if (File.Exists(Path.Combine(folder, "ports")))
        {
            // The stop has to come before the folder is deleted, since the servers' pid files are
            // in it. A skipped test never ran the script and has no ports file, so nothing is
            // called for it.
            Cluster("stop");
        }
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private (int Exit, string Output) Cluster(string action) => global::Chopline.Collector.Tests.Cluster.RunScript(action, folder, portBase);

    /// <summary>
    /// The query travels in the address and the rows in the body, which stays empty for a plain
    /// SELECT. Shard n listens for HTTP on portBase + n. An error status fails the test with the
    /// server's own message.
    /// </summary>
    private async Task<string> Query(int shard, string query, string body = "", bool synchronous = false)
    {
        // The rows reach both shards before the insert is answered, so the counts after it are final.
        var address = $"http://127.0.0.1:{portBase + shard}/?query={Uri.EscapeDataString(query)}{(synchronous ? "&insert_distributed_sync=1" : "")}";
        using var answer = await http.PostAsync(new Uri(address), new StringContent(body));
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"shard {shard} answered {(int)answer.StatusCode} to {query}: {text}");
        return text.Trim();
    }

    /// <summary>
    /// Reads the local table, which holds just the rows stored on the shard that is asked, unlike
    /// chopline.records.
    /// </summary>
    private async Task<int> Count(int shard, string aggregate) =>
        int.Parse(await Query(shard, $"SELECT {aggregate} FROM chopline.records_local"), CultureInfo.InvariantCulture);

    private static bool IsRunning(int pid)
    {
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
