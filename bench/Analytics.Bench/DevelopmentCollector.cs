using System.Diagnostics;
using System.Globalization;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// The development collector as a process of its own on a free port, its lines read as they come (a
/// pipe left unread fills after a few hundred uploads and stalls every later one), with the uploads it
/// took and refused counted.
/// </summary>
public sealed class DevelopmentCollector : IDisposable
{
    private readonly Process process;
    private int accepted;
    private int refused;
    private bool stopped;

    public DevelopmentCollector(string output, params string[] options)
    {
        var port = BacklogDrain.FreePort();
        Endpoint = $"http://127.0.0.1:{port}/eventv";
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        var dll = Path.Combine(AppContext.BaseDirectory, "collector.dll");
        foreach (var arg in new[] { dll, "--port", port.ToString(CultureInfo.InvariantCulture), "--out", output }.Concat(options))
        {
            start.ArgumentList.Add(arg);
        }
        process = Process.Start(start)!;
        using var listening = new ManualResetEventSlim();
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.Contains("listening", StringComparison.Ordinal) == true)
            {
                listening.Set();
            }
            else if (line.Data?.Contains("records appended", StringComparison.Ordinal) == true)
            {
                Interlocked.Increment(ref accepted);
            }
            else if (line.Data?.Contains("refused", StringComparison.Ordinal) == true)
            {
                Interlocked.Increment(ref refused);
            }
        };
        process.BeginOutputReadLine();
        if (!listening.Wait(TimeSpan.FromSeconds(20)))
        {
            Dispose();
            throw new InvalidOperationException("the collector did not start listening within 20 s");
        }
    }

    /// <summary>The address to give the client.</summary>
    public string Endpoint { get; }

    public int Accepted => accepted;

    public int Refused => refused;

    /// <summary>Stops the collector; once it has exited, its last lines are counted.</summary>
    public void Dispose()
    {
        if (stopped)
        {
            return;
        }
        stopped = true;
        if (!process.HasExited)
        {
            process.Kill();
        }
        process.WaitForExit();
        process.Dispose();
    }
}
