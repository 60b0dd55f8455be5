using Chopline.Engine;

namespace Tallowin.Analytics.Stress;

/// <summary>
/// First launches killed (SIGKILL) at random moments, from before the client starts to well after.
/// After each kill the files must read, and a set install flag must have its install record in the
/// event log file or at the server.
/// </summary>
public static class KillTest
{
    public static List<string> Run(int kills, int seed, Action<string>? progress = null)
    {
        var random = new Random(seed);
        using var server = new StressCollector();
        var faults = new List<string>();
        var root = Directory.CreateTempSubdirectory("chopline-kill-").FullName;
        try
        {
            for (var i = 0; i < kills; i++)
            {
                var folder = Path.Combine(root, "run" + i);
                Directory.CreateDirectory(folder);
                var delay = random.Next(2) == 0 ? random.Next(1500) : random.Next(60);
                var afterStart = delay < 60;
                KillChild.KillOnce(folder, server.Endpoint("run" + i), delay, afterStart);
                faults.AddRange(Check(folder, server.InstallArrived("run" + i)).Select(f => $"run {i} (killed {delay} ms after {(afterStart ? "start-up" : "launch")}): {f}"));
                if ((i + 1) % 50 == 0)
                {
                    progress?.Invoke($"{i + 1} kills, {faults.Count} faults");
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return faults;
    }

    private static IEnumerable<string> Check(string folder, bool installArrived)
    {
        var log = new EngineLog(toConsole: false);
        var store = new SettingsStore(Path.Combine(folder, "settings.json"), log);
        // A kill mid-save leaves a temporary file that the next start removes and notes: not a fault.
        foreach (var line in log.Lines.Where(line => line.Severity != LogSeverity.Info))
        {
            yield return "settings: " + line.Message;
        }
        var path = Path.Combine(folder, Analytics.EVENT_LOG_FILE);
        List<string>? records = null;
        string? unreadable = null;
        if (File.Exists(path))
        {
            try
            {
                records = StoredList.ReadWithJournal(path, Path.Combine(folder, Analytics.JOURNAL_FILE));
            }
            catch (Exception e)
            {
                unreadable = e.Message;
            }
        }
        if (unreadable != null)
        {
            yield return "event log unreadable: " + unreadable;
        }
        var installKept = records?.Any(r => r.StartsWith("{\"type\":\"install\"", StringComparison.Ordinal)) == true;
        if (store.GetInt("INSTALL_LOGGED") == 1 && !installKept && !installArrived)
        {
            yield return "INSTALL_LOGGED is set but the install record is neither in the file nor at the server";
        }
    }
}
