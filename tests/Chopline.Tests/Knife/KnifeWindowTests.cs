using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Knife;

/// <summary>The knife as a player sees it: the real window on a virtual screen.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class KnifeWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-knife-").FullName;

    [SkippableFact]
    public void TheKnifeModelHangsOverTheBeltAtReadyToStart()
    {
        var (steel, centre, width) = Count(ReadyToStartPicture(), IsSteel);
        Assert.True(steel > 2000, $"only {steel} blade pixels in the middle of the picture");
        Assert.True(centre > width / 4 && centre < width * 3 / 4, $"the blade is centred on column {centre} of {width}, not over the belt");
    }

    [SkippableFact]
    public void AStoredEpicKnifeIsTheModelOnShowAtReadyToStart()
    {
        using (var log = new EngineLog(toConsole: false))
        {
            // Epic knife 3 is the black one with the glowing green edge.
            var settings = new SettingsStore(Path.Combine(folder, "settings.json"), log);
            settings.SetInt("epicknife3", 1);
            settings.SetInt("usingknifetype", 1);
            settings.SetInt("usingknifeindex", 3);
            settings.Save();
        }
        var picture = ReadyToStartPicture();
        var (glow, _, _) = Count(picture, (r, g, b) => g > 200 && r < 160 && b < 140);
        var (steel, _, _) = Count(picture, IsSteel);
        Assert.True(glow > 200, $"only {glow} pixels of the green edge glow");
        Assert.True(steel < 300, $"{steel} pixels of a steel blade: the first knife is still on show");
    }

    /// <summary>
    /// Drives the real window with X input: a click on PLAY starts the level, the held mouse button chops,
    /// and every stroke's click goes through the sound device (ALSA's null device, set up for a
    /// home folder of its own, so no sound card is needed). Escape ends the run.
    /// </summary>
    [SkippableFact]
    public void HoldingTheMouseButtonChopsWithSoundInTheRealWindow()
    {
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var data = Path.Combine(folder, "data");
        var log = Path.Combine(data, "chopline.log");
        var script = Path.Combine(folder, "play.sh");
        File.WriteAllText(script, $$"""
            # Every wait polls the game's log, for at most 60 s. Presses are held for 0.1 s:
            # raylib misses a press and release that fall into one frame.
            logged() { [ "$(grep -cx "$1" '{{log}}' 2>/dev/null)" -ge "$2" ]; }
            dotnet '{{GameProcess.GameDll}}' --frames 3000 --data-dir '{{data}}' --screenshots '{{Path.Combine(folder, "shots")}}' &
            game=$!
            window=$(xdotool search --sync --onlyvisible --name '^Chopline$' | head -n 1)
            i=0; until logged Playing 1 || [ $i -ge 300 ]; do xdotool windowfocus "$window" mousemove --window "$window" 270 622 mousedown 1 sleep 0.1 mouseup 1; sleep 0.2; i=$((i+1)); done
            xdotool mousemove --window "$window" 270 820 mousedown 1
            i=0; until logged chop 3 || [ $i -ge 600 ]; do sleep 0.1; i=$((i+1)); done
            xdotool mouseup 1
            # A busy machine may draw a frame slower than a press lasts; press Escape until the game has gone.
            i=0; while kill -0 $game 2>/dev/null && [ $i -lt 100 ]; do xdotool keydown Escape sleep 0.2 keyup Escape; sleep 0.3; i=$((i+1)); done
            wait $game
            """);
        GameProcess.RunWindowScript(script, new() { ["HOME"] = home });
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.StartsWith("no sound device", StringComparison.Ordinal));
        Assert.Contains("Playing", lines);
        Assert.True(lines.Count(l => l == "chop") >= 3, "the held button made fewer than three strokes: " + string.Join(" | ", lines));
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "shots"), "*-Playing.png"));
    }

    private string ReadyToStartPicture()
    {
        var xvfb = GameProcess.VirtualScreen();
        var shots = Path.Combine(folder, "shots");
        var (exit, _, errors) = GameProcess.Run(xvfb, new[] { "--frames", "30", "--data-dir", folder, "--screenshots", shots });
        Assert.True(exit == 0, $"the game exited with {exit}: {errors}");
        return Assert.Single(Directory.GetFiles(shots, "*-ReadyToStart.png"));
    }

    /// <summary>Pixels of a colour in the band where the knife hangs, and their mean column.</summary>
    private static (int Count, long Centre, int Width) Count(string picture, Func<int, int, int, bool> colour)
    {
        var (width, height, channels, pixels) = PngColours.Decode(picture);
        var count = 0;
        long columns = 0;
        for (var y = height / 5; y < height * 3 / 5; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = (y * width + x) * channels;
                if (colour(pixels[p], pixels[p + 1], pixels[p + 2]))
                {
                    count++;
                    columns += x;
                }
            }
        }
        return (count, count == 0 ? -1 : columns / count, width);
    }

    // Light, cool grey is the steel of the first knife; the sky is warm, the belt dark, the rails white.
    private static bool IsSteel(int r, int g, int b) => r > 140 && r < 235 && b - r >= 8 && b - r < 40 && Math.Abs(g - r) < 30;

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
