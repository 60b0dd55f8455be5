using System.Diagnostics;
using Chopline.Engine;
using Chopline.Game;

namespace Chopline.Bench;

/// <summary>
/// Plays the main scene with the built-in player until the combo is at its top and the belt is full,
/// then times a stretch of frames and counts the bytes they allocate.
/// </summary>
public static class PlayBenchmark
{
    public static PlayResult Run(int seed, int warmupLimit, int measuredFrames)
    {
        var log = new EngineLog(toConsole: false);
        var platform = new Platform(new Application(Path.GetTempPath(), "bench", "0.0.0"), new SettingsStore(log), log, new RandomSource(seed));
        var options = GameOptions.Parse(new[] { "--headless", "--autoplay" }, out _)!;
        using var host = new GameHost(new HeadlessBackend(), platform);
        host.LoadScene(scene => MainScene.Build(scene, options));
        host.Step();
        var level = LevelManager.instance!;
        // A level long enough that the stretch stays in play rather than ending.
        level.neededSlicesToLevelUp = 1_000_000;
        GameManager.instance!.ChangeLevelState(GameManager.LevelState.ReadyToStart);

        var combo = host.Scene.FindComponent<ComboManager>()!;
        while (host.FrameCount < warmupLimit && !Busy(combo))
        {
            host.Step();
        }
        var reached = Busy(combo);
        var warmup = host.FrameCount;

        var states = new List<string>();
        void Heard(GameManager.LevelState state) => states.Add(state.ToString());
        GameManager.OnLevelStateChange += Heard;
        var objectsAtStart = host.Scene.Objects.Count;
        var created = 0;
        var before = new HashSet<SceneObject>(host.Scene.Objects);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var process = Process.GetCurrentProcess();
        var cpuStart = process.TotalProcessorTime;
        var allocatedStart = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < measuredFrames; i++)
        {
            host.Step();
        }
        wall.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedStart;
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuStart;

        GameManager.OnLevelStateChange -= Heard;
        foreach (var sceneObject in host.Scene.Objects)
        {
            created += before.Contains(sceneObject) ? 0 : 1;
        }
        return new PlayResult(reached, warmup, measuredFrames, cpu, wall.Elapsed, allocated, combo.currentComboValue,
            objectsAtStart, host.Scene.Objects.Count, created, states.Count == 0 ? "none" : string.Join(", ", states));
    }

    private static bool Busy(ComboManager combo) =>
        combo.currentComboValue == ComboManager.MaxValue && GameManager.instance!.levelState == GameManager.LevelState.Playing;
}
