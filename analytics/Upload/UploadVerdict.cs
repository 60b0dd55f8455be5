namespace Tallowin.Analytics;

/// <summary>What the server's answer says about a batch.</summary>
internal enum UploadVerdict
{
    /// <summary>A 2xx answer: the server has the records.</summary>
    Accepted,

    /// <summary>413: the batch is too large for the server.</summary>
    TooLarge,

    /// <summary>400 or 422: the server will not take at least one record of the batch.</summary>
    Refused,

    /// <summary>429, or 503 without the store's own mark: the server is up but takes fewer uploads than it is sent.</summary>
    Throttled,

    /// <summary>503 marked by the server as its store being down: nothing about the pace, only a pause.</summary>
    Unavailable,

    /// <summary>No answer within the timeout: the link may be too slow for a batch this size.</summary>
    TimedOut,

    /// <summary>Anything else (500, 502 and other 5xx, 408, 3xx, other 4xx, no connection): try the same records later.</summary>
    Failed,
}
