using System.Net;
using System.Text;

namespace Chopline.Collector.Tests;

/// <summary>
/// A web site of another origin (http://localhost on a port of its own), as a page the maker opens
/// while the collector runs: it serves the pages it is given, by path, and nothing else.
/// </summary>
public sealed class AttackerSite : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly IReadOnlyDictionary<string, string> pages;
    private readonly Task serving;

    public AttackerSite(IReadOnlyDictionary<string, string> pages)
    {
        this.pages = pages;
        var port = Chopline.Testing.FreePort.Take();
        Address = $"http://localhost:{port}";
        listener.Prefixes.Add(Address + "/");
        listener.Start();
        serving = Task.Run(Serve);
    }

    public string Address { get; }

    public void Dispose()
    {
        listener.Stop();
        try
        {
            serving.Wait();
        }
        catch (AggregateException)
        {
            // The listener stopped under a request.
        }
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
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            using var response = context.Response;
            if (pages.TryGetValue(context.Request.Url!.AbsolutePath, out var page))
            {
                var bytes = Encoding.UTF8.GetBytes(page);
                response.ContentType = "text/html; charset=utf-8";
                response.ContentLength64 = bytes.Length;
                await response.OutputStream.WriteAsync(bytes);
            }
            else
            {
                response.StatusCode = 404;
            }
        }
    }
}
