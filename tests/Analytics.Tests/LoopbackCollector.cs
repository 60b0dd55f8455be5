using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Web;
using Chopline.Collector;

namespace Tallowin.Analytics.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1 for upload tests: answers with scripted statuses (200 once the
/// script is used up), or holds requests unanswered until released or disposed; in front of that,
/// optionally, the limits of a proxy: a rate of requests and a size of body.
/// </summary>
public sealed class LoopbackCollector : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentQueue<(int Status, int? RetryAfter)> statuses = new();
    private readonly ConcurrentQueue<HttpListenerContext> held = new();
    private readonly ConcurrentQueue<Received> received = new();
    private readonly ConcurrentQueue<string> accepted = new();
    private readonly ConcurrentQueue<int> answered = new();
    private Task loop = Task.CompletedTask;

    /// <summary>A server on a free port; with <paramref name="listening"/> false nothing answers there until <see cref="Listen"/>.</summary>
    public LoopbackCollector(bool listening = true)
    {
        Port = Chopline.Testing.FreePort.Take();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        if (listening)
        {
            Listen();
        }
    }

    public void Listen()
    {
        listener.Start();
        loop = Task.Run(Serve);
    }

    /// <summary>When set, the status for a batch (its records); the scripted statuses come first.</summary>
    public Func<IReadOnlyList<string>, int>? Rule { get; set; }

    /// <summary>When above 0, the body is read at about this many bytes a second.</summary>
    public int ReadBytesPerSecond { get; set; }

    /// <summary>When set, requests above its rate are refused first, as a limiting proxy would.</summary>
    public RateLimit? RateLimit { get; set; }

    /// <summary>When set, the time each request is stamped with on arrival (the client's game time, say).</summary>
    public Func<double>? Clock { get; set; }

    /// <summary>When set, every request is answered with its status until its time (by <see cref="Clock"/>) has come.</summary>
    public Outage? Down { get; set; }

    /// <summary>When above 0, a body longer than this many bytes is answered 413.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Holds the first this many requests unanswered for good (until disposed).</summary>
    public int IgnoreFirst { get; set; }

    /// <summary>Records of the batches answered with a 2xx status, in the order they were answered.</summary>
    public IReadOnlyList<string> Accepted => accepted.ToArray();

    public int Port { get; }

    public string Endpoint => $"http://127.0.0.1:{Port}/collect/eventv";

    private volatile bool hold;

    /// <summary>While true, requests are read and kept but not answered.</summary>
    public bool Hold { get => hold; set => hold = value; }

    public IReadOnlyList<Received> Requests => received.ToArray();

    /// <summary>The statuses answered, in order.</summary>
    public IReadOnlyList<int> Statuses => answered.ToArray();

    public void AnswerNext(params int[] codes)
    {
        foreach (var code in codes)
        {
            statuses.Enqueue((code, null));
        }
    }

    /// <summary>The next answer is this status with a Retry-After of this many seconds.</summary>
    public void AnswerNext(int code, int retryAfterSeconds) => statuses.Enqueue((code, retryAfterSeconds));

    /// <summary>Answers every held request with 200 and stops holding.</summary>
    public void Release()
    {
        Hold = false;
        while (held.TryDequeue(out var context))
        {
            Answer(context, 200, null);
        }
    }

    public void Dispose()
    {
        if (!listener.IsListening)
        {
            listener.Close();
            return;
        }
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
            // Each request on its own, so a slow or held one does not hold up the next connection.
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        string? datas;
        try
        {
            var body = await ReadBody(context.Request.InputStream);
            datas = HttpUtility.ParseQueryString(body)["datas"];
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            return;
        }
        lock (received)
        {
            received.Enqueue(new Received(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType ?? "", datas, Clock?.Invoke() ?? double.NaN));
            if (received.Count <= IgnoreFirst)
            {
                return;
            }
        }
        if (Hold)
        {
            held.Enqueue(context);
            return;
        }
        if (Down is { } down && Clock!() < down.Until)
        {
            // As the collector answers while its store is down: a second's pause and its own mark.
            Answer(context, down.Status, down.FromStore ? 1 : null, down.FromStore);
            return;
        }
        if (RateLimit?.Check() is { } refusal)
        {
            Answer(context, refusal.Status, refusal.RetryAfterSeconds);
            return;
        }
        if (MaxBodyBytes > 0 && context.Request.ContentLength64 > MaxBodyBytes)
        {
            Answer(context, 413, null);
            return;
        }
        var records = datas == null ? new List<string>() : JsonDocument.Parse(datas).RootElement.EnumerateArray().Select(r => r.GetRawText()).ToList();
        var (code, retryAfter) = statuses.TryDequeue(out var scripted) ? scripted : (Rule?.Invoke(records) ?? 200, null);
        // Kept before the answer goes out, as a real server stores before it answers: a test that sees the
        // client done must see the records here.
        if (code is >= 200 and < 300)
        {
            foreach (var record in records)
            {
                accepted.Enqueue(record);
            }
        }
        Answer(context, code, retryAfter);
    }

    private async Task<string> ReadBody(Stream input)
    {
        if (ReadBytesPerSecond <= 0)
        {
            using var reader = new StreamReader(input);
            return await reader.ReadToEndAsync();
        }
        // A slow link: chunks of a tenth of the rate, a tenth of a second apart.
        var chunk = new byte[Math.Max(1, ReadBytesPerSecond / 10)];
        var body = new MemoryStream();
        int read;
        while ((read = await input.ReadAsync(chunk)) > 0)
        {
            body.Write(chunk, 0, read);
            await Task.Delay(100);
        }
        return System.Text.Encoding.UTF8.GetString(body.ToArray());
    }

    private void Answer(HttpListenerContext context, int status, int? retryAfterSeconds, bool storeDown = false)
    {
        try
        {
            context.Response.StatusCode = status;
            if (storeDown)
            {
                context.Response.Headers[UploadOutcome.StoreUnavailableHeader] = "1";
            }
            if (retryAfterSeconds is { } seconds)
            {
                context.Response.Headers["Retry-After"] = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            answered.Enqueue(status);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            // The client has gone (it gave up waiting); it will send the batch again.
        }
    }

    /// <summary>Answers of one status until a time; <paramref name="FromStore"/> marks them as the collector marks its store being down.</summary>
    public sealed record Outage(int Status, double Until, bool FromStore = false);

    public sealed record Received(string Method, string Path, string ContentType, string? Datas, double At);
}
