using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class PeakLimiterTests
{
    private const float Ceiling = 0.75f; // -2.5 dBFS

    // Stereo frames of a 440 Hz sine at 48 kHz, the right channel at half the left.
    private static float[] Stereo(float level, int frames) =>
        Enumerable.Range(0, frames * 2).Select(i => level * MathF.Sin(MathF.Tau * 440f * (i / 2) / 48000f) * (i % 2 == 0 ? 1f : 0.5f)).ToArray();

    [Fact]
    public void AMixUnderTheCeilingPassesUntouched()
    {
        var mix = Stereo(0.7f, 4800);
        var before = mix.ToArray();
        new PeakLimiter(-2.5f, 4800).Process(mix, 2);
        Assert.Equal(before, mix);
    }

    // Sounds that start together (a long frame on a slow machine) summed to full scale and clipped.
    [Fact]
    public void APileUpIsHeldAtTheCeilingOnBothChannelsAndTheGainComesBack()
    {
        var limiter = new PeakLimiter(-2.5f, 480);
        var loud = Stereo(2f, 4800);
        limiter.Process(loud, 2);
        Assert.All(loud, s => Assert.True(MathF.Abs(s) <= Ceiling + 1e-4f, $"{s} passed the ceiling"));
        Assert.InRange(loud.Max(), Ceiling * 0.98f, Ceiling + 1e-4f);
        // The channels keep their balance: one gain for both.
        for (var i = 0; i < loud.Length; i += 2)
        {
            Assert.Equal(loud[i] * 0.5f, loud[i + 1], 4);
        }
        // The gain comes back smoothly, not at once: ten release times later the quiet music is at its own level.
        var quiet = Stereo(0.2f, 4800);
        var expected = quiet.ToArray();
        limiter.Process(quiet, 2);
        Assert.True(quiet[20] < expected[20] / 2f, "the gain jumped back at once");
        Assert.Equal(expected[^2], quiet[^2], 3);
    }
}
