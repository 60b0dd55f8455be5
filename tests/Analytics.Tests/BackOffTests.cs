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
}
