using System.Diagnostics;
using Chopline.Engine;

namespace Tallowin.Analytics.Stress;

/// <summary>A launch of the client that logs a record every frame and uploads, until it is killed.</summary>
public static class KillChild
{
    /// <summary>
    /// Runs a child on the folder and kills it (SIGKILL) after the delay: from its launch, or from the
    /// moment its client has started.
    /// </summary>
    public static void KillOnce(string folder, string endpoint, int delayMs, bool afterStart, bool paced = false)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { typeof(KillChild).Assembly.Location, paced ? "paced-child" : "child", folder, endpoint })
        {
            start.ArgumentList.Add(arg);
        }
        using var child = Process.Start(start)!;
        if (afterStart)
        {
            // Bounded: a child that never starts is killed all the same.
            var line = child.StandardOutput.ReadLineAsync();
            line.Wait(TimeSpan.FromSeconds(20));
        }
        Thread.Sleep(delayMs);
        child.Kill();
        child.WaitForExit();
    }

    /// <summary>
    /// Unpaced, a record every frame, as fast as frames go; paced, 60 frames a second of real time and a
    /// record a second, as in play.
    /// </summary>
    public static void Run(string folder, string endpoint, bool paced)
    {
        var log = new EngineLog(toConsole: false);
        var store = new SettingsStore(Path.Combine(folder, "settings.json"), log);
        using var host = new GameHost(new HeadlessBackend(), new Platform(new Application(folder, "com.stress", "1.0"), store, log, new RandomSource(1)));
        host.LoadScene(_ => { });
        Analytics.Init(new Settings { BundleIdentifier = "com.stress", BundleVersion = "1.0", DeviceIdentifier = "stress", ApiEndpoint = endpoint, PushInterval = 0.5f }, host.Scene);
        Console.WriteLine("started");
        var clock = Stopwatch.StartNew();
        for (var frame = 0L; ; frame++)
        {
            if (!paced || frame % 60 == 0)
            {
                Analytics.LogEvent("tick");
            }
            host.Step();
            var due = TimeSpan.FromSeconds((frame + 1) / 60.0);
            if (paced && due > clock.Elapsed)
            {
                Thread.Sleep(due - clock.Elapsed);
            }
        }
    }
}
