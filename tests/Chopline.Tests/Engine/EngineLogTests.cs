/*
 * Tests what EngineLog keeps in memory and in its file: the list of lines is bounded and drops the
 * oldest, two threads may write at once, and opening a file sets the previous one aside. The file
 * tests work in a temporary folder and read the file only after the using block has disposed the
 * log, so that it is complete and closed; the folder is deleted whether or not the test passes.
 */
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class EngineLogTests
{
    [Fact]
    public void TheCaptureKeepsTheNewestLinesOfALongSession()
    {
        var log = new EngineLog(toConsole: false);
        for (var i = 0; i < 50_000; i++)
        {
            log.Info($"line {i}");
        }
        Assert.InRange(log.Lines.Count, 10_000, 20_000);
        Assert.Equal("line 49999", log.Lines[^1].Message);
        Assert.Equal($"line {50_000 - log.Lines.Count}", log.Lines[0].Message);
    }

    [Fact]
    public void LinesFromAWorkerBesideTheMainThreadAreAllKept()
    {
        var folder = Directory.CreateTempSubdirectory("chopline-log-").FullName;
        try
        {
            var path = Path.Combine(folder, "game.log");
            // Two times 4000 stays below the 10,000 lines the capture is expected to hold at
            // least, so a missing line is one lost between the threads and not one dropped for
            // age.
            const int Each = 4000;
            using (var log = new EngineLog(toConsole: false))
            {
                log.OpenFile(path);
                // The barrier releases both threads together, so that their writes overlap.
                using var start = new Barrier(2);
                var worker = new Thread(() =>
                {
                    start.SignalAndWait();
                    for (var i = 0; i < Each; i++)
                    {
                        log.Info($"worker {i}");
                    }
                });
                worker.Start();
                start.SignalAndWait();
                for (var i = 0; i < Each; i++)
                {
                    log.Info($"main {i}");
                }
                worker.Join();
                Assert.Equal(2 * Each, log.Lines.Count);
                Assert.Equal(Each, log.Lines.Count(l => l.Message.StartsWith("worker ", StringComparison.Ordinal)));
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(2 * Each, lines.Length);
            // Two messages run together in one line would not match.
            Assert.All(lines, l => Assert.Matches("^(main|worker) [0-9]+$", l));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheLogFileHoldsEveryLineAndKeepsThePreviousRunAside()
    {
        var folder = Directory.CreateTempSubdirectory("chopline-log-").FullName;
        try
        {
            var path = Path.Combine(folder, "game.log");
            using (var first = new EngineLog(toConsole: false))
            {
                first.OpenFile(path);
                first.Info("first run");
            }
            using (var second = new EngineLog(toConsole: false))
            {
                second.OpenFile(path);
                second.Warning("second run");
            }
            Assert.Equal(new[] { "second run" }, File.ReadAllLines(path));
            Assert.Equal(new[] { "first run" }, File.ReadAllLines(path + ".prev"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
