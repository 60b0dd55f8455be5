using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Audio;

/// <summary>The music: long enough not to wear on a player, with a tune of its own.</summary>
public sealed class GameMusicTests
{
    // The music was four bars of chords, 8 s, heard about thirty times in a long level.
    [Fact]
    public void TheMusicPlaysAtLeastThirtyTwoSecondsBeforeItRepeats()
    {
        var clip = GameSounds.Music;
        Assert.True(clip.Length >= 32f, $"the music repeats after {clip.Length:0.0} s");
        // A loop made of copies of a shorter one matches itself a whole number of bars on.
        var samples = clip.Samples;
        var bar = (int)(GameMusic.Bar * clip.SampleRate);
        for (var lag = 1; lag < GameMusic.Bars; lag++)
        {
            var same = Similarity(samples, lag * bar);
            Assert.True(same < 0.5, $"the music {lag} bars on is {same:0.00} alike");
        }
    }

    [Fact]
    public void TheTuneHasTwoSectionsOfTheirOwnAndANoteInEveryBar()
    {
        var half = GameMusic.Tune.Length / 2;
        Assert.All(GameMusic.Tune, bar => Assert.NotEmpty(bar));
        var verse = GameMusic.Tune.Take(half).SelectMany(b => b.Select(n => n.Note)).ToArray();
        var chorus = GameMusic.Tune.Skip(half).SelectMany(b => b.Select(n => n.Note)).ToArray();
        Assert.NotEqual(verse, chorus);
        Assert.True(verse.Distinct().Count() >= 6 && chorus.Distinct().Count() >= 6, "a section hardly moves");
        Assert.True(chorus.Average() > verse.Average(), "the chorus does not lift");
    }

    // The normalised correlation of the loop with itself shifted round by the given samples.
    private static double Similarity(float[] samples, int shift)
    {
        double both = 0, first = 0, second = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            double a = samples[i], b = samples[(i + shift) % samples.Length];
            both += a * b;
            first += a * a;
            second += b * b;
        }
        return both / Math.Sqrt(first * second);
    }
}
