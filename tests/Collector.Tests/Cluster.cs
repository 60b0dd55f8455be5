using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>
/// The repository's two-shard ClickHouse cluster, started by its own script in a folder of its own on
/// free ports, and stopped with the owner. Without Debian's clickhouse-server the test is skipped.
/// </summary>
public sealed class Cluster : IDisposable
{
    private static readonly string Script = Path.Combine(SourceRoot(), "tools", "clickhouse", "cluster");
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-cluster-").FullName;
    private readonly int portBase = FreePortBase();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private Cluster()
    {
    }

    /// <summary>Both servers' HTTP addresses, as the collector's --clickhouse options.</summary>
    public IReadOnlyList<string> Servers => new[] { 1, 2 }.Select(n => $"http://127.0.0.1:{portBase + n}/").ToList();

    public static bool Installed => OnPath("clickhouse-server") && OnPath("clickhouse-client");

    public static void SkipUnlessInstalled() =>
        Skip.IfNot(Installed, "clickhouse-server is not installed, so no cluster can be started (apt-get install clickhouse-server clickhouse-client)");

    /// <summary>A started cluster with its tables.</summary>
    public static Cluster Start()
    {
        SkipUnlessInstalled();
        var cluster = new Cluster();
        cluster.Run("start");
        cluster.http.DefaultRequestHeaders.Authorization = new Chopline.Collector.ClickHouseLogin("chopline", File.ReadAllText(cluster.PasswordFile("chopline"))).Header;
        return cluster;
    }

    /// <summary>The collector's options for this cluster: its servers, and its users with their passwords' files (the reader's may be another).</summary>
    public string[] CollectorOptions(string? readerPasswordFile = null) => new[] { "--store", "clickhouse" }.Concat(Servers.SelectMany(s => new[] { "--clickhouse", s }))
        .Concat(new[] { "--clickhouse-password-file", PasswordFile("chopline"), "--clickhouse-reader", "chopline_reader", "--clickhouse-reader-password-file", readerPasswordFile ?? PasswordFile("chopline_reader") })
        .ToArray();

    /// <summary>What a shard's server has logged as errors so far.</summary>
    public string ErrorLog(int shard)
    {
        var log = Path.Combine(folder, $"shard{shard}", "log", "server.err.log");
        using var reading = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(reading);
        return reader.ReadToEnd();
    }

    /// <summary>Where the script keeps a user's password.</summary>
    public string PasswordFile(string user) => Path.Combine(folder, user + ".password");

    /// <summary>Stops both servers; their data stays for <see cref="Restart"/>.</summary>
    public void Stop() => Run("stop");

    public void Restart() => Run("start");

    /// <summary>Empties the records, and what the collectors keep of them (roll-ups, counts), on both shards.</summary>
    public void Empty()
    {
        foreach (var server in Servers)
        {
            foreach (var table in Query(server, "SELECT name FROM system.tables WHERE database = 'chopline' AND engine LIKE '%MergeTree'").Split('\n'))
            {
                Query(server, $"TRUNCATE TABLE chopline.{table}");
            }
        }
    }

    /// <summary>Runs a statement on one server and returns its answer.</summary>
    public string Query(string server, string sql, string settings = "")
    {
        using var content = new StringContent(sql);
        using var answer = http.PostAsync(new Uri(server + "?" + settings), content).GetAwaiter().GetResult();
        var text = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(answer.IsSuccessStatusCode, $"{server} answered {(int)answer.StatusCode} to {sql}: {text}");
        return text.Trim();
    }

    public void Dispose()
    {
        if (File.Exists(Path.Combine(folder, "ports")))
        {
            Run("stop");
        }
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Run(string action)
    {
        var (exit, output) = RunScript(action, folder, portBase);
        Assert.True(exit == 0, $"cluster {action} exited with {exit}: {output}");
    }

    /// <summary>Runs the cluster's script on the run folder and its ports; its exit status and all it printed.</summary>
    public static (int Exit, string Output) RunScript(string action, string folder, int portBase)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Script);
        start.ArgumentList.Add(action);
        start.ArgumentList.Add(folder);
        start.Environment["CHOPLINE_CLICKHOUSE_PORT_BASE"] = portBase.ToString(CultureInfo.InvariantCulture);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), $"cluster {action} did not end within 120 s");
        return (process.ExitCode, output + errors.Result);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Any(dir => File.Exists(Path.Combine(dir, program)));

    private static string SourceRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Chopline.sln")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("the tests run outside the source tree");
    }

    /// <summary>A base whose four ports (HTTP and native, two shards) nothing listens on.</summary>
    public static int FreePortBase()
    {
        for (var tries = 0; ; tries++)
        {
            // Below Linux's ephemeral range (32768 on), where any outgoing connection may take a port
            // between this check and the shard's bind.
            var candidate = Random.Shared.Next(20000, 32700);
            if (new[] { 1, 2, 11, 12 }.All(offset => IsFree(candidate + offset)) || tries > 50)
            {
                return candidate;
            }
        }
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

/// <summary>One cluster for a test class, started when a test first needs it (skipped where it cannot be).</summary>
public sealed class SharedCluster : IDisposable
{
    private readonly Lazy<Cluster> cluster = new(Cluster.Start);

    public Cluster Started
    {
        get
        {
            Cluster.SkipUnlessInstalled();
            return cluster.Value;
        }
    }

    public void Dispose()
    {
        if (cluster.IsValueCreated)
        {
            cluster.Value.Dispose();
        }
    }
}
