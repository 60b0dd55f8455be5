using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Web;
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
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var installs = new ConcurrentDictionary<string, bool>();
        var serving = Task.Run(() => Serve(listener, installs));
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
                KillOnce(folder, $"http://127.0.0.1:{port}/run{i}/eventv", delay, afterStart);
                faults.AddRange(Check(folder, installs.ContainsKey("run" + i)).Select(f => $"run {i} (killed {delay} ms after {(afterStart ? "start-up" : "launch")}): {f}"));
                if ((i + 1) % 50 == 0)
                {
                    progress?.Invoke($"{i + 1} kills, {faults.Count} faults");
                }
            }
        }
        finally
        {
            listener.Stop();
            Directory.Delete(root, recursive: true);
        }
        return faults;
    }

    private static void KillOnce(string folder, string endpoint, int delayMs, bool afterStart)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { typeof(KillTest).Assembly.Location, "child", folder, endpoint })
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

    private static IEnumerable<string> Check(string folder, bool installArrived)
    {
        var log = new EngineLog(toConsole: false);
        var store = new SettingsStore(Path.Combine(folder, "settings.json"), log);
        foreach (var line in log.Lines)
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

    private static async Task Serve(HttpListener listener, ConcurrentDictionary<string, bool> installs)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                using var reader = new StreamReader(context.Request.InputStream);
                var datas = HttpUtility.ParseQueryString(await reader.ReadToEndAsync())["datas"] ?? "";
                if (datas.Contains("\"type\":\"install\"", StringComparison.Ordinal))
                {
                    installs[context.Request.Url!.AbsolutePath.Split('/')[1]] = true;
                }
                context.Response.StatusCode = 200;
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
