using System.Diagnostics;

namespace Chopline.Collector.Tests;

/// <summary>The built collector as a process of its own on a free port, to be killed as a crash would end it.</summary>
public sealed class CollectorProcess : IDisposable
{
    private const string ListeningLine = "collector: listening on ";
    private readonly Process process;

    public CollectorProcess(IEnumerable<string> options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "collector.dll"));
        foreach (var option in new[] { "--port", "0" }.Concat(options))
        {
            start.ArgumentList.Add(option);
        }
        process = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        // Read as they come: a pipe left unread fills and stalls the uploads.
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.StartsWith(ListeningLine, StringComparison.Ordinal) == true)
            {
                listening.TrySetResult(line.Data[ListeningLine.Length..].Split(';')[0]);
            }
        };
        process.ErrorDataReceived += (_, line) => errors.AppendLine(line.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the collector ended before it listened: " + errors));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            Dispose();
            throw new TimeoutException("the collector did not listen within 60 s");
        }
        Endpoint = listening.Task.Result + "/eventv5";
    }

    public string Endpoint { get; }

    /// <summary>Ends it at once, as kill -9 does: nothing of it runs after.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }
        process.Dispose();
    }
}
