using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>
/// No folder flush followed a save's rename, so a power loss could lose the newest save whole. Seen from
/// the system calls of a real launch: each rename into the data folder is followed, on its thread, by an
/// fsync of the folder itself.
/// </summary>
public sealed partial class FolderSyncTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-fsync-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void EachRenameIntoTheDataFolderIsFollowedByAFlushOfTheFolder()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/strace"), "strace is not installed (apt-get install strace)");
        var data = Path.Combine(folder, "data");
        // A file per thread (calls.PID): no call is split by another thread's.
        var trace = Path.Combine(folder, "calls");
        var start = new ProcessStartInfo("/usr/bin/strace") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-ff", "-qq", "-e", "trace=rename,renameat,renameat2,openat,fsync", "-o", trace, "dotnet", GameProcess.GameDll, "--headless", "--frames", "300", "--data-dir", data })
        {
            start.ArgumentList.Add(arg);
        }
        using (var process = Process.Start(start)!)
        {
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(120_000), "the traced game did not end within 120 s");
            Skip.If(process.ExitCode != 0 && errors.Result.Contains("ptrace", StringComparison.Ordinal), "strace may not trace here: " + errors.Result.Trim());
            Assert.True(process.ExitCode == 0, errors.Result);
        }
        var threads = Directory.GetFiles(folder, "calls.*").Select(file => File.ReadAllLines(file).Select(l => Call().Match(l)).Where(m => m.Success).ToList()).ToList();

        var renamed = 0;
        foreach (var calls in threads)
        {
            for (var at = 0; at < calls.Count; at++)
            {
                if (!calls[at].Groups["call"].Value.StartsWith("rename", StringComparison.Ordinal) || !calls[at].Groups["args"].Value.Contains($"\"{data}/", StringComparison.Ordinal))
                {
                    continue;
                }
                renamed++;
                // Up to the thread's next rename: the folder opened, then that descriptor flushed.
                var later = calls.Skip(at + 1).TakeWhile(c => !c.Groups["call"].Value.StartsWith("rename", StringComparison.Ordinal)).ToList();
                var opened = later.FindIndex(c => c.Groups["call"].Value == "openat" && c.Groups["args"].Value.EndsWith($"\"{data}\", O_RDONLY", StringComparison.Ordinal));
                Assert.True(opened >= 0, $"the folder was not opened after {calls[at].Value}");
                var descriptor = later[opened].Groups["result"].Value;
                Assert.Contains(later.Skip(opened + 1), c => c.Groups["call"].Value == "fsync" && c.Groups["args"].Value == descriptor && c.Groups["result"].Value == "0");
            }
        }
        Assert.True(renamed > 0, "no save was renamed into the data folder");
    }

    // "call(args) = result".
    [GeneratedRegex(@"^(?<call>\w+)\((?<args>.*)\)\s+= (?<result>-?\d+)")]
    private static partial Regex Call();
}
