/*
 * Takes uploads on a loopback port and remembers what each run sent. The constructor starts the
 * listener and one background loop, Serve, which handles requests one after another and fills two
 * concurrent dictionaries that InstallArrived and Numbered may read meanwhile from other threads.
 * A run's name travels in the address: Endpoint puts it first in the path and Serve takes it from
 * there.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Web;

namespace Tallowin.Analytics.Stress;

/// <summary>
/// A loopback server that takes every upload and keeps, per run (the first part of the path), whether
/// an install record arrived and which numbered backlog records ("n") it took.
/// </summary>
public sealed class StressServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, bool> installs = new();
    private readonly ConcurrentDictionary<string, ConcurrentBag<int>> numbered = new();
    private readonly Task serving;

    public StressServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        // Started last, because Serve leaves its loop at once if the listener is not yet
        // listening.
        serving = Task.Run(Serve);
    }

    public int Port { get; }

    public string Endpoint(string run) => $"http://127.0.0.1:{Port}/{run}/eventv";

    public bool InstallArrived(string run) => installs.ContainsKey(run);

    /// <summary>The numbers of the backlog records this run's uploads carried, each as often as it came.</summary>
    public List<int> Numbered(string run) => numbered.TryGetValue(run, out var bag) ? bag.ToList() : new List<int>();

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync throw, which Serve takes as its end; the wait
        // lets it finish before the listener is closed.
        listener.Stop();
        serving.Wait(TimeSpan.FromSeconds(5));
        listener.Close();
    }

    private async Task Serve()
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
                // A form without the field counts as an empty batch and is still answered 200.
                var datas = HttpUtility.ParseQueryString(await reader.ReadToEndAsync())["datas"] ?? "[]";
                // "/run7/eventv" splits into "", "run7" and "eventv", so the run is at index 1.
                var run = context.Request.Url!.AbsolutePath.Split('/')[1];
                foreach (var record in JsonDocument.Parse(datas).RootElement.EnumerateArray())
                {
                    if (record.GetProperty("type").GetString() == "install")
                    {
                        installs[run] = true;
                    }
                    if (record.TryGetProperty("n", out var n))
                    {
                        numbered.GetOrAdd(run, _ => new ConcurrentBag<int>()).Add(n.GetInt32());
                    }
                }
                // Answered after the records are noted, so a client that sees 200 finds them
                // already counted.
                context.Response.StatusCode = 200;
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or JsonException)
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
