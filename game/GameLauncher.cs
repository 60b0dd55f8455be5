using System.Reflection;
using Chopline.Engine;
using Tallowin.Analytics;

namespace Chopline.Game;

/// <summary>Puts the platform together from the options and runs the game until it quits.</summary>
public static class GameLauncher
{
    public const string Identifier = "com.chopline.game";
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;
    public const string AnalyticsEndpointVariable = "CHOPLINE_ANALYTICS_ENDPOINT";

    public static string Version =>
        typeof(GameLauncher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    /// <summary>Runs the game; returns the process exit status.</summary>
    public static int Run(GameOptions options)
    {
        var folders = GameFolders.Resolve(options.DataFolder);
        using var log = new EngineLog(verbose: options.Verbose);
        log.OpenFile(folders.LogFile);
        var platform = new Platform(
            new Application(folders.Data, Identifier, Version),
            new SettingsStore(folders.SettingsFile, log),
            log,
            new RandomSource(options.Seed));
        IBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : new WindowBackend(WindowWidth, WindowHeight, "Chopline");
        }
        catch (NoDisplayException e)
        {
            log.Error($"chopline: {e.Message}");
            return 1;
        }
        using var host = new GameHost(backend, platform);
        // Whoever builds the analytics client in the scene starts from these builder settings.
        Analytics.Builder.SetApiEndpoint(options.AnalyticsEndpoint ?? Environment.GetEnvironmentVariable(AnalyticsEndpointVariable));
        host.LoadScene(options.Scene == GameOptions.AnalyticsDemoSceneName
            ? AnalyticsDemoScene.Build
            : scene => MainScene.Build(scene, options));
        host.Run(options.Frames);
        return 0;
    }
}
