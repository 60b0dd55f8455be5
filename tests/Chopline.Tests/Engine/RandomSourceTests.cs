/*
 * Checks that a RandomSource's named streams are repeatable from seed and name, and are separate
 * from its main sequence, so drawing from one cannot shift the other.
 */
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests;

public sealed class RandomSourceTests
{
    [Fact]
    public void DrawsFromAStreamLeaveTheMainDrawsAsTheyWere()
    {
        var quiet = new RandomSource(5);
        var busy = new RandomSource(5);
        for (var i = 0; i < 100; i++)
        {
            // Only the busy source makes these 100 draws; any that touched the main sequence would
            // make the ranges below differ.
            _ = busy.Stream("pushes").Value;
        }
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => quiet.Range(0, 1000)), Enumerable.Range(0, 10).Select(_ => busy.Range(0, 1000)));
    }

    [Theory]
    [InlineData("pushes", "pushes", true)]
    [InlineData("pushes", "sounds", false)]
    public void AStreamFollowsFromTheSeedAndTheConcernAlone(string first, string second, bool same)
    {
        var a = new RandomSource(5).Stream(first);
        var b = new RandomSource(5).Stream(second);
        var drawsA = Enumerable.Range(0, 5).Select(_ => a.Value).ToArray();
        var drawsB = Enumerable.Range(0, 5).Select(_ => b.Value).ToArray();
        Assert.Equal(same, drawsA.SequenceEqual(drawsB));
    }
}
