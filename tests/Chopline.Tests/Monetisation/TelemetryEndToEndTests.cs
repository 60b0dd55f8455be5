using System.Globalization;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Xunit;

namespace Chopline.Tests.Monetisation;

/// <summary>The game's reports reach the development collector, both as processes of their own.</summary>
public sealed class TelemetryEndToEndTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-e2e-").FullName;
    private Process? collector;

    [Fact]
    public void AnAutoplayedRunsRecordsArriveAtTheCollector()
    {
        var port = FreePort();
        var records = Path.Combine(folder, "events.jsonl");
        collector = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "collector.dll"), "--port", port.ToString(CultureInfo.InvariantCulture), "--out", records },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        collector.BeginOutputReadLine();
        collector.BeginErrorReadLine();
        WaitUntilListening(port);

        // Over sixteen minutes of play at 60 Hz: at half skill it fails often and wins a level (seen for seeds 1 to 4 within ten).
        var (exit, _, errors) = GameProcess.Run(null, new[]
        {
            "--headless", "--autoplay", "--autoplay-skill", "0.5", "--frames", "60000", "--seed", "3",
            "--data-dir", Path.Combine(folder, "data"), "--analytics-endpoint", $"http://127.0.0.1:{port}/eventv",
        }, timeoutSeconds: 90);
        Assert.True(exit == 0, $"the game exited with {exit}: {errors}");

        var arrived = File.ReadAllLines(records).Select(line => JsonDocument.Parse(line).RootElement).ToList();
        var types = arrived.Select(r => r.GetProperty("type").GetString()).ToHashSet();
        var missing = new[] { "level_start", "level_failed", "level_success", "ad_displayed" }.Where(t => !types.Contains(t)).ToList();
        Assert.True(missing.Count == 0, $"no {string.Join(", ", missing)} among {string.Join(", ", types)}");
        Assert.All(arrived.Where(r => r.GetProperty("type").GetString() == "level_failed"),
            r => Assert.Equal(JsonValueKind.Number, r.GetProperty("score").ValueKind));
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Bounded: the collector is up within a few seconds or the test fails.</summary>
    private void WaitUntilListening(int port)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            Assert.False(collector!.HasExited, "the collector exited at start-up");
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                collector.WaitForExit(50);
            }
        }
        Assert.Fail("the collector did not start listening within 20 s");
    }

    public void Dispose()
    {
        if (collector is { HasExited: false })
        {
            collector.Kill(entireProcessTree: true);
            collector.WaitForExit();
        }
        collector?.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
