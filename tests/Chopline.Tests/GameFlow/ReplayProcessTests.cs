using Xunit;

namespace Chopline.Tests;

public sealed class ReplayProcessTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-replay-").FullName;

    // Guards against a run that depends on its process: three processes of one seed once played three different
    // levels, because every flying slice drew from the one random source on each physics step, and the physics
    // package lands a fresh slice a little differently from process to process.
    [Fact]
    public async Task TwoProcessesWithOneSeedPlayTheSameRunFrameByFrame()
    {
        var runs = await Task.WhenAll(new[] { "a", "b" }.Select(name => Task.Run(() => Play(name))));
        var (logA, settingsA, traceA) = runs[0];
        var (logB, settingsB, traceB) = runs[1];

        // The run is worth comparing: it chops, fails and starts again.
        Assert.Contains(traceA, line => line.Split(' ')[1] == "Failed");
        Assert.Contains(traceA, line => line.Split(' ')[2] != "0");
        Assert.Equal(Frames, traceA.Length);
        var firstDifference = Enumerable.Range(0, Math.Min(traceA.Length, traceB.Length)).FirstOrDefault(i => traceA[i] != traceB[i], -1);
        Assert.True(firstDifference < 0, firstDifference < 0 ? "" : $"the runs part at frame {firstDifference + 1}: '{traceA[firstDifference]}' against '{traceB[firstDifference]}'");
        Assert.Equal(traceA.Length, traceB.Length);
        Assert.Equal(logA, logB);
        Assert.Equal(settingsA, settingsB);
    }

    private const int Frames = 2500;

    private (string Log, string Settings, string[] Trace) Play(string name)
    {
        var data = Path.Combine(folder, name);
        var trace = Path.Combine(folder, name + ".trace");
        var (exit, output, errors) = GameProcess.Run(null, new[]
        {
            "--headless", "--autoplay", "--autoplay-skill", "0.3", "--ads", "fail", "--seed", "11",
            "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--trace", trace,
        });
        Assert.True(exit == 0, errors);
        return (output, File.ReadAllText(Path.Combine(data, "settings.json")), File.ReadAllLines(trace));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
