using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Web;

namespace Tallowin.Analytics.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1 for upload tests: answers with scripted statuses (200 once the
/// script is used up), or holds requests unanswered until released or disposed.
/// </summary>
public sealed class LoopbackCollector : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentQueue<int> statuses = new();
    private readonly ConcurrentQueue<HttpListenerContext> held = new();
    private readonly ConcurrentQueue<Received> received = new();
    private readonly Task loop;

    public LoopbackCollector()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Endpoint => $"http://127.0.0.1:{Port}/collect/eventv";

    /// <summary>While true, requests are read and kept but not answered.</summary>
    public volatile bool Hold;

    public IReadOnlyList<Received> Requests => received.ToArray();

    public void AnswerNext(params int[] codes)
    {
        foreach (var code in codes)
        {
            statuses.Enqueue(code);
        }
    }

    /// <summary>Answers every held request with 200 and stops holding.</summary>
    public void Release()
    {
        Hold = false;
        while (held.TryDequeue(out var context))
        {
            Answer(context, 200);
        }
    }

    public void Dispose()
    {
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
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
            using (var reader = new StreamReader(context.Request.InputStream))
            {
                var body = await reader.ReadToEndAsync();
                received.Enqueue(new Received(context.Request.HttpMethod, context.Request.Url!.AbsolutePath,
                    context.Request.ContentType ?? "", HttpUtility.ParseQueryString(body)["datas"]));
            }
            if (Hold)
            {
                held.Enqueue(context);
                continue;
            }
            Answer(context, statuses.TryDequeue(out var code) ? code : 200);
        }
    }

    private static void Answer(HttpListenerContext context, int status)
    {
        try
        {
            context.Response.StatusCode = status;
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
        {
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

    public sealed record Received(string Method, string Path, string ContentType, string? Datas);
}
