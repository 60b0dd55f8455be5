/*
 * Drives a collector process through four rounds of uploads, each cut short by a kill, then a last
 * round that sends whatever was not answered 200. All rounds use the same options, so each new
 * process continues with the store and copy the killed one left. The delivered array carries what
 * was acknowledged from round to round. At the end an in-process collector reads the store, and
 * both it and the copy are compared with every record sent.
 */
using System.Net;
using System.Text;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>
/// The collector killed while uploads come in, again and again, then sent everything again, as the
/// client does with what it saw no 200 for: the --out copy then holds every stored record exactly once.
/// </summary>
public sealed class CopyAfterKillTests : IDisposable, IClassFixture<SharedCluster>
{
    /// <summary>
    /// Client c takes batches c, c + 8, c + 16 and so on, so no two tasks write the same element of
    /// delivered.
    /// </summary>
    private const int Clients = 8;
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-collector-kill-").FullName;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly SharedCluster shared;

    public CopyAfterKillTests(SharedCluster shared) => this.shared = shared;

    public void Dispose()
    {
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableTheory]
    [InlineData("duckdb")]
    [InlineData("clickhouse")]
    public async Task AfterKillsTheCopyHoldsEveryStoredRecordOnce(string store)
    {
        var options = new List<string> { "--out", Path.Combine(folder, "copy.jsonl") };
        if (store == "clickhouse")
        {
            var cluster = shared.Started;
            cluster.Empty();
            options.AddRange(cluster.CollectorOptions());
        }
        // 1200 batches of 20 make 24,000 records. Batches start 100 ms apart and use 20 of them,
        // so no time occurs twice, and all fall within the first two minutes of 2026-01-01.
        var batches = Enumerable.Range(0, 1200).Select(b => "[" + string.Join(",", Enumerable.Range(0, 20)
            .Select(i => $$"""{"type":"level_start","time":{{1767225600000 + b * 100 + i}},"sid":"s{{b}}","udid":"d{{b % 9}}","level_id":"1"}""")) + "]").ToList();
        var delivered = new bool[batches.Count];

        for (var round = 0; round < 4; round++)
        {
            using var collector = new CollectorProcess(options);
            using var stop = new CancellationTokenSource();
            var clients = Enumerable.Range(0, Clients).Select(c => Task.Run(() => Send(collector, batches, delivered, c, stop.Token))).ToList();
            // Killed while the clients are under way, a little further on each round.
            var target = (round + 1) * batches.Count / 6;
            var running = Task.WhenAll(clients);
            // Also ends when the clients do, since the target might then never be reached.
            while (delivered.Count(d => d) < target && !running.IsCompleted)
            {
                await Task.WhenAny(running, Task.Delay(5));
            }
            // The kill comes before the cancellation, so it strikes uploads in flight; the other
            // way round, clients could finish their batch and stop first.
            collector.Kill();
            await stop.CancelAsync();
            await Task.WhenAll(clients);
        }
        // Something must be left for the last round, or the kills came too late to interrupt
        // anything.
        Assert.Contains(false, delivered);

        // The block ends this process before the reader below starts on the same store and file.
        using (var last = new CollectorProcess(options))
        {
            await Send(last, batches, delivered, null, CancellationToken.None);
        }
        Assert.DoesNotContain(false, delivered);

        using var reader = CollectorServer.Start(CollectorOptions.Parse(options.Concat(new[] { "--port", "0" }).ToList(), out var error) ?? throw new ArgumentException(error), TextWriter.Null);
        var every = batches.SelectMany(b => System.Text.Json.JsonDocument.Parse(b).RootElement.EnumerateArray().Select(r => r.GetRawText())).Order(StringComparer.Ordinal).ToList();
        // The limit of 100,000 is well above the 24,000 records, so a duplicate would show and not
        // be cut off.
        var stored = reader.Store.Newest(new DashboardFilter(new DateOnly(2026, 1, 1), new DateOnly(2026, 1, 2), null), 100_000).Select(r => r.Json).Order(StringComparer.Ordinal);
        Assert.Equal(every, stored);
        Assert.Equal(every, File.ReadAllLines(reader.OutputFile!).Order(StringComparer.Ordinal));
    }

    /// <summary>Each batch not yet answered 200, in turn (every <see cref="Clients"/>-th from <paramref name="client"/>, or all); a failure leaves it for later.</summary>
    private async Task Send(CollectorProcess collector, List<string> batches, bool[] delivered, int? client, CancellationToken stop)
    {
        for (var b = client ?? 0; b < batches.Count && !stop.IsCancellationRequested; b += client == null ? 1 : Clients)
        {
            if (delivered[b])
            {
                continue;
            }
            try
            {
                using var content = new StringContent("datas=" + Uri.EscapeDataString(batches[b]), Encoding.ASCII, "application/x-www-form-urlencoded");
                // The stop token is deliberately not passed: it is looked at between batches, so
                // an upload under way ends by its answer or by the kill.
                using var answer = await http.PostAsync(collector.Endpoint, content, CancellationToken.None);
                delivered[b] = answer.StatusCode == HttpStatusCode.OK;
                // Bites only in the last round, where client is null; earlier, a batch refused or
                // cut off stays false and is sent again, even if it had been stored.
                Assert.True(client != null || delivered[b], $"batch {b} answered {answer.StatusCode} after the kills");
            }
            catch (HttpRequestException) when (client != null)
            {
                // The collector was killed under it.
                return;
            }
        }
    }
}
