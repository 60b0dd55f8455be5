namespace Chopline.Collector;

/// <summary>
/// At most <see cref="PerSecond"/> requests let through in any one second of the given clock, as a
/// limiting proxy would; the rest are refused with <see cref="Status"/>, and, when asked, a Retry-After
/// in whole seconds (the header's unit) until a request would be let through. Refused requests do not count.
/// </summary>
public sealed class RateLimit
{
    private readonly Queue<double> admitted = new();
    private readonly Func<double> clock;
    private readonly object gate = new();

    /// <param name="clock">Seconds: real time for a server people watch, the client's game time in tests.</param>
    public RateLimit(int perSecond, int status, bool sendRetryAfter, Func<double> clock)
    {
        PerSecond = perSecond;
        Status = status;
        SendRetryAfter = sendRetryAfter;
        this.clock = clock;
    }

    public int PerSecond { get; }
    public int Status { get; }
    public bool SendRetryAfter { get; }

    /// <summary>Null when the request may pass (it then counts), else the refusal to answer with.</summary>
    public Refusal? Check()
    {
        lock (gate)
        {
            var now = clock();
            while (admitted.Count > 0 && admitted.Peek() <= now - 1.0)
            {
                admitted.Dequeue();
            }
            if (admitted.Count < PerSecond)
            {
                admitted.Enqueue(now);
                return null;
            }
            var wait = admitted.Peek() + 1.0 - now;
            return new Refusal(Status, SendRetryAfter ? Math.Max(1, (int)Math.Ceiling(wait)) : null);
        }
    }

    public sealed record Refusal(int Status, int? RetryAfterSeconds);
}
