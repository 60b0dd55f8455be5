/*
 * Run gives each measurement a temporary data folder, and Play does the rest on the calling
 * thread: it builds the host and scene, settles, warms up, reads the baselines, steps frames and
 * prints the differences. The collection, pause and byte figures come from counters of the whole
 * process, so other work in the process during the stretch is counted too.
 */
using System.Diagnostics;
using Chopline.Engine;
using Chopline.Engine.Window;
using Chopline.Game;

namespace Chopline.Bench;

/// <summary>
/// The collector's work in the window process: autoplay in the real window (levels won, lost and begun
/// again, store visits) for a stretch of real time, counting the collections of each generation and their
/// pauses, with the scene reusing its template copies or making every copy anew.
/// </summary>
public static class CollectionsBenchmark
{
    private const double WarmUpSeconds = 30;
    private static readonly string[] GameArguments = { "--autoplay", "--seed", "7" };

    public static void Run(bool reuse, double seconds)
    {
        var folder = Directory.CreateTempSubdirectory("chopline-bench-gc-").FullName;
        try
        {
            Play(reuse, seconds, folder);
        }
        finally
        {
            // Reached on failure too, and only after Play's using declarations have disposed the
            // sampler, host and log.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Play(bool reuse, double seconds, string folder)
    {
        using var log = new EngineLog(toConsole: false);
        var platform = new Platform(new Application(folder, "bench", "0.0.0"), new SettingsStore(Path.Combine(folder, "settings.dat"), log), log, new RandomSource(7));
        var window = new WindowBackend("Chopline bench", (_, monitor) => WindowPlacement.Sized(monitor, 540, 960), Multisampling.Off);
        using var host = new GameHost(window, platform);
        var options = GameOptions.Parse(GameArguments, out _)!;
        host.LoadScene(scene =>
        {
            // Set before the build, so the choice already holds while the scene is being made.
            scene.ReusesCopies = reuse;
            MainScene.Build(scene, options);
        });
        GameHost.SettleAfterLoading();
        var clock = Stopwatch.StartNew();
        // The baselines are read after this loop, so its frames, levels and collections enter no
        // figure.
        while (clock.Elapsed.TotalSeconds < WarmUpSeconds)
        {
            host.Step();
        }
        var levels = 0;
        // Counts entries into ReadyToStart, so a level begun again after a loss counts again. The
        // event is static, hence the removal after the loop.
        void Heard(GameManager.LevelState state) => levels += state == GameManager.LevelState.ReadyToStart ? 1 : 0;
        GameManager.OnLevelStateChange += Heard;
        // Clears the warm-up's garbage before the baselines, so that neither it nor this forced
        // collection is charged to the stretch.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // A collection of an older generation also raises the younger counts: four gen 0
        // collections and one gen 2 read as 5, 1, 1.
        var counts = Enumerable.Range(0, 3).Select(GC.CollectionCount).ToArray();
        var pauseStart = GC.GetTotalPauseDuration();
        var allocatedStart = GC.GetTotalAllocatedBytes();
        var frames = 0L;
        var longest = TimeSpan.Zero;
        var seen = GC.CollectionCount(0);
        using var sampler = new AllocationSampler();
        clock.Restart();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            frames++;
            // Since a collection of any generation raises the gen 0 count, this one comparison
            // notices them all.
            if (GC.CollectionCount(0) != seen)
            {
                // The latest collection's pause; two in one frame show as one here, but both are counted.
                seen = GC.CollectionCount(0);
                var pauses = GC.GetGCMemoryInfo(GCKind.Any).PauseDurations;
                longest = pauses.Length > 0 && pauses[0] > longest ? pauses[0] : longest;
            }
        }
        GameManager.OnLevelStateChange -= Heard;
        var collections = Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - counts[g]).ToArray();
        var paused = GC.GetTotalPauseDuration() - pauseStart;
        // Covers all threads, unlike PlayBenchmark, which counts the calling thread alone.
        var allocated = GC.GetTotalAllocatedBytes() - allocatedStart;
        Console.WriteLine($"reuse {(reuse ? "on" : "off")}: {frames} frames in {clock.Elapsed.TotalSeconds:0} s ({frames / clock.Elapsed.TotalSeconds:0.0} fps), {levels} levels begun; "
            + $"whole process {allocated / (double)frames:0} B/frame; collections gen0 {collections[0]}, gen1 {collections[1]}, gen2 {collections[2]}; "
            + $"paused {paused.TotalMilliseconds:0.0} ms in all, longest {longest.TotalMilliseconds:0.00} ms; what it allocated most, from the runtime's samples:");
        foreach (var (type, bytes) in sampler.Top(8))
        {
            Console.WriteLine($"  reuse {(reuse ? "on" : "off")} {bytes / (double)frames,8:0.0} B/frame  {type}");
        }
    }
}
