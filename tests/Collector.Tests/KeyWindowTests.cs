using Xunit;

namespace Chopline.Collector.Tests;

public sealed class KeyWindowTests
{
    private static readonly Guid[] Keys = Enumerable.Range(1, 6).Select(i => new Guid(i, 0, 0, new byte[8])).ToArray();

    /// <summary>Steps over a window of three keys: "claim a,b" claims keys by letter; "release a" forgets them; the answer is the keys claimed.</summary>
    [Theory]
    [InlineData("claim abc", "abc")]
    [InlineData("claim abc|claim abc", "")]
    [InlineData("claim aab", "ab")]
    // The oldest key leaves for the newest, so it is new again.
    [InlineData("claim abc|claim d|claim a", "a")]
    [InlineData("claim abc|claim d|claim bcd", "")]
    // A failed insert's keys are new to the next try.
    [InlineData("claim ab|release ab|claim ab", "ab")]
    // A key claimed again after a release keeps its newer place: the old one's turn to leave does not take it.
    [InlineData("claim abc|release a|claim a|claim d|claim a", "")]
    public void AKeyIsClaimedOnceWhileItIsInTheWindow(string steps, string lastClaimed)
    {
        var window = new KeyWindow(3);
        HashSet<Guid> claimed = new();
        foreach (var step in steps.Split('|'))
        {
            var keys = step[(step.IndexOf(' ', StringComparison.Ordinal) + 1)..].Select(letter => Keys[letter - 'a']);
            if (step.StartsWith("claim", StringComparison.Ordinal))
            {
                claimed = window.Claim(keys);
            }
            else
            {
                window.Release(keys);
            }
        }

        Assert.Equal(lastClaimed.Select(letter => Keys[letter - 'a']).ToHashSet(), claimed);
    }

    [Fact]
    public void ConcurrentClaimsOfTheSameKeysClaimEachOnce()
    {
        var window = new KeyWindow(10_000);
        var keys = Enumerable.Range(0, 5_000).Select(_ => Guid.NewGuid()).ToArray();

        var claims = Enumerable.Range(0, 8).AsParallel().Select(_ => window.Claim(keys)).ToList();

        Assert.Equal(keys.Length, claims.Sum(c => c.Count));
        Assert.Equal(keys.ToHashSet(), claims.SelectMany(c => c).ToHashSet());
    }
}
