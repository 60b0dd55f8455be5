using Xunit;

namespace Tallowin.Analytics.Tests;

/// <summary>The back-off of the uploads, on a clock the test moves: one upload when it is due, answered at once.</summary>
public sealed class BackOffTests
{
    private const float Initial = 3f;

    // F: the upload failed (no connection or a 5xx), S: the server took it. After each answer, the interval
    // the next upload waits for.
    [Theory]
    [InlineData("S", new[] { 3f })]
    [InlineData("F", new[] { 4f })]
    [InlineData("FFF", new[] { 4f, 5f, 6f })]
    [InlineData("FFSF", new[] { 4f, 5f, 3f, 4f })]
    [InlineData("SFSS", new[] { 3f, 4f, 3f, 3f })]
    public void TheIntervalGrowsByASecondPerFailureAndReturnsAfterASuccess(string answers, float[] intervals)
    {
        var settings = new Settings { PushInterval = Initial };
        var policy = new UploadPolicy(settings, Initial);
        var now = 0f;
        var lastPush = float.NegativeInfinity;
        for (var i = 0; i < answers.Length; i++)
        {
            // Moves the clock to the first tenth of a second at which the upload is due.
            while (!policy.IsDue(now, lastPush, waiting: 10))
            {
                now += 0.1f;
            }
            if (i > 0)
            {
                // The wait was the interval the answer before set.
                Assert.InRange(now - lastPush, intervals[i - 1] - 0.01f, intervals[i - 1] + 0.11f);
            }
            lastPush = now;
            var verdict = answers[i] == 'S' ? UploadVerdict.Accepted : UploadVerdict.Failed;
            // Ten records sent of ten waiting: nothing is left for an immediate follow-up.
            policy.Judge(new UploadOutcome(verdict, 10, verdict == UploadVerdict.Failed ? "down" : null), 10, now);
            Assert.Equal(intervals[i], settings.PushInterval);
        }
    }

    // Answers in turn to the uploads of a backlog, each the status ("u" marks the store's own 503, "+N" a
    // Retry-After of N seconds), "none" for no connection or "timeout"; after each, the seconds until the next
    // upload is due. Every answer comes at the start of its upload.
    [Theory]
    [InlineData("200 200", new[] { 0f, 0f })]
    [InlineData("413 413 200", new[] { 0f, 0f, 0f })]
    [InlineData("500 502 none timeout 200", new[] { 4f, 5f, 6f, 7f, 0f })]
    [InlineData("500+10", new[] { 10f })]
    [InlineData("429 429 429", new[] { 0.1f, 0.125f, 0.15625f })]
    // A run of refusals teaches one step; after it the pace is that step, shortened by each success.
    [InlineData("503 503 200 200", new[] { 0.1f, 0.125f, 0.098f, 0.09604f })]
    [InlineData("429 429 429 429 429 429 200 200", new[] { 0.1f, 0.125f, 0.15625f, 0.1953125f, 0.2441406f, 0.3051758f, 0.098f, 0.09604f })]
    // The store down: waits that grow, or the server's own, and no pace taught.
    [InlineData("503u 503u 503u 200 200", new[] { 0.1f, 0.125f, 0.15625f, 0f, 0f })]
    [InlineData("503u+1 503u+1 503u+1 200", new[] { 1f, 1f, 1f, 0f })]
    // A Retry-After teaches: no upload taken in the 2 s it asks for, so each needs 2 s.
    [InlineData("429+2 200", new[] { 2f, 1.96f })]
    // Two taken within the second it asks for and a third refused: a third of a second each.
    [InlineData("200 200 429+1 200 200", new[] { 0f, 0f, 1f, 0.3266667f, 0.3201333f })]
    [InlineData("503+1000", new[] { 300f })]
    [InlineData("429 429+2 200", new[] { 0.1f, 2f, 0.098f })]
    [InlineData("500 500 429", new[] { 4f, 5f, 0.1f })]
    public void EachAnswerSetsTheWaitBeforeTheNextUploadOfABacklog(string answers, float[] waits)
    {
        var policy = new UploadPolicy(new Settings { PushInterval = Initial }, Initial);
        var waiting = 10_000;
        var frame = 0L;
        var tokens = answers.Split(' ');
        for (var i = 0; i < tokens.Length; i++)
        {
            var lastPush = frame / 60f;
            var sent = policy.BatchSize(waiting);
            if (policy.Judge(Answer(tokens[i], sent), waiting, lastPush).HasFlag(BatchFate.Drop))
            {
                waiting -= sent;
            }
            var due = frame;
            while (!policy.IsDue(due / 60f, lastPush, waiting) && due - frame < 60 * 600)
            {
                due++;
            }
            // The clock moves in frames: the upload is due in the first frame at or after the wait.
            Assert.InRange((due - frame) / 60f, waits[i] - 0.001f, waits[i] + 1f / 60f + 0.001f);
            frame = due;
        }
    }

    private static UploadOutcome Answer(string token, int sent)
    {
        var parts = token.Split('+');
        TimeSpan? retryAfter = parts.Length > 1 ? TimeSpan.FromSeconds(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)) : null;
        return parts[0] switch
        {
            "none" => new UploadOutcome(UploadVerdict.Failed, sent, "connection refused"),
            "timeout" => new UploadOutcome(UploadVerdict.TimedOut, sent, "no answer"),
            _ => new UploadOutcome(UploadOutcome.VerdictOf((System.Net.HttpStatusCode)int.Parse(parts[0].TrimEnd('u'), System.Globalization.CultureInfo.InvariantCulture), storeUnavailable: parts[0].EndsWith('u')),
                sent, "HTTP " + parts[0], retryAfter),
        };
    }
}
