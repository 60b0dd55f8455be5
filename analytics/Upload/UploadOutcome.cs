using System.Net;

namespace Tallowin.Analytics;

/// <summary>How one upload ended: the verdict, how many records it carried, the reason and any wait the server asked for.</summary>
internal sealed record UploadOutcome(UploadVerdict Verdict, int Sent, string? Error, TimeSpan? RetryAfter = null)
{
    public static UploadVerdict VerdictOf(HttpStatusCode status) => (int)status switch
    {
        >= 200 and < 300 => UploadVerdict.Accepted,
        413 => UploadVerdict.TooLarge,
        429 or 503 => UploadVerdict.Throttled,
        400 or 422 => UploadVerdict.Refused,
        _ => UploadVerdict.Failed,
    };
}
