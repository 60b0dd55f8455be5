/*
 * Runs the game as separate processes to check that a recorded session replays exactly and that a
 * cut-off recording is refused. Play runs one process to a clean exit and returns its log,
 * settings and frame trace for comparison. Each test has its own temporary folder, which Dispose
 * deletes.
 */
using Xunit;

namespace Chopline.Tests;

/// <summary>A session recorded with --record and played back with --replay, in real processes.</summary>
public sealed class SessionReplayTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-session-").FullName;

    [Fact]
    public void AHeadlessAutoplaySessionReplaysWithoutTheBuiltInPlayerToTheSameLogAndSettings()
    {
        var session = Path.Combine(folder, "session.txt");
        var recorded = Play("recorded", "--headless", "--autoplay", "--autoplay-skill", "0.3", "--ads", "fail", "--frames", "4000", "--record", session);
        // Neither the ad, skill nor frame options are repeated: the session file alone has to
        // reproduce the run and its length.
        var replayed = Play("replayed", "--headless", "--replay", session);
        // The run is worth comparing: it chops, fails and starts again.
        Assert.Contains("Failed", recorded.Log);
        Assert.Contains(recorded.Log, line => line == "chop");
        Assert.Equal(recorded.Log, replayed.Log);
        Assert.Equal(recorded.Settings, replayed.Settings);
        Assert.Equal(recorded.Trace, replayed.Trace);
    }

    [Fact]
    public void ABadSessionFileGetsOneLineAndExitStatusTwo()
    {
        var session = Path.Combine(folder, "cut.txt");
        // A header, the options and one whole frame, but no end line.
        File.WriteAllText(session, "chopline-session 1\noptions --seed 1\nframe 0.016666668 0.016666668 540 960 0\n");
        var (exit, _, errors) = GameProcess.Run(null, new[] { "--headless", "--replay", session, "--data-dir", Path.Combine(folder, "data") });
        Assert.Equal(2, exit);
        // The message names the file without its folder, and splitting the error output shows that
        // nothing else was written there.
        Assert.Equal(new[] { "chopline: cut.txt ends after 1 frames without its end line: the recording was cut short" }, errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private (string[] Log, string Settings, string[] Trace) Play(string name, params string[] options)
    {
        // Each run gets its own data folder, so the replay cannot pick up settings saved by the
        // recording.
        var data = Path.Combine(folder, name);
        var trace = Path.Combine(folder, name + ".trace");
        var (exit, _, errors) = GameProcess.Run(null, options.Concat(new[] { "--data-dir", data, "--trace", trace }));
        Assert.True(exit == 0, errors);
        return (File.ReadAllLines(Path.Combine(data, "chopline.log")), File.ReadAllText(Path.Combine(data, "settings.json")), File.ReadAllLines(trace));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
