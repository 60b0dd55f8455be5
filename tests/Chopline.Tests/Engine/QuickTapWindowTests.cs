using System.Globalization;
using Chopline.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Chopline.Tests.Engine;

/// <summary>Taps that press and release at once, as a touchpad's tap-to-click and a quick key tap do.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class QuickTapWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Taps = 10;

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-tap-").FullName;

    // A press and release that fell into one frame used to be lost: PLAY never started the level. Then a tap
    // of 80 ms or less never chopped: the release rewound the stroke before the blade reached the board.
    [SkippableFact]
    public void AClickAndAKeyTapWithinOneFrameStillCountAndEveryShortTapChopsAtOnce()
    {
        var data = Path.Combine(folder, "data");
        var log = Path.Combine(data, "chopline.log");
        var settings = Path.Combine(data, "settings.json");
        var trace = Path.Combine(folder, "trace.txt");
        var session = Path.Combine(folder, "session.txt");
        var script = Path.Combine(folder, "tap.sh");
        // xdotool's click and key send the press and the release together: one frame sees both. The taps
        // wait for the knife to be able to chop (a tap's blow may land on wood and stun it), as the trace shows.
        File.WriteAllText(script, $$"""
            logged() { grep -qx "$1" '{{log}}' 2>/dev/null; }
            field() { tail -n 2 '{{trace}}' | head -n 1 | cut -d' ' -f$1; }
            blows() { field 4; }
            ready() { [ "$(field 2)" = Playing ] && [ "$(field 5)" = 1 ]; }
            chop_with() {
                i=0; until ready || [ $i -ge 200 ]; do sleep 0.05; i=$((i+1)); done
                before=$(blows)
                "$@"
                i=0; until [ "$(blows)" -gt "$before" ] || [ $i -ge 100 ]; do sleep 0.05; i=$((i+1)); done
            }
            dotnet '{{GameProcess.GameDll}}' --frames 20000 --ads off --seed 2 --data-dir '{{data}}' --trace '{{trace}}' --record '{{session}}' &
            game=$!
            window=$(xdotool search --sync --onlyvisible --name '^Chopline$' | head -n 1)
            i=0; until logged ReadyToStart || [ $i -ge 300 ]; do sleep 0.2; i=$((i+1)); done
            xdotool windowfocus "$window"; sleep 0.5
            xdotool key --window "$window" minus
            i=0; until grep -q '"volume": 0.9' '{{settings}}' 2>/dev/null || [ $i -ge 100 ]; do sleep 0.1; i=$((i+1)); done
            xdotool mousemove --window "$window" 270 622 click 1
            i=0; until logged Playing || [ $i -ge 100 ]; do sleep 0.1; i=$((i+1)); done
            xdotool mousemove --window "$window" 270 800
            n=0; while [ $n -lt {{Taps}} ]; do chop_with sh -c 'xdotool mousedown 1; sleep 0.03; xdotool mouseup 1'; n=$((n+1)); done
            chop_with sh -c 'xdotool keydown space; sleep 0.03; xdotool keyup space'
            i=0; while kill -0 $game 2>/dev/null && [ $i -lt 100 ]; do xdotool key Escape; sleep 0.3; i=$((i+1)); done
            wait $game
            """);
        GameProcess.RunWindowScript(script);
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.StartsWith("window input is read once a frame", StringComparison.Ordinal));
        Assert.Contains("Playing", lines);
        using var check = new EngineLog(toConsole: false);
        Assert.Equal(0.9f, new SettingsStore(settings, check).GetFloat("volume"), 3);

        var frames = Session.Read(session).Frames;
        var blows = File.ReadAllLines(trace).Select(l => int.Parse(l.Split(' ')[3], CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(frames.Count, blows.Length);
        var presses = Presses(frames);
        Assert.Equal(Taps + 1, presses.Count);
        Assert.Equal(Key.Space, presses[^1].Key);
        for (var p = 0; p < presses.Count; p++)
        {
            var (at, _) = presses[p];
            var until = p + 1 < presses.Count ? presses[p + 1].Frame : blows.Length;
            var before = at == 0 ? 0 : blows[at - 1];
            // One blow for every tap however short, none after its release.
            Assert.True(blows[until - 1] - before == 1, $"press {p + 1} at frame {at + 1} made {blows[until - 1] - before} blows");
            var landed = Array.FindIndex(blows, at, b => b > before);
            // The press is read in its frame and the blade lands within two more.
            Assert.InRange(landed - at, 0, 2);
            var gameTime = frames.Skip(at + 1).Take(landed - at).Sum(f => f.DeltaTime);
            // The press came between the reads of the frame before and of its own frame; the blow is on screen
            // once its frame is drawn, before the next frame begins.
            var shown = frames[Math.Min(landed + 1, frames.Count - 1)].RealTimeSinceStartup;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"press {p + 1}: landed {landed - at} frames after the frame that read it, {gameTime * 1000:F0} ms of game time; on screen {(shown - frames[at].RealTimeSinceStartup) * 1000:F0} to {(shown - frames[at - 1].RealTimeSinceStartup) * 1000:F0} ms after the press; frames of {frames[at].DeltaTime * 1000:F0} ms"));
        }
    }

    /// <summary>The frame index of every press of the pointer or of Space, in order.</summary>
    private static List<(int Frame, Key? Key)> Presses(IReadOnlyList<SessionFrame> frames)
    {
        var presses = new List<(int, Key?)>();
        for (var i = 0; i < frames.Count; i++)
        {
            foreach (var e in frames[i].Events)
            {
                if (e.Kind == InputEventKind.PointerDown || (e.Kind == InputEventKind.KeyDown && e.Key == Key.Space))
                {
                    presses.Add((i, e.Kind == InputEventKind.KeyDown ? e.Key : null));
                }
            }
        }
        // The click on PLAY starts the level; the taps follow it.
        return presses.Skip(1).ToList();
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
