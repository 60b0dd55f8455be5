using System.Diagnostics;
using Xunit;

namespace Chopline.Tests;

/// <summary>A session played by hand in a window, recorded, then replayed headless.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class SessionWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-session-window-").FullName;

    /// <summary>What only a window writes: its renderer and its sound device.</summary>
    private static readonly string[] WindowOnly = { "renderer ", "no sound device could be opened" };

    [SkippableFact]
    public void AWindowSessionReplaysHeadlessToTheSameLogAndSettings()
    {
        var xvfb = GameProcess.Find("xvfb-run");
        Skip.If(xvfb == null, "xvfb-run is not installed, so no virtual screen can be had (apt-get install xvfb xauth)");
        Skip.If(GameProcess.Find("xdotool") == null, "xdotool is not installed, so the window cannot be given input (apt-get install xdotool)");
        var data = Path.Combine(folder, "window");
        var log = Path.Combine(data, "chopline.log");
        var session = Path.Combine(folder, "session.txt");
        var script = Path.Combine(folder, "play.sh");
        // A key that changes a setting, a click on PLAY, a hold that chops, and the back key to quit; a window
        // of its own size, so the desktop placement (kept only for a window run) stays out of the settings compared.
        File.WriteAllText(script, $$"""
            logged() { grep -qx "$1" '{{log}}' 2>/dev/null; }
            dotnet '{{GameProcess.GameDll}}' --frames 3000 --ads off --window-size 540x960 --data-dir '{{data}}' --record '{{session}}' &
            game=$!
            window=$(xdotool search --sync --onlyvisible --name '^Chopline$' | head -n 1)
            i=0; until logged ReadyToStart || [ $i -ge 300 ]; do sleep 0.2; i=$((i+1)); done
            xdotool windowfocus "$window"; sleep 0.5
            xdotool key --window "$window" minus
            xdotool mousemove --window "$window" 270 622 click 1
            i=0; until logged Playing || [ $i -ge 100 ]; do sleep 0.1; i=$((i+1)); done
            xdotool mousedown 1
            i=0; until [ "$(grep -cx chop '{{log}}' 2>/dev/null)" -ge 3 ] || [ $i -ge 100 ]; do sleep 0.1; i=$((i+1)); done
            xdotool mouseup 1
            i=0; while kill -0 $game 2>/dev/null && [ $i -lt 100 ]; do xdotool key Escape; sleep 0.3; i=$((i+1)); done
            wait $game
            """);
        var start = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1024x1024x24", "sh", script })
        {
            start.ArgumentList.Add(arg);
        }
        using (var process = Process.Start(start)!)
        {
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(180_000), "the run did not end within 180 s");
            Assert.True(process.ExitCode == 0, $"the run exited with {process.ExitCode}: {errors.Result}");
        }
        var played = File.ReadAllLines(log).Where(l => !WindowOnly.Any(l.StartsWith)).ToArray();
        // The session is worth comparing: the player started a level and chopped.
        Assert.Contains("Playing", played);
        Assert.Contains("chop", played);

        var replay = Path.Combine(folder, "replay");
        var (exit, _, replayErrors) = GameProcess.Run(null, new[] { "--headless", "--replay", session, "--data-dir", replay });
        Assert.True(exit == 0, replayErrors);
        Assert.Equal(played, File.ReadAllLines(Path.Combine(replay, "chopline.log")));
        Assert.Equal(File.ReadAllText(Path.Combine(data, "settings.json")), File.ReadAllText(Path.Combine(replay, "settings.json")));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
