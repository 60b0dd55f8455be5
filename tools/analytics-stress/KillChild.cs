using Chopline.Engine;

namespace Tallowin.Analytics.Stress;

/// <summary>A first launch of the client that logs a record every frame and uploads, until it is killed.</summary>
public static class KillChild
{
    public static void Run(string folder, string endpoint)
    {
        var log = new EngineLog(toConsole: false);
        var store = new SettingsStore(Path.Combine(folder, "settings.json"), log);
        using var host = new GameHost(new HeadlessBackend(), new Platform(new Application(folder, "com.stress", "1.0"), store, log, new RandomSource(1)));
        host.LoadScene(_ => { });
        Analytics.Init(new Settings { BundleIdentifier = "com.stress", BundleVersion = "1.0", DeviceIdentifier = "stress", ApiEndpoint = endpoint, PushInterval = 0.5f }, host.Scene);
        Console.WriteLine("started");
        while (true)
        {
            Analytics.LogEvent("tick");
            host.Step();
        }
    }
}
