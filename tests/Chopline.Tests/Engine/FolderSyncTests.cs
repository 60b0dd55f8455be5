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
        var trace = Path.Combine(folder, "calls.txt");
        var start = new ProcessStartInfo("/usr/bin/strace") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-f", "-qq", "-e", "trace=rename,renameat,renameat2,openat,fsync", "-o", trace, "dotnet", GameProcess.GameDll, "--headless", "--frames", "300", "--data-dir", data })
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
        var calls = File.ReadAllLines(trace).Select(l => Call().Match(l)).Where(m => m.Success).ToList();

        var renames = calls.Select((c, i) => (c, i)).Where(x => x.c.Groups["call"].Value.StartsWith("rename", StringComparison.Ordinal)
            && x.c.Groups["args"].Value.Contains($"\"{data}/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(renames);
        foreach (var (rename, at) in renames)
        {
            // Up to the thread's next rename: the folder opened, then that descriptor flushed.
            var pid = rename.Groups["pid"].Value;
            var later = calls.Skip(at + 1).Where(c => c.Groups["pid"].Value == pid).TakeWhile(c => !c.Groups["call"].Value.StartsWith("rename", StringComparison.Ordinal)).ToList();
            var opened = later.FindIndex(c => c.Groups["call"].Value == "openat" && c.Groups["args"].Value.EndsWith($"\"{data}\", O_RDONLY", StringComparison.Ordinal));
            Assert.True(opened >= 0, $"the folder was not opened after {rename.Value}");
            var descriptor = later[opened].Groups["result"].Value;
            Assert.Contains(later.Skip(opened + 1), c => c.Groups["call"].Value == "fsync" && c.Groups["args"].Value == descriptor && c.Groups["result"].Value == "0");
        }
    }

    // "PID call(args) = result", each call whole on its line (strace splits one only when threads overlap in it).
    [GeneratedRegex(@"^(?<pid>\d+) (?<call>\w+)\((?<args>.*)\)\s+= (?<result>-?\d+)")]
    private static partial Regex Call();
}
