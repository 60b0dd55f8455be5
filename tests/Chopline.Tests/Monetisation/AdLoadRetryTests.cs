/*
 * Tests the waits between ad load attempts with made-up clock times passed straight to
 * `AdLoadRetry`, so no game or frame is needed.
 */
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Monetisation;

public sealed class AdLoadRetryTests
{
    /// <summary>
    /// The wait is 2 to the power of the failures, at most 60: five give 32, six would give 64 and
    /// are capped. `Due` counts from the failure's time.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 8f)]
    [InlineData(5, 32f)]
    [InlineData(6, 60f)]
    [InlineData(12, 60f)]
    public void EachFailureWaitsTwiceTheOneBeforeUpToAMinute(int failures, float wait)
    {
        var retry = new AdLoadRetry();
        for (var i = 0; i < failures; i++)
        {
            retry.Failed(100f);
        }
        Assert.Equal(wait, retry.Wait);
        Assert.Equal(100f + wait, retry.Due);
    }

    [Fact]
    public void TheTryIsDueOnceAtItsTime()
    {
        var retry = new AdLoadRetry();
        Assert.False(retry.TakeDue(1000f));
        retry.Failed(10f);
        // A failure at 10 is due at 12 inclusive, and taking it uses it up.
        Assert.False(retry.TakeDue(11.9f));
        Assert.True(retry.TakeDue(12f));
        Assert.False(retry.TakeDue(13f));
    }

    [Fact]
    public void AFilledLoadStartsTheWaitsOver()
    {
        var retry = new AdLoadRetry();
        retry.Failed(0f);
        retry.Failed(0f);
        retry.Filled();
        Assert.Null(retry.Due);
        retry.Failed(50f);
        Assert.Equal(AdLoadRetry.FirstWait, retry.Wait);
    }
}
