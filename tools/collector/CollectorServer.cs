using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;

namespace Chopline.Collector;

/// <summary>
/// The development collector's endpoint: takes uploads on 127.0.0.1, checks them and appends each
/// record as one line to a file. Started by the command line, and in-process by tests and tools on a
/// free port (port 0), where it says the address it got.
/// </summary>
public sealed class CollectorServer : IDisposable
{
    private readonly WebApplication app;
    private readonly CollectorOptions options;
    private readonly TextWriter lines;
    private readonly string output;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly RateLimit? rateLimit;
    private bool stopped;

    private CollectorServer(CollectorOptions options, TextWriter lines)
    {
        this.options = options;
        this.lines = lines;
        output = Path.GetFullPath(options.OutputFile);
        var upTime = Stopwatch.StartNew();
        rateLimit = options.RateLimit > 0 ? new RateLimit(options.RateLimit, options.RateStatus, options.SendRetryAfter, () => upTime.Elapsed.TotalSeconds) : null;
        var builder = WebApplication.CreateSlimBuilder();
        // Loopback only: this server is for development and has no authentication.
        builder.WebHost.UseUrls($"http://127.0.0.1:{options.Port}");
        // One limit for the body and the form field, well above what the client sends (about 1 MB a batch).
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes);
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueLengthLimit = (int)Math.Min(int.MaxValue, options.MaxBodyBytes);
            form.KeyLengthLimit = 64;
        });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        app = builder.Build();
        app.MapPost("/{**path}", Take);
    }

    /// <summary>The address it listens on, with the port it got.</summary>
    public string Address { get; private set; } = "";

    /// <summary>The address to give the client.</summary>
    public string Endpoint => Address + "/eventv";

    public string OutputFile => output;

    /// <summary>Raised on a request thread once a batch is in the file: the request's path (without the leading slash) and its records.</summary>
    public event Action<string, IReadOnlyList<string>>? Taken;

    /// <summary>Starts listening; <paramref name="lines"/> gets a line for each upload taken or refused.</summary>
    public static CollectorServer Start(CollectorOptions options, TextWriter lines)
    {
        var server = new CollectorServer(options, lines);
        server.app.StartAsync().GetAwaiter().GetResult();
        server.Address = server.app.Urls.First();
        return server;
    }

    /// <summary>On a free port, with the command line's options after <c>--out</c>.</summary>
    public static CollectorServer Start(string output, TextWriter lines, params string[] options)
    {
        var parsed = CollectorOptions.Parse(new[] { "--port", "0", "--out", output }.Concat(options).ToList(), out var error)
            ?? throw new ArgumentException(error, nameof(options));
        return Start(parsed, lines);
    }

    /// <summary>Until the process is asked to stop (Ctrl+C).</summary>
    public void WaitForShutdown() => app.WaitForShutdown();

    /// <summary>Stops listening once the requests under way are answered.</summary>
    public void Dispose()
    {
        if (stopped)
        {
            return;
        }
        stopped = true;
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        writeGate.Dispose();
    }

    private async Task<IResult> Take(HttpContext context, string? path)
    {
        // First, as a limiting proxy in front of the server would refuse before passing anything on.
        if (rateLimit?.Check() is { } refusal)
        {
            if (refusal.RetryAfterSeconds is { } seconds)
            {
                context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            }
            lines.WriteLine($"{DateTime.Now:HH:mm:ss.fff} refused an upload above {options.RateLimit} a second with {refusal.Status}");
            return Results.StatusCode(refusal.Status);
        }
        if (options.DelayMilliseconds > 0)
        {
            await Task.Delay(options.DelayMilliseconds, context.RequestAborted);
        }
        if (!("/" + path).EndsWith("/eventv5", StringComparison.Ordinal))
        {
            return Results.NotFound();
        }
        if (Random.Shared.NextDouble() < options.FailRate)
        {
            lines.WriteLine($"{DateTime.Now:HH:mm:ss} failing an upload on purpose");
            return Results.StatusCode(500);
        }
        if (!context.Request.HasFormContentType)
        {
            return Results.BadRequest("expected a form");
        }
        if (context.Request.ContentLength > options.MaxBodyBytes)
        {
            return TooLarge($"{context.Request.ContentLength} bytes");
        }
        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is BadHttpRequestException { StatusCode: 413 } or InvalidDataException)
        {
            return TooLarge(e.Message);
        }
        var records = BatchCheck.Records(form["datas"].ToString(), out var problem);
        if (records == null)
        {
            lines.WriteLine($"{DateTime.Now:HH:mm:ss} refused an upload: {problem}");
            return Results.BadRequest(problem);
        }
        if (options.RejectContaining is { } text && records.FirstOrDefault(r => r.Contains(text, StringComparison.Ordinal)) is { } refused)
        {
            lines.WriteLine($"{DateTime.Now:HH:mm:ss} refused a batch of {records.Count} records: one contains '{text}'");
            return Results.BadRequest($"a record contains '{text}': {refused}");
        }
        await writeGate.WaitAsync(context.RequestAborted);
        try
        {
            await File.AppendAllLinesAsync(output, records, context.RequestAborted);
        }
        finally
        {
            writeGate.Release();
        }
        Taken?.Invoke(path ?? "", records);
        lines.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {records.Count} records appended to {output}");
        return Results.Ok();
    }

    private IResult TooLarge(string what)
    {
        lines.WriteLine($"{DateTime.Now:HH:mm:ss} refused an upload above {options.MaxBodyBytes} bytes: {what}");
        return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
    }
}
