using Chopline.Game;
using Xunit;

namespace Chopline.Tests;

/// <summary>
/// Two launches on one data folder both appended to one journal and rewrote one event log: records were
/// lost and others sent twice. The second launch must stop before it touches a file.
/// </summary>
public sealed class FolderLockTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("chopline-lock-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public async Task ASecondLaunchOnTheFolderSaysSoAndExitsAndAKilledFirstLeavesNoLock()
    {
        using (var first = GameProcess.Start(null, ["--headless", "--data-dir", data, "--hold-after-frame", "1"], null))
        {
            try
            {
                using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(120));
                while (await first.StandardOutput.ReadLineAsync(deadline.Token) is { } line && !line.StartsWith("held after frame", StringComparison.Ordinal))
                {
                }
                var log = File.ReadAllBytes(Path.Combine(data, GameFolders.LogFileName));

                var second = GameProcess.Run(null, ["--headless", "--frames", "1", "--data-dir", data]);

                Assert.Equal(FolderLock.InUseStatus, second.ExitCode);
                Assert.Equal(
                    [$"chopline: another Chopline is running on the folder {data}; close it, or give this one another --data-dir"],
                    second.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Equal(log, File.ReadAllBytes(Path.Combine(data, GameFolders.LogFileName)));
            }
            finally
            {
                // SIGKILL: the process gets no chance to let go of anything itself.
                first.Kill(entireProcessTree: true);
                await first.WaitForExitAsync();
            }
        }

        var third = GameProcess.Run(null, ["--headless", "--frames", "1", "--data-dir", data]);

        Assert.True(third.ExitCode == 0, third.Errors);
    }
}
