/*
 * Checks that EngineLog keeps a bounded run of recent lines in memory and writes them to a file,
 * setting the file of the run before aside.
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
    public void TheLogFileHoldsEveryLineAndKeepsThePreviousRunAside()
    {
        var folder = Directory.CreateTempSubdirectory("chopline-log-").FullName;
        try
        {
            var path = Path.Combine(folder, "game.log");
            // The first log has to be disposed before the second opens the same path, so that its
            // file is closed and can be moved to ".prev".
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
