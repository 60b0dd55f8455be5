using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>A set-up the collector cannot work with is one clear line and exit 2, before it says it listens, and leaves nothing behind.</summary>
public sealed class SetupTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-collector-setup-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("--out {folder}", "--out {folder} is a folder, not a file")]
    [InlineData("--out {folder}/missing/events.jsonl", "the folder {folder}/missing does not exist")]
    [InlineData("--out {folder}/read-only.jsonl", "--out {folder}/read-only.jsonl is read-only")]
    [InlineData("--db {folder}", "--db {folder} is a folder, not a file")]
    [InlineData("--db {folder}/missing/events.duckdb", "the folder {folder}/missing does not exist")]
    [InlineData("--db {folder}/read-only.duckdb", "--db {folder}/read-only.duckdb is read-only")]
    [InlineData("--db {folder}/not-a-database.duckdb", "--db {folder}/not-a-database.duckdb cannot be opened:")]
    [InlineData("--db {folder}/held.duckdb", "--db {folder}/held.duckdb cannot be opened:")]
    [InlineData("--port {busy}", "cannot listen on 127.0.0.1:{busy}:")]
    [InlineData("--store elsewhere", "unknown store 'elsewhere': the stores are duckdb and clickhouse")]
    [InlineData("--clickhouse http://127.0.0.1:18121/", "--clickhouse and its users and passwords need --store clickhouse")]
    [InlineData("--clickhouse-reader chopline_reader", "--clickhouse and its users and passwords need --store clickhouse")]
    [InlineData("--store clickhouse --clickhouse-password-file {folder}/shared-token", "--clickhouse-password-file {folder}/shared-token can be read by other users: chmod 600 it")]
    [InlineData("--store clickhouse --clickhouse-reader-password-file {folder}/empty-token", "--clickhouse-reader-password-file {folder}/empty-token is empty")]
    [InlineData("--store clickhouse --clickhouse ftp://127.0.0.1:18121/", "option --clickhouse needs a valid value, not 'ftp://127.0.0.1:18121/'")]
    [InlineData("--store clickhouse --clickhouse http://127.0.0.1:18121/?query=DROP", "option --clickhouse needs a valid value")]
    [InlineData("--store clickhouse --clickhouse http://me:secret@127.0.0.1:18121/", "--clickhouse takes no user or password in the address: use --clickhouse-user and CHOPLINE_CLICKHOUSE_PASSWORD")]
    [InlineData("--store clickhouse --db {folder}/events.duckdb", "--db is the embedded store's file: the clickhouse store has none")]
    [InlineData("--listen 0.0.0.0", "--listen 0.0.0.0 needs a dashboard token (CHOPLINE_DASHBOARD_TOKEN or --dashboard-token-file)")]
    [InlineData("--listen bad/name", "option --listen needs a valid value, not 'bad/name'")]
    [InlineData("--dashboard-token secret", "--dashboard-token is no longer taken, as every user of the machine can read a command line: set CHOPLINE_DASHBOARD_TOKEN or give --dashboard-token-file FILE")]
    [InlineData("--dashboard-token-file {folder}/shared-token", "--dashboard-token-file {folder}/shared-token can be read by other users: chmod 600 it")]
    [InlineData("--dashboard-token-file {folder}/empty-token", "--dashboard-token-file {folder}/empty-token is empty")]
    [InlineData("--dashboard-token-file {folder}/missing-token", "--dashboard-token-file {folder}/missing-token cannot be read:")]
    public void ABadSetUpIsOneLineAndExit2BeforeListening(string arguments, string line)
    {
        foreach (var name in new[] { "read-only.jsonl", "read-only.duckdb" })
        {
            File.WriteAllText(Path.Combine(folder, name), "");
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(Path.Combine(folder, name), UnixFileMode.UserRead);
            }
        }
        File.WriteAllText(Path.Combine(folder, "not-a-database.duckdb"), "these are not the pages of a database\n");
        File.WriteAllText(Path.Combine(folder, "shared-token"), "secret\n");
        File.WriteAllText(Path.Combine(folder, "empty-token"), "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Path.Combine(folder, "shared-token"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            File.SetUnixFileMode(Path.Combine(folder, "empty-token"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        // Another collector holds this database.
        using var holder = CollectorServer.Start(Path.Combine(folder, "held.jsonl"), TextWriter.Null);
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string Fill(string text) => text.Replace("{folder}", folder, StringComparison.Ordinal).Replace("{busy}", port, StringComparison.Ordinal);
        var args = Fill(arguments).Split(' ').ToList();
        // Anything not under test goes to the test's own folder.
        if (!args.Contains("--db") && !args.Contains("--store"))
        {
            args.AddRange(new[] { "--db", Path.Combine(folder, "events.duckdb") });
        }
        if (!args.Contains("--port"))
        {
            args.AddRange(new[] { "--port", "0" });
        }
        var before = Directory.GetFileSystemEntries(folder).Order().ToList();

        var (exit, output, errors) = ChildProcess.Run("collector.dll", args, timeoutSeconds: 30);

        Assert.Equal(2, exit);
        Assert.DoesNotContain("listening", output, StringComparison.Ordinal);
        var first = errors.Split('\n')[0];
        Assert.StartsWith("collector: ", first, StringComparison.Ordinal);
        Assert.Contains(Fill(line), first, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", errors, StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(folder).Order().ToList());
    }
}
