/*
 * Runs a collector whose --out copy lies on a 256 KiB tmpfs while its store lies elsewhere, in the
 * ordinary temp folder or on the shared cluster, so the copy is what runs out of room. The test
 * posts five batches, fills the disk with a filler file, posts the rest, then deletes the filler
 * and posts all forty again. Stored and Copied read both sides as sorted JSON lines, which makes
 * them comparable whatever order the records were written in. Mount must run before the server
 * starts, because the copy's path lies under the mount point.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>
/// The --out copy on a small tmpfs that fills up while uploads come in, then frees: no upload is a 500,
/// and once the client has sent everything again the copy holds every stored record exactly once.
/// </summary>
public sealed class CopyFullDiskTests : IDisposable, IClassFixture<SharedCluster>
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-collector-full-").FullName;
    private readonly string small;
    private readonly HttpClient http = new();
    private readonly SharedCluster shared;
    /// <summary>
    /// Set only after mount has succeeded, so Dispose does not try to unmount a plain folder when
    /// the test was skipped.
    /// </summary>
    private bool mounted;

    public CopyFullDiskTests(SharedCluster shared)
    {
        this.shared = shared;
        small = Directory.CreateDirectory(Path.Combine(folder, "small")).FullName;
    }

    public void Dispose()
    {
        if (mounted)
        {
            // Must come before the recursive delete below: a directory that is still a mount point
            // cannot be removed.
            Run("umount", small);
        }
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public async Task AfterTheDiskFilledTheCopyHoldsEveryStoredRecordOnce(string store)
    {
        Mount();
        var options = new List<string> { "--port", "0", "--out", Path.Combine(small, "copy.jsonl") };
        if (store == "clickhouse")
        {
            var cluster = shared.Started;
            // The cluster is shared through the class fixture, and the exact comparison at the end
            // would fail on records left there by another test.
            cluster.Empty();
            options.AddRange(cluster.CollectorOptions());
        }
        else
        {
            options.AddRange(new[] { "--db", Path.Combine(folder, "events.duckdb") });
        }
        using var server = CollectorServer.Start(CollectorOptions.Parse(options, out var error) ?? throw new ArgumentException(error), TextWriter.Null);
        // Time and sid make each of the 40 × 25 = 1000 records distinct. One is about 190
        // characters long, so all of them come to roughly 192,000 bytes and fit in 262,144; it
        // takes the filler to run the disk full, and the copy has room again once that is gone.
        var batches = Enumerable.Range(0, 40).Select(b => Enumerable.Range(0, 25)
            .Select(i => $$"""{"type":"level_start","time":{{1767225600000 + b * 1000 + i}},"sid":"s{{b}}","udid":"d{{i % 5}}","level_id":"{{1 + i % 4}}","pad":"{{new string('p', 100)}}"}""").ToArray()).ToList();
        // The first batches fit; then a filler takes what is left of the disk.
        var statuses = new List<HttpStatusCode>();
        for (var b = 0; b < 5; b++)
        {
            statuses.Add(await Post(server, batches[b]));
        }
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        var filler = Fill();

        for (var b = 5; b < batches.Count; b++)
        {
            statuses.Add(await Post(server, batches[b]));
        }

        // Without at least one refusal the disk never filled, and the rest of the test would prove
        // nothing.
        Assert.Contains(HttpStatusCode.ServiceUnavailable, statuses);
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"answered {s}"));
        // Even while the disk is full, every record stored is in the copy already.
        var stored = Stored(server);
        // The superset comes first: the copy may hold lines the store lacks at this point, but not
        // the reverse. Sets ignore duplicates, which the list comparison at the end does catch.
        Assert.Subset(Copied(server).ToHashSet(), stored.ToHashSet());

        File.Delete(filler);
        // The client sends every batch it saw refused again, and some it did not know were taken.
        foreach (var batch in batches)
        {
            // Batches already answered OK are sent again too, so a record taken twice would show
            // up as an extra line below.
            Assert.Equal(HttpStatusCode.OK, await Post(server, batch));
        }

        var every = batches.SelectMany(b => b).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(every, Stored(server));
        Assert.Equal(every, Copied(server));
    }

    /// <summary>
    /// The limit of 10,000 is well above the 1000 records sent, so it cuts nothing off, and the
    /// range starts on 2026-01-01, the day the records' times fall on.
    /// </summary>
    private static List<string> Stored(CollectorServer server) =>
        server.Store.Newest(new DashboardFilter(new DateOnly(2026, 1, 1), new DateOnly(2026, 1, 2), null), 10_000).Select(r => r.Json).Order(StringComparer.Ordinal).ToList();

    private static List<string> Copied(CollectorServer server) => File.ReadAllLines(server.OutputFile!).Order(StringComparer.Ordinal).ToList();

    /// <summary>A 256 KiB tmpfs for the copy, or the test is skipped: mounting takes root.</summary>
    private void Mount()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a tmpfs is mounted on Linux only");
        var (exit, output) = Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", small);
        Skip.If(exit != 0, $"no small tmpfs can be mounted here (needs root): {output.Trim()}");
        mounted = true;
    }

    /// <summary>A file that takes every free block of the small disk.</summary>
    private string Fill()
    {
        var filler = Path.Combine(small, "filler");
        // A buffer size of 1 turns off FileStream's own buffering, so a full disk raises its
        // IOException at the Write inside the try and not later, when the file is closed.
        using var file = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                file.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }
        return filler;
    }

    private async Task<HttpStatusCode> Post(CollectorServer server, string[] records)
    {
        using var content = new StringContent("datas=" + Uri.EscapeDataString("[" + string.Join(",", records) + "]"), Encoding.ASCII, "application/x-www-form-urlencoded");
        using var answer = await http.PostAsync(server.Endpoint + "5", content);
        if (answer.StatusCode == HttpStatusCode.ServiceUnavailable)
        {
            // GetValues throws when the header is missing and Single fails when it is repeated, so
            // every 503 must carry each header exactly once.
            Assert.Equal("1", Assert.Single(answer.Headers.GetValues("Retry-After")));
            Assert.Equal("1", Assert.Single(answer.Headers.GetValues(CollectorServer.StoreUnavailableHeader)));
        }
        return answer.StatusCode;
    }

    private static (int Exit, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        try
        {
            using var process = Process.Start(start)!;
            // Standard error is read in the background while standard output is read here; reading
            // one to its end first could block the child on the other pipe once that is full.
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output + errors.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // The program could not be started, for example because it is not installed. The exit
            // code of -1 makes Mount skip the test.
            return (-1, e.Message);
        }
    }
}
