using System.Diagnostics;
using System.Globalization;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// A two-shard cluster of the benchmark's own, started by the repository's script in a temporary
/// folder (ports from CHOPLINE_CLICKHOUSE_PORT_BASE, else 18220 on), and stopped with its data gone.
/// </summary>
public sealed class ClusterRun : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-bench-cluster-").FullName;
    private readonly int portBase = int.TryParse(Environment.GetEnvironmentVariable("CHOPLINE_CLICKHOUSE_PORT_BASE"), NumberStyles.None, CultureInfo.InvariantCulture, out var port) ? port : 18220;
    private readonly HttpClient http = new() { Timeout = Timeout.InfiniteTimeSpan };

    public ClusterRun() => Script("start");

    /// <summary>The first shard's native port, for clickhouse-client.</summary>
    public int NativePort => portBase + 11;

    public IReadOnlyList<Uri> Servers => Enumerable.Range(1, 2).Select(n => new Uri($"http://127.0.0.1:{portBase + n}/")).ToList();

    /// <summary>The collector's options for this cluster: its servers, and its users with their passwords' files.</summary>
    public string[] CollectorOptions => Servers.Aggregate(new List<string> { "--store", "clickhouse" }, (options, s) => { options.Add("--clickhouse"); options.Add(s.ToString()); return options; })
        .Concat(new[] { "--clickhouse-password-file", PasswordFile("chopline"), "--clickhouse-reader", "chopline_reader", "--clickhouse-reader-password-file", PasswordFile("chopline_reader") })
        .ToArray();

    /// <summary>The user that writes, with the password the cluster's script made.</summary>
    public Chopline.Collector.ClickHouseLogin Writer => new("chopline", File.ReadAllText(PasswordFile("chopline")));

    /// <summary>The dashboard's read-only user.</summary>
    public Chopline.Collector.ClickHouseLogin Reader => new("chopline_reader", File.ReadAllText(PasswordFile("chopline_reader")));

    private string PasswordFile(string user) => Path.Combine(folder, user + ".password");

    /// <summary>Empties each shard's records, roll-ups and counts (the Distributed tables hold nothing themselves).</summary>
    public void Empty()
    {
        foreach (var server in Servers)
        {
            foreach (var table in Query("SELECT name FROM system.tables WHERE database = 'chopline' AND engine LIKE '%MergeTree'", server).Split('\n'))
            {
                Query($"TRUNCATE TABLE chopline.{table}", server);
            }
        }
    }

    /// <summary>Runs a statement, on the first server unless told, its inserts answered once both shards hold the rows.</summary>
    public string Query(string sql, Uri? server = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server ?? Servers[0], "?insert_distributed_sync=1")) { Content = new StringContent(sql) };
        request.Headers.Authorization = Writer.Header;
        using var answer = http.SendAsync(request).GetAwaiter().GetResult();
        var text = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return answer.IsSuccessStatusCode ? text.Trim() : throw new InvalidOperationException($"the cluster answered {(int)answer.StatusCode}: {text}");
    }

    /// <summary>Kills a shard's server outright, as a crash would.</summary>
    public void Kill(int shard)
    {
        using var server = Process.GetProcessById(int.Parse(File.ReadAllText(Path.Combine(folder, $"shard{shard}", "server.pid")).Trim(), CultureInfo.InvariantCulture));
        server.Kill();
        server.WaitForExit();
    }

    /// <summary>Starts a killed shard's server again from its own files, and waits (bounded) until it answers.</summary>
    public void Restart(int shard)
    {
        var own = Path.Combine(folder, $"shard{shard}");
        var start = new ProcessStartInfo("clickhouse-server") { WorkingDirectory = own, RedirectStandardOutput = true };
        foreach (var arg in new[] { $"--config-file={own}/config.xml", $"--pid-file={own}/server.pid", "--daemon" })
        {
            start.ArgumentList.Add(arg);
        }
        using (var daemon = Process.Start(start)!)
        {
            daemon.WaitForExit();
        }
        var deadline = Stopwatch.StartNew();
        while (!Answers(Servers[shard - 1]))
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(1))
            {
                throw new InvalidOperationException($"shard {shard} did not answer within a minute of its restart");
            }
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        Script("stop");
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private bool Answers(Uri server)
    {
        try
        {
            return http.GetStringAsync(new Uri(server, "ping")).GetAwaiter().GetResult().StartsWith("Ok.", StringComparison.Ordinal);
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    private void Script(string action)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Chopline.sln")))
        {
            root = root.Parent;
        }
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(root?.FullName ?? throw new InvalidOperationException("run the benchmark from the source tree"), "tools", "clickhouse", "cluster"));
        start.ArgumentList.Add(action);
        start.ArgumentList.Add(folder);
        start.Environment["CHOPLINE_CLICKHOUSE_PORT_BASE"] = portBase.ToString(CultureInfo.InvariantCulture);
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"tools/clickhouse/cluster {action} exited with {process.ExitCode}");
        }
    }
}
