using System.Net;
using System.Net.Http.Headers;
using Chopline.Engine;

namespace Tallowin.Analytics;

/// <summary>Posts event batches to the collection server as a form with the one field "datas".</summary>
internal sealed class EventUploader
{
    // One client for the process: it pools connections. Redirects are not followed, because a
    // redirected POST is repeated as a GET without its body and would still look like a success.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Uri address;
    private readonly TimeSpan timeout;

    private EventUploader(Uri address, TimeSpan timeout)
    {
        this.address = address;
        this.timeout = timeout;
    }

    public Uri Address => address;

    /// <summary>
    /// An uploader for an endpoint whose path ends in "/eventv" (the version is appended), over HTTPS,
    /// or plain HTTP to a loopback address only; otherwise null and the reason.
    /// </summary>
    public static EventUploader? Create(string endpoint, int apiVersion, float timeoutSeconds, out string? problem)
    {
        problem = Check(endpoint, timeoutSeconds, out var uri);
        if (problem != null)
        {
            return null;
        }
        return new EventUploader(new Uri(uri.GetLeftPart(UriPartial.Path) + apiVersion), TimeSpan.FromSeconds(timeoutSeconds));
    }

    private static string? Check(string endpoint, float timeoutSeconds, out Uri uri)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out uri!) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return $"'{endpoint}' is not an http or https address";
        }
        if (uri.UserInfo.Length > 0)
        {
            return "must not carry a user name or password";
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            return $"'{endpoint}' must use https (plain http is allowed only to a loopback address)";
        }
        if (!uri.AbsolutePath.EndsWith("/eventv", StringComparison.Ordinal) || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return $"'{endpoint}' must end in /eventv, with no query";
        }
        return timeoutSeconds > 0f ? null : $"timeout of {timeoutSeconds} s is not a positive number of seconds";
    }

    /// <summary>
    /// Starts the upload of the oldest of these records that fit <paramref name="maxBodyBytes"/>. The body is built
    /// and sent on a worker; the returned request is polled, never waited on, by the main thread. A request that
    /// <paramref name="follows"/> goes on, while each batch is accepted, with the records staged after these, a full
    /// batch at a time.
    /// </summary>
    /// <param name="written">
    /// Completes once the log's earlier changes are on disk; the batch goes only then, so that a kill never
    /// finds two batches that the server took and the disk still holds. A batch that follows another goes once
    /// the line of the one before it is on disk.
    /// </param>
    /// <param name="log">Where the worker asks for the line of a batch taken from the head of the log; none: no line, no batch follows.</param>
    public UploadRequest Post(string[] records, bool follows, bool fromHead, int maxBodyBytes, bool withBatchText, Task written, EventLogWriter? log)
    {
        var request = new UploadRequest(follows && log != null, fromHead && log != null);
        request.Stage(records);
        var token = request.Cancelled;
        request.Start(Task.Run(() => SendAllAsync(request, records.Length, maxBodyBytes, withBatchText, written, log, token)));
        return request;
    }

    private async Task SendAllAsync(UploadRequest request, int size, int maxBodyBytes, bool withBatchText, Task written, EventLogWriter? log, CancellationToken cancelled)
    {
        // Staged records not yet sent, oldest first; a body that carried fewer than offered leaves the rest at the front.
        var waiting = new List<string>();
        while (true)
        {
            while (waiting.Count < size && request.TryTakeStaged(out var staged))
            {
                waiting.AddRange(staged);
            }
            if (waiting.Count == 0)
            {
                return;
            }
            var batch = waiting.GetRange(0, Math.Min(size, waiting.Count));
            var outcome = await SendAsync(batch, maxBodyBytes, withBatchText, written, request, cancelled).ConfigureAwait(false);
            // A request given up is read by nobody: its records stay in the log and go again.
            if (cancelled.IsCancellationRequested)
            {
                return;
            }
            var accepted = outcome.Verdict == UploadVerdict.Accepted;
            if (accepted && request.FromHead)
            {
                log!.Taken(outcome.Sent);
            }
            request.Answered(outcome);
            if (!accepted || !request.Follows || request.IsClosed)
            {
                return;
            }
            waiting.RemoveRange(0, outcome.Sent);
            written = log!.WhenHandled();
            size = UploadPolicy.MaxRecords;
        }
    }

    private async Task<UploadOutcome> SendAsync(List<string> records, int maxBodyBytes, bool withBatchText, Task written, UploadRequest request, CancellationToken cancelled)
    {
        using var body = FormBody.Build(records, maxBodyBytes);
        if (withBatchText)
        {
            request.Built(FormBody.BatchText(records, body.Count));
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancelled);
        deadline.CancelAfter(timeout);
        try
        {
            // A disk that never answers makes the upload time out, which loses nothing.
            await written.WaitAsync(deadline.Token).ConfigureAwait(false);
            using var message = new HttpRequestMessage(HttpMethod.Post, address)
            {
                Content = new ReadOnlyMemoryContent(body.Bytes),
            };
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            // The answer's body is never read: the status alone tells the outcome.
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var verdict = UploadOutcome.VerdictOf(response.StatusCode, response.Headers.Contains(UploadOutcome.StoreUnavailableHeader));
            var error = verdict == UploadVerdict.Accepted ? null : $"HTTP {(int)response.StatusCode} {ReasonOf(response.StatusCode, response.ReasonPhrase)}";
            return new UploadOutcome(verdict, body.Count, error, RetryAfterOf(response));
        }
        catch (OperationCanceledException) when (!cancelled.IsCancellationRequested)
        {
            return new UploadOutcome(UploadVerdict.TimedOut, body.Count, $"no answer from {address} within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            return new UploadOutcome(UploadVerdict.Failed, body.Count, e.Message);
        }
    }

    /// <summary>
    /// The wait a Retry-After header asks for, in seconds or as a date; none when absent or past. A date is
    /// the server's, so it is measured against the system's clock even where the game's clock is moved.
    /// </summary>
    private static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        var wait = header?.Delta ?? (header?.Date is { } date ? date - TimeProvider.System.GetUtcNow() : null);
        return wait > TimeSpan.Zero ? wait : null;
    }

    private static string ReasonOf(HttpStatusCode code, string? phrase) => string.IsNullOrEmpty(phrase) ? code.ToString() : phrase;
}
