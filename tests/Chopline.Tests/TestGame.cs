using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Tallowin.Analytics;

namespace Chopline.Tests;

/// <summary>A headless host with a captured log and an in-memory or on-disk settings store.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(string? settingsFile = null, int seed = 1234)
    {
        // The game scene starts the analytics client, whose state is static: every game starts it afresh,
        // over a data folder of its own.
        Analytics.ResetClassState();
        DataFolder = Directory.CreateTempSubdirectory("chopline-game-").FullName;
        Log = new EngineLog(toConsole: false);
        Backend = new HeadlessBackend();
        var settings = settingsFile == null ? new SettingsStore(Log) : new SettingsStore(settingsFile, Log);
        Host = new GameHost(Backend, new Platform(new Application(DataFolder, "test", "0.0.0"), settings, Log, new RandomSource(seed)));
    }

    public string DataFolder { get; }

    public EngineLog Log { get; }
    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }
    public Scene Scene => Host.Scene;
    public Platform Platform => Host.Platform;

    /// <summary>Loads the real game scene with the given command-line options (none: the defaults).</summary>
    public TestGame WithMainScene(params string[] options)
    {
        Host.LoadScene(scene => MainScene.Build(scene, GameOptions.Parse(options, out _)!));
        return this;
    }

    public TestGame With(Action<Scene> build)
    {
        Host.LoadScene(build);
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Presses pointer button 0 in the next frame and runs that frame.</summary>
    public void Press(Vector2? at = null)
    {
        Backend.Press(at);
        Step();
    }

    public void Release()
    {
        Backend.Release();
        Step();
    }

    public IEnumerable<string> Messages => Log.Lines.Select(l => l.Message);

    public void Dispose()
    {
        Host.Dispose();
        Analytics.ResetClassState();
        if (Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
