using System.Net;

namespace Tallowin.Analytics;

/// <summary>Posts event batches to the collection server as a form with the one field "datas".</summary>
internal sealed class EventUploader
{
    // One client for the process: it pools connections. Redirects are not followed, because a
    // redirected POST is repeated as a GET without its body and would still look like a success.
    private static readonly HttpClient client = new(new SocketsHttpHandler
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

    /// <summary>Starts the upload; the returned request is polled, never waited on, by the main thread.</summary>
    public UploadRequest Post(string batch)
    {
        var cancel = new CancellationTokenSource();
        return new UploadRequest(SendAsync(batch, cancel.Token), cancel);
    }

    /// <summary>Null when the server took the batch (a 2xx answer), else the reason it did not.</summary>
    private async Task<string?> SendAsync(string batch, CancellationToken cancelled)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancelled);
        deadline.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, address)
            {
                Content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("datas", batch) }),
            };
            // The answer's body is never read: the status alone tells success from failure.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return status is >= 200 and < 300 ? null : $"HTTP {status} {ReasonOf(response.StatusCode, response.ReasonPhrase)}";
        }
        catch (OperationCanceledException) when (!cancelled.IsCancellationRequested)
        {
            return $"no answer from {address} within {timeout.TotalSeconds:0.###} s";
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    private static string ReasonOf(HttpStatusCode code, string? phrase) => string.IsNullOrEmpty(phrase) ? code.ToString() : phrase;
}
