using Xunit;

namespace Tallowin.Analytics.Tests;

public sealed class UploadPolicyTests
{
    // Answers in turn to batches taken from a log of 10,000 waiting records, one letter each (Accepted,
    // TooLarge, Refused, Busy for 429 and 503, TimedOut, Failed); the fate of each batch (Drop, Keep,
    // SetAside) and the size of the batch after it.
    public static TheoryData<string, string, string, int[]> Answers => new()
    {
        { "success keeps the full size", "A", "D", new[] { 500 } },
        { "413 halves, success grows back by a sixteenth of the refused size", "LLAA", "KKDD", new[] { 250, 125, 140, 155 } },
        {
            "growth after a 413 reaches the refused size, then doubles past it", "LLLAAAAAAAAAAA", "KKKDDDDDDDDDDD",
            new[] { 250, 125, 62, 69, 76, 83, 90, 97, 104, 111, 118, 125, 250, 500 }
        },
        { "a 413 after growth halves again from there", "LLAAL", "KKDDK", new[] { 250, 125, 140, 155, 77 } },
        { "429 and 503 keep the batch and its size", "LBB", "KKK", new[] { 250, 250, 250 } },
        { "400 bisects down to one record, which is set aside", "RARRRRRRRR", "KDKKKKKKKS", new[] { 250, 125, 63, 32, 16, 8, 4, 2, 1, 500 } },
        { "a timeout halves to the floor and stays there", "TTTTTTA", "KKKKKKD", new[] { 250, 125, 62, 31, 20, 20, 20 } },
        { "failures keep the batch and its size", "FF", "KK", new[] { 500, 500 } },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerDecidesTheBatchAndTheNextSize(string what, string verdicts, string fates, int[] nextSizes)
    {
        var policy = new UploadPolicy(new Settings(), 3f);
        var waiting = 10_000;
        var size = policy.BatchSize(waiting);
        for (var i = 0; i < verdicts.Length; i++)
        {
            var verdict = verdicts[i] switch
            {
                'A' => UploadVerdict.Accepted,
                'L' => UploadVerdict.TooLarge,
                'R' => UploadVerdict.Refused,
                'B' => UploadVerdict.Throttled,
                'T' => UploadVerdict.TimedOut,
                _ => UploadVerdict.Failed,
            };
            var fate = policy.Judge(new UploadOutcome(verdict, size, "answer"), waiting, 0f);
            waiting -= fate == BatchFate.Drop ? size : fate == BatchFate.SetAside ? 1 : 0;
            size = policy.BatchSize(waiting);

            Assert.True(fates[i] == fate.ToString()[0], $"{what}: answer {i} gave {fate}");
            Assert.True(nextSizes[i] == size, $"{what}: after answer {i} the batch is {size}, not {nextSizes[i]}");
        }
    }

    [Theory]
    [InlineData(413)]
    [InlineData(400)]
    [InlineData(422)]
    public void ABatchOfOneThatTheServerWillNotTakeIsSetAside(int status)
    {
        var verdict = UploadOutcome.VerdictOf((System.Net.HttpStatusCode)status);

        Assert.Equal(BatchFate.SetAside, new UploadPolicy(new Settings(), 3f).Judge(new UploadOutcome(verdict, 1, "answer"), 1, 0f));
    }

    [Fact]
    public void TheIntervalGrowsByASecondPerFailureUpToItsCapAndAnAnswerRestoresIt()
    {
        var settings = new Settings();
        var policy = new UploadPolicy(settings, 3f);

        for (var i = 0; i < 400; i++)
        {
            policy.Judge(new UploadOutcome(UploadVerdict.Failed, 10, "down"), 10, 0f);
        }
        Assert.Equal(UploadPolicy.MaxInterval, settings.PushInterval);

        policy.Judge(new UploadOutcome(UploadVerdict.Refused, 10, "HTTP 400"), 10, 0f);
        Assert.Equal(3f, settings.PushInterval);
    }

    [Theory]
    [InlineData(10.0, 9.9f, false)]
    [InlineData(10.0, 10.0f, true)]
    [InlineData(1000.0, 299.0f, false)]
    [InlineData(1000.0, 300.0f, true)]
    public void ARetryAfterHoldsTheNextPushBackUpToTheCap(double retryAfterSeconds, float now, bool due)
    {
        var policy = new UploadPolicy(new Settings(), 3f);

        policy.Judge(new UploadOutcome(UploadVerdict.Failed, 5, "HTTP 500", TimeSpan.FromSeconds(retryAfterSeconds)), 5, 0f);

        Assert.Equal(due, policy.IsDue(now, lastPush: -100f, waiting: 5));
    }

    [Fact]
    public void AFullBatchThatLeftRecordsBehindIsFollowedAtOnce()
    {
        var policy = new UploadPolicy(new Settings(), 3f);

        policy.Judge(new UploadOutcome(UploadVerdict.Accepted, 500, null), 900, 10f);
        Assert.True(policy.IsDue(10f, lastPush: 10f, waiting: 400));

        policy.Judge(new UploadOutcome(UploadVerdict.Accepted, 400, null), 400, 10f);
        Assert.False(policy.IsDue(10f, lastPush: 10f, waiting: 2));
    }
}
