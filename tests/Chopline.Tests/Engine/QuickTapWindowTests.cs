using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>Taps that press and release at once, as a touchpad's tap-to-click and a quick key tap do.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class QuickTapWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-tap-").FullName;

    // A press and release that fell into one frame used to be lost: PLAY never started the level.
    [SkippableFact]
    public void AClickAndAKeyTapWithinOneFrameStillCount()
    {
        var data = Path.Combine(folder, "data");
        var log = Path.Combine(data, "chopline.log");
        var settings = Path.Combine(data, "settings.json");
        var script = Path.Combine(folder, "tap.sh");
        // xdotool's click and key send the press and the release together: one frame sees both.
        File.WriteAllText(script, $$"""
            logged() { grep -qx "$1" '{{log}}' 2>/dev/null; }
            dotnet '{{GameProcess.GameDll}}' --frames 3000 --ads off --data-dir '{{data}}' &
            game=$!
            window=$(xdotool search --sync --onlyvisible --name '^Chopline$' | head -n 1)
            i=0; until logged ReadyToStart || [ $i -ge 300 ]; do sleep 0.2; i=$((i+1)); done
            xdotool windowfocus "$window"; sleep 0.5
            xdotool key --window "$window" minus
            i=0; until grep -q '"volume": 0.9' '{{settings}}' 2>/dev/null || [ $i -ge 100 ]; do sleep 0.1; i=$((i+1)); done
            xdotool mousemove --window "$window" 270 622 click 1
            i=0; until logged Playing || [ $i -ge 100 ]; do sleep 0.1; i=$((i+1)); done
            i=0; while kill -0 $game 2>/dev/null && [ $i -lt 100 ]; do xdotool key Escape; sleep 0.3; i=$((i+1)); done
            wait $game
            """);
        GameProcess.RunWindowScript(script);
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.StartsWith("window input is read once a frame", StringComparison.Ordinal));
        Assert.Contains("Playing", lines);
        using var check = new EngineLog(toConsole: false);
        Assert.Equal(0.9f, new SettingsStore(settings, check).GetFloat("volume"), 3);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
