using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using DuckDB.NET.Data;

namespace Chopline.Collector;

/// <summary>
/// The development collector: takes uploads, checks them strictly, stores each record once in its
/// database (and, when asked, as a line of a JSONL file), and serves the dashboard. Started by the
/// command line, and in-process by tests and tools on a free port (port 0), where it says the address
/// it got. Its files and port are checked before it listens.
/// </summary>
public sealed class CollectorServer : IDisposable
{
    private readonly WebApplication app;
    private readonly CollectorOptions options;
    private readonly TextWriter lines;
    private readonly IEventStore store;
    private readonly JsonlCopy? copy;
    private readonly StoreWriter writer;
    private readonly RollupBuilder? rollups;
    private readonly RateLimit? rateLimit;
    private readonly MemoryTrim trim = new();
    private bool stopped;

    /// <summary>Sent with a 503 when the store cannot take records, which a limiting proxy's 503 never carries.</summary>
    public const string StoreUnavailableHeader = "X-Store-Unavailable";

    private CollectorServer(CollectorOptions options, TextWriter lines, IEventStore store, JsonlCopy? copy)
    {
        this.options = options;
        this.lines = lines;
        this.store = store;
        this.copy = copy;
        writer = new StoreWriter(store, copy);
        rollups = store is IRollupStore rolled ? new RollupBuilder(rolled, options.RollupsEvery, lines) : null;
        var upTime = Stopwatch.StartNew();
        rateLimit = options.RateLimit > 0 ? new RateLimit(options.RateLimit, options.RateStatus, options.SendRetryAfter, () => upTime.Elapsed.TotalSeconds) : null;
        var builder = WebApplication.CreateSlimBuilder();
        // Loopback unless the dashboard has a token (the options refuse other addresses without one).
        var host = IPAddress.Parse(options.ListenAddress).AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? $"[{options.ListenAddress}]" : options.ListenAddress;
        builder.WebHost.UseUrls($"http://{host}:{options.Port}");
        // One limit for the body, above what the client sends (1 MB a batch at most).
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes);
        builder.Logging.SetMinimumLevel(LogLevel.Critical);
        app = builder.Build();
        var hosts = new HostNames(IPAddress.Parse(options.ListenAddress), options.ListenName);
        app.Use(async (context, next) =>
        {
            var headers = context.Response.Headers;
            headers.ContentSecurityPolicy = DashboardPage.ContentSecurityPolicy;
            headers.XFrameOptions = "DENY";
            headers["Referrer-Policy"] = "no-referrer";
            headers.XContentTypeOptions = "nosniff";
            // Uploads come from the game, under whatever name its address gives; everything else is the dashboard's.
            if (!HttpMethods.IsPost(context.Request.Method) && !hosts.Allows(context.Request.Host.Host))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync($"This dashboard answers to {hosts.Described}, not to the name this request gives.\n");
                return;
            }
            await next(context);
        });
        new DashboardPage(store, options.DashboardToken, options.Prices).Map(app);
        app.MapPost("/{**path}", Take);
    }

    /// <summary>The address it listens on, with the port it got.</summary>
    public string Address { get; private set; } = "";

    /// <summary>The address to give the client.</summary>
    public string Endpoint => Address + "/eventv";

    /// <summary>The JSONL copy, if one was asked for.</summary>
    public string? OutputFile => copy?.Path;

    /// <summary>The database file, or the cluster, the records go to.</summary>
    public string StoredIn { get; private set; } = "";

    /// <summary>The store the records go to, for the queries of tests and tools.</summary>
    public IEventStore Store => store;

    /// <summary>What builds the store's daily roll-ups, if it keeps any.</summary>
    public RollupBuilder? Rollups => rollups;

    /// <summary>Raised on a request thread once a batch is stored: the request's path (without the leading slash) and its records.</summary>
    public event Action<string, IReadOnlyList<string>>? Taken;

    /// <summary>Checks the files and the port, then listens; <paramref name="lines"/> gets a line for each upload taken or refused.</summary>
    /// <exception cref="SetupException">A file or the port cannot be used; its message is the line to print.</exception>
    public static CollectorServer Start(CollectorOptions options, TextWriter lines)
    {
        var clickHouse = options.Store == "clickhouse";
        var problem = (options.OutputFile is { } output ? SetupCheck.Writable("--out", output) : null)
            ?? (clickHouse ? null : SetupCheck.Writable("--db", options.DatabaseFile))
            ?? SetupCheck.Free(options.ListenAddress, options.Port);
        if (problem != null)
        {
            throw new SetupException(problem);
        }
        JsonlCopy? copy = null;
        IEventStore? store = null;
        CollectorServer? server = null;
        try
        {
            copy = options.OutputFile is { } path ? Open("--out", path, () => new JsonlCopy(path, options.KeyWindow)) : null;
            store = OpenStore(options, out var storedIn);
            server = new CollectorServer(options, lines, store, copy) { StoredIn = storedIn };
            try
            {
                server.app.StartAsync().GetAwaiter().GetResult();
            }
            catch (IOException e)
            {
                throw new SetupException($"cannot listen on {options.ListenAddress}:{options.Port}: {FirstLine(e)}", e);
            }
            server.Address = server.app.Urls.First();
            return server;
        }
        catch
        {
            if (server != null)
            {
                server.Dispose();
            }
            else
            {
                store?.Dispose();
                copy?.Dispose();
            }
            throw;
        }
    }

    /// <summary>The store the options name, opened and checked; <paramref name="storedIn"/> names it for lines.</summary>
    /// <exception cref="SetupException">The store cannot be used; its message is the line to print.</exception>
    public static IEventStore OpenStore(CollectorOptions options, out string storedIn)
    {
        if (options.Store != "clickhouse")
        {
            storedIn = Path.GetFullPath(options.DatabaseFile);
            return Open("--db", options.DatabaseFile, () => DuckDbStore.Open(options.DatabaseFile, options.KeyWindow));
        }
        // Only the copy needs to know what another collector stored.
        var cluster = new ClickHouseStore(options.ClickHouseServers, options.ClickHouseWriter, options.ClickHouseReader, TimeSpan.FromSeconds(30),
            lookUp: options.OutputFile != null, window: options.KeyWindow);
        storedIn = cluster.Name;
        if (cluster.Unusable() is { } missing)
        {
            cluster.Dispose();
            throw new SetupException(missing);
        }
        return cluster;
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

    /// <summary>Stops listening once the requests under way are answered and their records stored.</summary>
    public void Dispose()
    {
        if (stopped)
        {
            return;
        }
        stopped = true;
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        writer.Dispose();
        rollups?.Dispose();
        trim.Dispose();
        store.Dispose();
        copy?.Dispose();
    }

    private static T Open<T>(string option, string path, Func<T> open)
    {
        try
        {
            return open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DuckDBException)
        {
            throw new SetupException($"{option} {path} cannot be opened: {FirstLine(e)}", e);
        }
    }

    private static string FirstLine(Exception e) => e.Message.Split('\n', 2)[0].Trim();

    private async Task<IResult> Take(HttpContext context, string? path)
    {
        // The game's client sends neither; a browser sends one or both, for a page of any site.
        if (context.Request.Headers.Origin.Count > 0 || context.Request.Headers["Sec-Fetch-Site"] == "cross-site")
        {
            lines.WriteLine($"{DateTime.Now:HH:mm:ss} refused an upload from a web page");
            return Results.Text("uploads are taken from the game, not from a web page\n", "text/plain", statusCode: StatusCodes.Status403Forbidden);
        }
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
        if (context.Request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) != true)
        {
            return Results.BadRequest("expected a URL-encoded form");
        }
        if (context.Request.ContentLength > options.MaxBodyBytes)
        {
            return TooLarge($"{context.Request.ContentLength} bytes");
        }
        // Read once into a buffer of the announced size; the records are decoded out of it.
        using var body = new MemoryStream((int)(context.Request.ContentLength ?? 0));
        try
        {
            await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            return TooLarge(e.Message);
        }
        finally
        {
            trim.Took(body.Capacity);
        }
        var records = UploadForm.Records(body.GetBuffer().AsSpan(0, (int)body.Length), DateTime.UtcNow, out var refused);
        if (records == null)
        {
            lines.WriteLine($"{DateTime.Now:HH:mm:ss} refused an upload with {refused!.Status}: {refused.Reason}");
            return Results.Json(refused.Reason, statusCode: refused.Status);
        }
        if (options.RejectContaining is { } text && records.FirstOrDefault(r => r.Json.Span.IndexOf(System.Text.Encoding.UTF8.GetBytes(text)) >= 0) is { } poison)
        {
            lines.WriteLine($"{DateTime.Now:HH:mm:ss} refused a batch of {records.Count} records: one contains '{text}'");
            return Results.BadRequest($"a record contains '{text}': {poison.JsonText}");
        }
        int added;
        try
        {
            added = await writer.Store(records);
        }
        catch (Exception e) when (e is DbException or IOException or ObjectDisposedException)
        {
            // The cluster is down, the disk full, the collector stopping: nothing of it is counted stored, and the client sends it
            // again after the pause, which says the store is down rather than the client too quick.
            lines.WriteLine($"{DateTime.Now:HH:mm:ss} could not store {records.Count} records: {FirstLine(e)}");
            context.Response.Headers.RetryAfter = "1";
            context.Response.Headers[StoreUnavailableHeader] = "1";
            return Results.Problem("the store cannot take records now; send them again later", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        Taken?.Invoke(path ?? "", records.Select(r => r.JsonText).ToList());
        lines.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {records.Count} records appended, {added} new, to {StoredIn}");
        return Results.Ok();
    }

    private IResult TooLarge(string what)
    {
        lines.WriteLine($"{DateTime.Now:HH:mm:ss} refused an upload above {options.MaxBodyBytes} bytes: {what}");
        return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
    }
}
