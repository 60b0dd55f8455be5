namespace Tallowin.Analytics;

/// <summary>
/// When the next upload may start and how many of the oldest records it carries, from the answers
/// so far. Pure over the game time it is given, so a table of answers tests it without a server.
/// </summary>
internal sealed class UploadPolicy
{
    /// <summary>Records in one batch at most.</summary>
    public const int MaxRecords = 500;

    /// <summary>Bytes of form body in one batch at most (one record larger than this still goes alone).</summary>
    public const int MaxBodyBytes = 1_000_000;

    /// <summary>A batch that timed out is halved, but not below this, so a slow link still drains.</summary>
    public const int TimeoutFloor = 20;

    /// <summary>The interval grows after each failure up to this many seconds, as do a server's Retry-After and the spacing.</summary>
    public const float MaxInterval = 300f;

    /// <summary>The spacing between upload starts after the first refusal for the rate.</summary>
    public const float FirstSpacing = 0.1f;

    /// <summary>Each refusal for the rate lengthens the spacing by this factor.</summary>
    public const float SpacingGrowth = 1.25f;

    /// <summary>Each success shortens it by this factor, so that a raised limit is found again.</summary>
    public const float SpacingShrink = 0.98f;

    private readonly Settings settings;
    private readonly float initialInterval;
    private int limit = MaxRecords;
    private int ceiling = MaxRecords;
    private int tooLargeAt;
    private int suspect;
    private bool pushNow;
    private float notBefore = float.NegativeInfinity;
    private float spacing;

    public UploadPolicy(Settings settings, float initialInterval)
    {
        this.settings = settings;
        this.initialInterval = initialInterval;
    }

    /// <summary>Records the next batch may carry at most while no record is suspected.</summary>
    public int Limit => limit;

    /// <summary>The oldest records among which a refused one is being looked for; 0 when none.</summary>
    public int Suspect => suspect;

    /// <summary>
    /// The push rule, with a backlog sent at once, a server's Retry-After honoured and upload starts
    /// kept apart by the spacing a rate limit has taught.
    /// </summary>
    public bool IsDue(float now, float lastPush, int waiting) =>
        waiting > 0 && now >= notBefore && now >= lastPush + spacing && (pushNow || lastPush < now - settings.PushInterval);

    /// <summary>How many of the oldest records the next batch offers (the body may carry fewer).</summary>
    public int BatchSize(int waiting) => Math.Min(waiting, suspect > 0 ? Math.Min(limit, (suspect + 1) / 2) : limit);

    /// <summary>Learns from an upload of the oldest records, started while <paramref name="waiting"/> were waiting.</summary>
    public BatchFate Judge(UploadOutcome outcome, int waiting, float now)
    {
        var sent = Math.Max(1, outcome.Sent);
        pushNow = false;
        notBefore = float.NegativeInfinity;
        switch (outcome.Verdict)
        {
            case UploadVerdict.Accepted:
                settings.PushInterval = initialInterval;
                suspect = Math.Max(0, suspect - sent);
                limit = Math.Min(Grown(), ceiling);
                spacing *= SpacingShrink;
                // A batch that left records behind is a backlog: the next one follows at once.
                pushNow = suspect == 0 && sent < waiting;
                return BatchFate.Drop;
            case UploadVerdict.TooLarge when sent > 1:
                // The server answered at once: the half goes at once too.
                settings.PushInterval = initialInterval;
                tooLargeAt = sent;
                limit = sent / 2;
                pushNow = true;
                return BatchFate.Keep;
            case UploadVerdict.Refused when sent > 1:
                // Halve towards the refused record; the halves that pass leave on the way.
                settings.PushInterval = initialInterval;
                suspect = sent;
                return BatchFate.Keep;
            case UploadVerdict.TooLarge or UploadVerdict.Refused:
                settings.PushInterval = initialInterval;
                suspect = 0;
                return BatchFate.SetAside;
            case UploadVerdict.Throttled:
                // The server is up and asks for a slower pace: no outage back-off, only more room
                // between starts, unless it said itself how long to wait.
                settings.PushInterval = initialInterval;
                if (!HonourRetryAfter(outcome, now))
                {
                    spacing = Math.Clamp(spacing * SpacingGrowth, FirstSpacing, MaxInterval);
                }
                pushNow = true;
                return BatchFate.Keep;
            case UploadVerdict.TimedOut:
                // Growing back after a success would time out again and send that batch a second time.
                ceiling = Math.Min(ceiling, Math.Max(TimeoutFloor, sent / 2));
                limit = Math.Min(limit, ceiling);
                Failed(outcome, now);
                return BatchFate.Keep;
            default:
                Failed(outcome, now);
                return BatchFate.Keep;
        }
    }

    // Below the size last refused with 413, by a sixteenth of it, so that the batch closes in on the
    // server's limit without many more refusals; at or past it (a raised limit, smaller records), doubling.
    private int Grown() => limit < tooLargeAt ? limit + Math.Max(1, tooLargeAt / 16) : limit * 2;

    private void Failed(UploadOutcome outcome, float now)
    {
        settings.PushInterval = Math.Min(settings.PushInterval + 1f, Math.Max(MaxInterval, initialInterval));
        HonourRetryAfter(outcome, now);
    }

    private bool HonourRetryAfter(UploadOutcome outcome, float now)
    {
        if (outcome.RetryAfter is not { } wait)
        {
            return false;
        }
        notBefore = now + (float)Math.Min(wait.TotalSeconds, MaxInterval);
        return true;
    }
}
