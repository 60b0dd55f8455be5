namespace Tallowin.Analytics;

/// <summary>
/// When the next upload may start and which of the oldest records it carries, from the answers so
/// far. Pure over the game time it is given, so a table of answers tests it without a server.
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

    /// <summary>A refusal for the rate lengthens the spacing by this factor, as each refusal after it does the wait.</summary>
    public const float SpacingGrowth = 1.25f;

    /// <summary>Each success shortens it by this factor, so that a raised limit is found again.</summary>
    public const float SpacingShrink = 0.98f;

    // Enough accepted uploads to count those within any wait a server asks for.
    private const int RememberedAccepts = 256;

    private readonly Settings settings;
    private readonly float initialInterval;
    private readonly Queue<float> acceptedAt = new();
    private int limit = MaxRecords;
    private int ceiling = MaxRecords;
    private int tooLargeAt;
    private int suspect;
    private bool narrowing;
    private bool probing;
    private bool lastAccepted;
    private bool refusalRun;
    private bool pushNow;
    private float notBefore = float.NegativeInfinity;
    private float spacing;
    private float retryWait;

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
    /// Where the next batch starts in the log: 1 while the record after one refused alone is tried,
    /// to learn whether the server takes any record at all.
    /// </summary>
    public int BatchStart => probing ? 1 : 0;

    /// <summary>The answer the head record got when it was refused alone, once it is to be set aside.</summary>
    public string? RefusedAloneAnswer { get; private set; }

    /// <summary>
    /// The push rule, with a backlog sent at once, a server's Retry-After honoured and upload starts
    /// kept apart by the spacing a rate limit has taught.
    /// </summary>
    public bool IsDue(float now, float lastPush, int waiting) =>
        waiting > BatchStart && now >= notBefore && now >= lastPush + spacing && (pushNow || lastPush < now - settings.PushInterval);

    /// <summary>
    /// Whether each accepted batch of a backlog may be followed at once, on the upload's worker, by the next full batch:
    /// only while no answer has taught a smaller batch, a search for a refused record or a spacing, since then the
    /// decision after every acceptance is that one, whenever the main thread would read it.
    /// </summary>
    public bool FollowsAtOnce => limit == MaxRecords && ceiling == MaxRecords && suspect == 0 && !probing && spacing == 0f;

    /// <summary>How many records from <see cref="BatchStart"/> the next batch offers (the body may carry fewer).</summary>
    public int BatchSize(int waiting) =>
        probing ? 1 : Math.Min(waiting, suspect > 0 ? Math.Min(limit, (suspect + 1) / 2) : limit);

    /// <summary>Learns from an upload of the batch it chose, started while <paramref name="waiting"/> were waiting.</summary>
    public BatchFate Judge(UploadOutcome outcome, int waiting, float now)
    {
        var sent = Math.Max(1, outcome.Sent);
        var justAccepted = lastAccepted;
        lastAccepted = outcome.Verdict == UploadVerdict.Accepted;
        refusalRun &= outcome.Verdict is UploadVerdict.Throttled or UploadVerdict.Unavailable;
        pushNow = false;
        notBefore = float.NegativeInfinity;
        if (probing && outcome.Verdict is UploadVerdict.Accepted or UploadVerdict.TooLarge or UploadVerdict.Refused)
        {
            probing = false;
            // The record after it went alone where it could not: it is the one the server will never take.
            return outcome.Verdict == UploadVerdict.Accepted ? Accept(sent, waiting - 1, now) | BatchFate.SetAside : RefusesEverything(outcome, now);
        }
        switch (outcome.Verdict)
        {
            case UploadVerdict.Accepted:
                return Accept(sent, waiting, now);
            case UploadVerdict.TooLarge when sent > 1:
                // The server answered at once: the half goes at once too.
                tooLargeAt = sent;
                limit = sent / 2;
                narrowing = true;
                pushNow = true;
                return BatchFate.Keep;
            case UploadVerdict.Refused when sent > 1:
                // Halve towards the refused record; the halves that pass leave on the way.
                suspect = sent;
                narrowing = true;
                pushNow = true;
                return BatchFate.Keep;
            case UploadVerdict.TooLarge or UploadVerdict.Refused:
                return RefusedAlone(outcome, waiting, justAccepted, now);
            case UploadVerdict.Throttled or UploadVerdict.Unavailable:
                Refused(outcome, now);
                return BatchFate.Keep;
            case UploadVerdict.TimedOut:
                // Growing back at once would time out again and send that batch a second time.
                ceiling = Math.Min(ceiling, Math.Max(TimeoutFloor, sent / 2));
                limit = Math.Min(limit, ceiling);
                Failed(outcome, now);
                return BatchFate.Keep;
            default:
                Failed(outcome, now);
                return BatchFate.Keep;
        }
    }

    private BatchFate Accept(int sent, int waiting, float now)
    {
        settings.PushInterval = initialInterval;
        suspect = Math.Max(0, suspect - sent);
        // A full batch at the ceiling went through: the link carries more than when it timed out.
        if (sent >= ceiling)
        {
            ceiling = Math.Min(MaxRecords, ceiling + Math.Max(1, ceiling / 4));
        }
        limit = Math.Min(Grown(), ceiling);
        spacing *= SpacingShrink;
        acceptedAt.Enqueue(now);
        if (acceptedAt.Count > RememberedAccepts)
        {
            acceptedAt.Dequeue();
        }
        // A batch that left records behind is a backlog: the next one follows at once.
        pushNow = sent < waiting;
        return BatchFate.Drop;
    }

    /// <summary>
    /// A record refused alone is set aside only when the records just before it went through during
    /// the search; otherwise the record after it is tried alone first, and with none to try every record waits.
    /// </summary>
    private BatchFate RefusedAlone(UploadOutcome outcome, int waiting, bool justAccepted, float now)
    {
        suspect = 0;
        RefusedAloneAnswer = outcome.Error;
        if (narrowing && justAccepted)
        {
            narrowing = false;
            settings.PushInterval = initialInterval;
            return BatchFate.SetAside;
        }
        if (waiting > 1)
        {
            probing = true;
            pushNow = true;
            return BatchFate.Keep;
        }
        return RefusesEverything(outcome, now);
    }

    // Nothing proves a record bad while the server takes none: all wait, backing off as after a failure.
    private BatchFate RefusesEverything(UploadOutcome outcome, float now)
    {
        narrowing = false;
        suspect = 0;
        Failed(outcome, now);
        return BatchFate.Keep;
    }

    /// <summary>
    /// A 429 or 503: the server is up, so no outage back-off. The first refusal of a run is taken as the
    /// pace being too quick and teaches a longer spacing; the later ones, and a store the server says is
    /// down, only wait, longer each time, so the pace after the run is the server's, not the run's.
    /// </summary>
    private void Refused(UploadOutcome outcome, float now)
    {
        settings.PushInterval = initialInterval;
        if (!refusalRun && outcome.Verdict == UploadVerdict.Throttled)
        {
            spacing = Slower(outcome.RetryAfter, now);
            retryWait = spacing;
        }
        else
        {
            retryWait = Math.Clamp((refusalRun ? retryWait : spacing) * SpacingGrowth, FirstSpacing, MaxInterval);
        }
        refusalRun = true;
        notBefore = now + (outcome.RetryAfter is { } wait ? (float)Math.Min(wait.TotalSeconds, MaxInterval) : retryWait);
        pushNow = true;
    }

    // The server took k uploads within the wait it asks for and refused one more, so each needs more
    // than that wait over k + 1; without a wait, one step slower.
    private float Slower(TimeSpan? retryAfter, float now)
    {
        var slower = Math.Max(FirstSpacing, spacing * SpacingGrowth);
        if (retryAfter is { } wait)
        {
            var window = (float)Math.Min(wait.TotalSeconds, MaxInterval);
            var taken = acceptedAt.Count(at => at > now - window);
            slower = Math.Max(slower, window / (taken + 1));
        }
        return Math.Min(slower, MaxInterval);
    }

    // Below the size last refused with 413, by a sixteenth of it, so that the batch closes in on the
    // server's limit without many more refusals; at or past it (a raised limit, smaller records), doubling.
    private int Grown() => limit < tooLargeAt ? limit + Math.Max(1, tooLargeAt / 16) : limit * 2;

    private void Failed(UploadOutcome outcome, float now)
    {
        settings.PushInterval = Math.Min(settings.PushInterval + 1f, Math.Max(MaxInterval, initialInterval));
        if (outcome.RetryAfter is { } wait)
        {
            notBefore = now + (float)Math.Min(wait.TotalSeconds, MaxInterval);
        }
    }
}
