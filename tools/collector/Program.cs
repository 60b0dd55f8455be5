using System.Diagnostics;
using Chopline.Collector;
using Microsoft.AspNetCore.Http.Features;

var options = CollectorOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"collector: {error}");
    Console.Error.WriteLine(CollectorOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CollectorOptions.Usage);
    return 0;
}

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
var app = builder.Build();
var output = Path.GetFullPath(options.OutputFile);
var writeGate = new SemaphoreSlim(1, 1);
var upTime = Stopwatch.StartNew();
var rateLimit = options.RateLimit > 0 ? new RateLimit(options.RateLimit, options.RateStatus, options.SendRetryAfter, () => upTime.Elapsed.TotalSeconds) : null;

app.MapPost("/{**path}", async (HttpContext context, string? path) =>
{
    // First, as a limiting proxy in front of the server would refuse before passing anything on.
    if (rateLimit?.Check() is { } refusal)
    {
        if (refusal.RetryAfterSeconds is { } seconds)
        {
            context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} refused an upload above {options.RateLimit} a second with {refusal.Status}");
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
        Console.WriteLine($"{DateTime.Now:HH:mm:ss} failing an upload on purpose");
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
        Console.WriteLine($"{DateTime.Now:HH:mm:ss} refused an upload: {problem}");
        return Results.BadRequest(problem);
    }
    if (options.RejectContaining is { } text && records.FirstOrDefault(r => r.Contains(text, StringComparison.Ordinal)) is { } refused)
    {
        Console.WriteLine($"{DateTime.Now:HH:mm:ss} refused a batch of {records.Count} records: one contains '{text}'");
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
    Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {records.Count} records appended to {output}");
    return Results.Ok();
});

IResult TooLarge(string what)
{
    Console.WriteLine($"{DateTime.Now:HH:mm:ss} refused an upload above {options.MaxBodyBytes} bytes: {what}");
    return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
}

Console.WriteLine($"collector: listening on http://127.0.0.1:{options.Port}; point the game at http://127.0.0.1:{options.Port}/eventv");
Console.WriteLine($"collector: records go to {output}");
app.Run();
return 0;
