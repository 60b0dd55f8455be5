/*
 * Tests UploadPolicy by itself, with no client, server or real time: answers are handed to it as
 * UploadOutcome values and the clock is a number. Judge takes an outcome, the count of waiting
 * records and the time, and returns the batch's fate; it also moves the state that BatchSize,
 * BatchStart, FollowsAtOnce and IsDue read, and the PushInterval of the settings passed in. Each
 * test therefore makes a new policy, and the order of its Judge calls is part of what it checks.
 */
using Xunit;

namespace Tallowin.Analytics.Tests;

public sealed class UploadPolicyTests
{
    // Answers in turn to batches taken from a log of 10,000 waiting records, one letter each (Accepted,
    // TooLarge, Refused, Busy for 429 and 503, Unavailable for the store's own 503, TimedOut, Failed); the fate
    // of each batch (Drop, Keep, Probe: kept, and the record after the head goes alone next, Set aside, or
    // X: the head set aside and the batch after it dropped), the size of the batch after it, and whether an
    // accepted batch would then be followed at once by the next full one on the upload's worker (F) or not (-).
    public static TheoryData<string, string, string, int[], string> Answers => new()
    {
        { "success keeps the full size", "A", "D", new[] { 500 }, "F" },
        { "413 halves, success grows back by a sixteenth of the refused size", "LLAA", "KKDD", new[] { 250, 125, 140, 155 }, "----" },
        {
            "growth after a 413 reaches the refused size, then doubles past it", "LLLAAAAAAAAAAA", "KKKDDDDDDDDDDD",
            new[] { 250, 125, 62, 69, 76, 83, 90, 97, 104, 111, 118, 125, 250, 500 }, "-------------F"
        },
        { "a 413 after growth halves again from there", "LLAAL", "KKDDK", new[] { 250, 125, 140, 155, 77 }, "-----" },
        { "429 and 503 keep the batch and its size", "LBBU", "KKKK", new[] { 250, 250, 250, 250 }, "----" },
        { "a rate limit once met keeps every batch paced by the main thread", "BAAA", "KDDD", new[] { 500, 500, 500, 500 }, "----" },
        {
            "400 bisects to one record right after records that went, which is set aside", "RARRRRRRAR", "KDKKKKKKDS",
            new[] { 250, 125, 63, 32, 16, 8, 4, 2, 1, 500 }, "---------F"
        },
        {
            "a record refused alone with no success just before goes aside once the record after it goes alone", "RRRRRRRRRRA", "KKKKKKKKKPX",
            new[] { 250, 125, 63, 32, 16, 8, 4, 2, 1, 1, 500 }, "----------F"
        },
        {
            "a server refusing every batch keeps every record and starts again", "RRRRRRRRRRRR", "KKKKKKKKKPKK",
            new[] { 250, 125, 63, 32, 16, 8, 4, 2, 1, 1, 500, 250 }, "----------F-"
        },
        {
            "413 to every batch halves to one and keeps every record; the limit grows back after", "LLLLLLLLLLAAAAAAAAAAA", "KKKKKKKKPKDDDDDDDDDDD",
            new[] { 250, 125, 62, 31, 15, 7, 3, 1, 1, 1, 2, 3, 6, 12, 24, 48, 96, 192, 384, 500, 500 }, "-------------------FF"
        },
        {
            "a timeout halves to the floor, full batches raise the ceiling again", "TTTTTTAAAA", "KKKKKKDDDD", new[] { 250, 125, 62, 31, 20, 20, 25, 31, 38, 47 },
            "----------"
        },
        { "failures keep the batch and its size", "FF", "KK", new[] { 500, 500 }, "FF" },
    };

    /// <summary>
    /// Plays one row against one policy; position i of each column belongs to the same answer. In
    /// "LLAA" the batch of 500 is halved to 250 and then 125, and each success adds a sixteenth of
    /// the refused 250, rounded down to 15, giving 140 and 155.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerDecidesTheBatchAndTheNextSize(string what, string verdicts, string fates, int[] nextSizes, string follows)
    {
        var policy = new UploadPolicy(new Settings(), 3f);
        var waiting = 10_000;
        // The first batch is sized before any answer, so the first letter of each row judges 500
        // records.
        var size = policy.BatchSize(waiting);
        for (var i = 0; i < verdicts.Length; i++)
        {
            // F has no arm of its own: it and any unknown letter count as Failed.
            var verdict = verdicts[i] switch
            {
                'A' => UploadVerdict.Accepted,
                'L' => UploadVerdict.TooLarge,
                'R' => UploadVerdict.Refused,
                'B' => UploadVerdict.Throttled,
                'U' => UploadVerdict.Unavailable,
                'T' => UploadVerdict.TimedOut,
                _ => UploadVerdict.Failed,
            };
            var fate = policy.Judge(new UploadOutcome(verdict, size, "answer"), waiting, 0f);
            // Drop removes the batch and SetAside the one record at the head. A probe of one
            // record that is accepted has both flags, so two records leave the log.
            waiting -= (fate.HasFlag(BatchFate.Drop) ? size : 0) + (fate.HasFlag(BatchFate.SetAside) ? 1 : 0);
            // Keep covers two cases that only BatchStart tells apart: at 1 the head is skipped and
            // the record after it goes next. Both flags together fall through to X.
            var letter = fate switch
            {
                BatchFate.Keep => policy.BatchStart == 1 ? 'P' : 'K',
                BatchFate.Drop => 'D',
                BatchFate.SetAside => 'S',
                _ => 'X',
            };
            // A skipped head cannot be part of the next batch, so it is taken off the count here,
            // while Judge is given the full count.
            size = policy.BatchSize(waiting - policy.BatchStart);

            // The checks build their own messages because a row has up to 21 steps, and a bare
            // mismatch would not say which one failed.
            Assert.True(fates[i] == letter, $"{what}: answer {i} gave {fate}, next batch from {policy.BatchStart}");
            Assert.True(nextSizes[i] == size, $"{what}: after answer {i} the batch is {size}, not {nextSizes[i]}");
            Assert.True((follows[i] == 'F') == policy.FollowsAtOnce, $"{what}: after answer {i} accepted batches are {(policy.FollowsAtOnce ? "" : "not ")}followed at once");
        }
    }

    /// <summary>
    /// With a single record waiting there is none behind it to probe with, so the policy cannot
    /// tell a bad record from a server that refuses everything. It keeps the record at the head and
    /// backs off from 3 s to 4 s.
    /// </summary>
    [Theory]
    [InlineData(413)]
    [InlineData(400)]
    [InlineData(422)]
    public void ALoneRecordTheServerWillNotTakeWaitsWhenNothingElseCanBeTried(int status)
    {
        var settings = new Settings();
        var policy = new UploadPolicy(settings, 3f);
        var verdict = UploadOutcome.VerdictOf((System.Net.HttpStatusCode)status);

        Assert.Equal(BatchFate.Keep, policy.Judge(new UploadOutcome(verdict, 1, "answer"), 1, 0f));
        Assert.Equal(0, policy.BatchStart);
        Assert.Equal(4f, settings.PushInterval);
    }

    [Fact]
    public void TheRecordSetAsideCarriesTheAnswerItGotAlone()
    {
        var policy = new UploadPolicy(new Settings(), 3f);
        // A record refused alone, with no success before it and four behind it, makes the policy
        // try the next record alone.
        policy.Judge(new UploadOutcome(UploadVerdict.Refused, 1, "HTTP 400 bad key"), 5, 0f);

        // The probe went through, so the head is to blame: it is set aside and the probe dropped.
        // The acceptance brings no answer text, so the text kept is that of the earlier refusal.
        Assert.Equal(BatchFate.SetAside | BatchFate.Drop, policy.Judge(new UploadOutcome(UploadVerdict.Accepted, 1, null), 5, 0f));
        Assert.Equal("HTTP 400 bad key", policy.RefusedAloneAnswer);
    }

    [Fact]
    public void TheIntervalGrowsByASecondPerFailureUpToItsCapAndASuccessRestoresIt()
    {
        var settings = new Settings();
        var policy = new UploadPolicy(settings, 3f);

        // Without a cap 400 failures would bring the interval to 403 s.
        for (var i = 0; i < 400; i++)
        {
            policy.Judge(new UploadOutcome(UploadVerdict.Failed, 10, "down"), 10, 0f);
        }
        Assert.Equal(UploadPolicy.MaxInterval, settings.PushInterval);

        // A refusal is no success: the search for the refused record goes on at once, the interval stays.
        policy.Judge(new UploadOutcome(UploadVerdict.Refused, 10, "HTTP 400"), 10, 0f);
        Assert.Equal(UploadPolicy.MaxInterval, settings.PushInterval);

        // One success is enough to go from the cap straight back to 3 s, with no stepwise descent,
        // even though records remain.
        policy.Judge(new UploadOutcome(UploadVerdict.Accepted, 5, null), 10, 0f);
        Assert.Equal(3f, settings.PushInterval);
    }

    /// <summary>
    /// The limits are inclusive: a wait of 10 s is over at 10.0 but not at 9.9. A wait of 1000 s is
    /// cut to 300, so the push is due at 300 and not at 299.
    /// </summary>
    [Theory]
    [InlineData(10.0, 9.9f, false)]
    [InlineData(10.0, 10.0f, true)]
    [InlineData(1000.0, 299.0f, false)]
    [InlineData(1000.0, 300.0f, true)]
    public void ARetryAfterHoldsTheNextPushBackUpToTheCap(double retryAfterSeconds, float now, bool due)
    {
        var policy = new UploadPolicy(new Settings(), 3f);

        policy.Judge(new UploadOutcome(UploadVerdict.Failed, 5, "HTTP 500", TimeSpan.FromSeconds(retryAfterSeconds)), 5, 0f);

        // A last push at -100 puts the ordinary interval long in the past, so only the Retry-After
        // can hold this one back.
        Assert.Equal(due, policy.IsDue(now, lastPush: -100f, waiting: 5));
    }

    [Fact]
    public void AFullBatchThatLeftRecordsBehindIsFollowedAtOnce()
    {
        var policy = new UploadPolicy(new Settings(), 3f);

        // 500 of 900 went, so 400 were left behind and the next push is due at the very time of
        // the last one.
        policy.Judge(new UploadOutcome(UploadVerdict.Accepted, 500, null), 900, 10f);
        Assert.True(policy.IsDue(10f, lastPush: 10f, waiting: 400));

        // This batch was not full and emptied the log. The two records waiting afterwards are new,
        // so they wait for the interval.
        policy.Judge(new UploadOutcome(UploadVerdict.Accepted, 400, null), 400, 10f);
        Assert.False(policy.IsDue(10f, lastPush: 10f, waiting: 2));
    }
}
