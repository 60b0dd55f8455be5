using System.Diagnostics;
using Chopline.Engine;
using Chopline.Engine.Physics;
using Chopline.Game;

namespace Chopline.Bench;

/// <summary>
/// Plays the main scene with the built-in player until the combo is at its top and the belt is full,
/// then times stretches of frames and counts the bytes they allocate.
/// </summary>
public sealed class PlayBenchmark : IDisposable
{
    private static readonly string[] GameArguments = { "--headless", "--autoplay" };
    private readonly GameHost host;
    private readonly ComboManager combo;

    public PlayBenchmark(int seed, IBackend? backend = null)
    {
        var log = new EngineLog(toConsole: false);
        var platform = new Platform(new Application(Path.GetTempPath(), "bench", "0.0.0"), new SettingsStore(log), log, new RandomSource(seed));
        var options = GameOptions.Parse(GameArguments, out _)!;
        host = new GameHost(backend ?? new HeadlessBackend(), platform);
        host.LoadScene(scene => MainScene.Build(scene, options));
        host.Step();
        // A level long enough that the stretch stays in play rather than ending. The count is set after the
        // level starts, since the easy-start test's short group shortens the first levels whatever was asked.
        GameManager.instance!.ChangeLevelState(GameManager.LevelState.ReadyToStart);
        var level = LevelManager.instance!;
        level.slicesToLevelUp = level.maxSlicesToLevelUp = 1_000_000;
        combo = host.Scene.FindComponent<ComboManager>()!;
    }

    public bool Busy => combo.currentComboValue == ComboManager.MaxValue && GameManager.instance!.levelState == GameManager.LevelState.Playing;

    public long FrameCount => host.FrameCount;

    public GameHost Host => host;

    /// <summary>Plays until the combo is at its top in play; false if the limit came first.</summary>
    public bool WarmUp(int frameLimit)
    {
        while (host.FrameCount < frameLimit && !Busy)
        {
            host.Step();
        }
        return Busy;
    }

    public PlayResult Measure(int frames)
    {
        var states = new List<string>();
        void Heard(GameManager.LevelState state) => states.Add(state.ToString());
        var before = new HashSet<SceneObject>(host.Scene.Objects);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GameManager.OnLevelStateChange += Heard;
        var process = Process.GetCurrentProcess();
        var cpuStart = process.TotalProcessorTime;
        var allocatedStart = GC.GetAllocatedBytesForCurrentThread();
        var quiet = 0;
        var package = new PackageStepClock(PhysicsWorld.Of(host.Scene).Simulation);
        // Frames in which the package stepped, apart: a frame with nothing dynamic skips the step and has no anchor.
        long steppedTicks = 0;
        var steppedFrames = 0;
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            var steps = package.Steps;
            var started = Stopwatch.GetTimestamp();
            host.Step();
            if (package.Steps != steps)
            {
                steppedTicks += Stopwatch.GetTimestamp() - started;
                steppedFrames++;
            }
            quiet += GC.GetAllocatedBytesForCurrentThread() == frameStart ? 1 : 0;
        }
        wall.Stop();
        package.Dispose();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedStart;
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuStart;
        GameManager.OnLevelStateChange -= Heard;
        var created = host.Scene.Objects.Count(o => !before.Contains(o));
        return new PlayResult(frames, cpu, wall.Elapsed, allocated, quiet, combo.currentComboValue, before.Count, host.Scene.Objects.Count, created,
            states.Count == 0 ? "none" : string.Join(", ", states), package.Elapsed, package.Steps, steppedFrames, Stopwatch.GetElapsedTime(0, steppedTicks));
    }

    public void Dispose() => host.Dispose();
}
