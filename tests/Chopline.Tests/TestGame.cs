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
        // The analytics client writes its files here.
        DataFolder = Directory.CreateTempSubdirectory("chopline-game-").FullName;
        Log = new EngineLog(toConsole: false);
        Backend = new HeadlessBackend();
        var settings = settingsFile == null ? new SettingsStore(Log) : new SettingsStore(settingsFile, Log);
        Host = new GameHost(Backend, new Platform(new Application(DataFolder, "test", "0.0.0"), settings, Log, new RandomSource(seed)));
    }

    public string DataFolder { get; }

    private bool startsAnalytics;

    public EngineLog Log { get; }
    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }
    public Scene Scene => Host.Scene;
    public Platform Platform => Host.Platform;

    /// <summary>Loads the real game scene with the given command-line options (none: the defaults).</summary>
    public TestGame WithMainScene(params string[] options)
    {
        FreshAnalytics();
        Host.LoadScene(scene => MainScene.Build(scene, GameOptions.Parse(options, out _)!));
        return this;
    }

    /// <summary>
    /// The analytics client's state is static: a game that starts it starts it afresh and clears it at the end.
    /// Only for tests in the scene collection, which never run beside each other.
    /// </summary>
    public TestGame FreshAnalytics()
    {
        Analytics.ResetClassState();
        startsAnalytics = true;
        return this;
    }

    public TestGame With(Action<Scene> build)
    {
        Host.LoadScene(build);
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the condition holds and returns the game time that took; fails after the bound.</summary>
    public double StepUntil(Func<bool> condition, int maxFrames = 1200)
    {
        var start = Platform.Time.GameTimePrecise;
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Step();
        }
        Xunit.Assert.True(condition(), $"not reached within {maxFrames} frames");
        return Platform.Time.GameTimePrecise - start;
    }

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

    /// <summary>An object under the canvas by its path of names, "Panel/Card/Slot0".</summary>
    public SceneObject Find(string path)
    {
        var node = Scene.FindComponent<UICanvas>()!.Transform;
        foreach (var name in path.Split('/'))
        {
            node = node.Find(name) ?? throw new InvalidOperationException($"no '{name}' in '{path}'");
        }
        return node.SceneObject;
    }

    /// <summary>Presses and releases the pointer over the middle of the object under the canvas, one frame each.</summary>
    public void Click(string path)
    {
        var rect = Find(path).GetComponent<UIRect>()!.ScreenRect;
        Press(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
        Release();
    }

    public IEnumerable<string> Messages => Log.Lines.Select(l => l.Message);

    public void Dispose()
    {
        Host.Dispose();
        if (startsAnalytics)
        {
            // A scene unloaded before the quit leaves the client's last save running on its worker.
            Analytics.SettleFileWork(TimeSpan.FromSeconds(5));
            Analytics.ResetClassState();
        }
        if (Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
