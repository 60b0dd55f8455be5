using System.Diagnostics;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>The rasteriser's thread count as the running game's GL library took it, on a virtual screen.</summary>
public sealed class RasteriserThreadsWindowTests : IDisposable
{
    // Starts the game, waits (bounded) until it holds after its third frame, counts the CPU rasteriser's
    // threads of that very process and prints the renderer's line and the count.
    private const string Script = """
        dotnet "$1" --hold-after-frame 3 --data-dir "$2/data" > "$2/out" 2>&1 &
        pid=$!
        tries=0
        until grep -q "held after frame" "$2/out"; do
          tries=$((tries + 1))
          if [ $tries -gt 1200 ] || ! kill -0 $pid 2>/dev/null; then cat "$2/out" >&2; kill $pid 2>/dev/null; exit 1; fi
          sleep 0.1
        done
        head -n 1 "$2/out"
        cat /proc/$pid/task/*/comm | grep -c '^llvmpipe-'
        kill $pid
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-threads-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData(null, 4)]
    [InlineData("2", 2)]
    public void TheGameGivesMesasRasteriserFourThreadsUnlessThePlayerSetACount(string? set, int expected)
    {
        var xvfb = GameProcess.VirtualScreen();
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1024x1024x24", "sh", "-c", Script, "sh", GameProcess.GameDll, folder })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment.Remove("LP_NUM_THREADS");
        if (set != null)
        {
            start.Environment["LP_NUM_THREADS"] = set;
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(process.WaitForExit(180_000), "the run did not end within 180 s");
        Assert.True(process.ExitCode == 0 && lines.Length == 2, $"the run exited with {process.ExitCode}: {errors.Result}");
        Skip.IfNot(lines[0].Contains("llvmpipe", StringComparison.Ordinal), $"the renderer is not Mesa's CPU rasteriser: {lines[0]}");
        // A machine with fewer cores gets one thread for each.
        Assert.Equal(set == null ? Math.Min(expected, Environment.ProcessorCount) : expected, int.Parse(lines[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
