using System.Net;

namespace Tallowin.Analytics;

/// <summary>How one upload ended: the verdict, how many records it carried, the reason and any wait the server asked for.</summary>
internal sealed record UploadOutcome(UploadVerdict Verdict, int Sent, string? Error, TimeSpan? RetryAfter = null)
{
    /// <summary>The header with which the collector marks a 503 as its store being down, not a rate limit.</summary>
    public const string StoreUnavailableHeader = "X-Store-Unavailable";

    public static UploadVerdict VerdictOf(HttpStatusCode status, bool storeUnavailable = false) => (int)status switch
    {
        >= 200 and < 300 => UploadVerdict.Accepted,
        413 => UploadVerdict.TooLarge,
        503 when storeUnavailable => UploadVerdict.Unavailable,
        429 or 503 => UploadVerdict.Throttled,
        400 or 422 => UploadVerdict.Refused,
        _ => UploadVerdict.Failed,
    };
}
