using System.Text.Json;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>The window on a desktop: its first size, the fullscreen keys, and its place kept across launches.</summary>
public sealed class WindowDesktopTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-desktop-").FullName;

    [SkippableTheory]
    [InlineData("1366x768", "345x614", "1366x768")]
    [InlineData("1920x1080", "486x864", "1920x1080")]
    public void TheWindowFitsTheScreenTogglesFullscreenAndOpensWhereItWasLeft(string screen, string first, string full)
    {
        var data = Path.Combine(folder, "data");
        var settings = Path.Combine(data, "settings.json");
        var geometry = Path.Combine(folder, "geometry.txt");
        var script = Path.Combine(folder, "desktop.sh");
        // Each step waits for the settings to show it: they are stored once the window holds still. Alt+Enter
        // goes through the keyboard (a key sent to the window alone carries Alt as a flag, not as a press), with Alt
        // held over the Enter as a hand holds it (all in one go, a slow frame may see Alt already let go), after focusing the window again: with no window
        // manager to hand focus back, the switch to fullscreen can leave the keyboard's focus elsewhere.
        File.WriteAllText(script, $$"""
            stored() { grep -Eq "\"$1\": $2(,|\$)" '{{settings}}' 2>/dev/null; }
            until_stored() { i=0; until stored "$1" "$2" || [ $i -ge 200 ]; do sleep 0.1; i=$((i+1)); done; }
            geometry() { xdotool getwindowgeometry "$window" | sed -n "s/ *$1: \([0-9x,]*\).*/\1/p"; }
            # Waits (bounded) until the window shows what is expected, then notes what it shows.
            shows() { i=0; until [ "$(geometry $1)" = "$2" ] || [ $i -ge 100 ]; do sleep 0.1; i=$((i+1)); done; geometry $1 >> '{{geometry}}'; }
            # The server drops a killed game's window a moment after the process is gone: a search made before
            # then finds the old window, which vanishes under the next look.
            gone() { i=0; while xdotool search --onlyvisible --name '^Chopline$' >/dev/null 2>&1 && [ $i -lt 100 ]; do sleep 0.1; i=$((i+1)); done; }
            launch() {
              gone
              dotnet '{{GameProcess.GameDll}}' --frames 100000 --ads off --data-dir '{{data}}' &
              game=$!
              window=$(xdotool search --sync --onlyvisible --name '^Chopline$' | head -n 1)
              xdotool windowfocus "$window"; sleep 0.3
            }
            launch
            until_stored windowFullscreen 0; shows Geometry {{first}}
            xdotool key --window "$window" F11
            until_stored windowFullscreen 1; shows Geometry {{full}}
            xdotool windowfocus "$window"; xdotool keydown alt; sleep 0.2; xdotool key Return; sleep 0.2; xdotool keyup alt
            until_stored windowFullscreen 0; shows Geometry {{first}}
            xdotool windowmove "$window" 30 40
            until_stored windowX 30; until_stored windowY 40
            kill $game; wait $game || true
            launch
            shows Position 30,40
            xdotool key --window "$window" F11
            until_stored windowFullscreen 1
            kill $game; wait $game || true
            launch
            shows Geometry {{full}}
            kill $game; wait $game || true
            """);
        GameProcess.RunWindowScript(script, screen: screen);

        // First launch, fullscreen, back; the place it was moved to; fullscreen again at the last launch.
        Assert.Equal(new[] { first, full, first, "30,40", full }, File.ReadAllLines(geometry));
        using var stored = JsonDocument.Parse(File.ReadAllText(settings));
        var ints = stored.RootElement.GetProperty("ints");
        Assert.Equal(1, ints.GetProperty("windowFullscreen").GetInt32());
        Assert.Equal(first, $"{ints.GetProperty("windowWidth").GetInt32()}x{ints.GetProperty("windowHeight").GetInt32()}");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
