using System.Diagnostics;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// The development collector as a process of its own on a free port, its lines read as they come (a
/// pipe left unread fills after a few hundred uploads and stalls every later one), with the uploads it
/// took and refused counted. A process, not in-process: the drain's CPU figure is this process's, the
/// client's alone.
/// </summary>
public sealed class DevelopmentCollector : IDisposable
{
    // The collector's first line names the address it got.
    private const string ListeningLine = "collector: listening on ";

    private readonly Process process;
    private int accepted;
    private int refused;
    private long stored;
    private bool stopped;

    /// <param name="output">The JSONL copy to keep, or null for the database alone.</param>
    public DevelopmentCollector(string? output, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        var dll = Path.Combine(AppContext.BaseDirectory, "collector.dll");
        foreach (var arg in new[] { dll, "--port", "0" }.Concat(output == null ? Array.Empty<string>() : new[] { "--out", output }).Concat(options))
        {
            start.ArgumentList.Add(arg);
        }
        process = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.StartsWith(ListeningLine, StringComparison.Ordinal) == true)
            {
                listening.TrySetResult(line.Data[ListeningLine.Length..].Split(';')[0]);
            }
            else if (line.Data?.Contains("records appended", StringComparison.Ordinal) == true)
            {
                Interlocked.Increment(ref accepted);
                // "N records appended, M new, to FILE"
                var added = line.Data.Split(", ")[1].Split(' ')[0];
                Interlocked.Add(ref stored, long.Parse(added, System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (line.Data?.Contains("refused", StringComparison.Ordinal) == true)
            {
                Interlocked.Increment(ref refused);
            }
        };
        process.BeginOutputReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(20)))
        {
            Dispose();
            throw new InvalidOperationException("the collector did not start listening within 20 s");
        }
        Endpoint = listening.Task.Result + "/eventv";
    }

    /// <summary>The address to give the client.</summary>
    public string Endpoint { get; }

    public int Accepted => accepted;

    public int Refused => refused;

    /// <summary>Records new to the collector's store, by its lines.</summary>
    public long Stored => Interlocked.Read(ref stored);

    /// <summary>The collector process's resident memory now, in bytes, by the system's account.</summary>
    public long ResidentBytes => Status("VmRSS:");

    /// <summary>The most memory the collector process has held (its peak resident set), by the system's account.</summary>
    public long PeakMemory => Status("VmHWM:");

    /// <summary>The collector process's CPU time so far.</summary>
    public TimeSpan Cpu => process.TotalProcessorTime;

    /// <summary>A size the system gives for the process (Linux), in bytes.</summary>
    private long Status(string field) => File.ReadLines($"/proc/{process.Id}/status").Where(l => l.StartsWith(field, StringComparison.Ordinal))
        .Select(l => long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024).First();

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
