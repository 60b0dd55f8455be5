using System.Numerics;
using Xunit;

namespace Chopline.Tests.Audio;

/// <summary>The loudness meter against signals whose loudness follows from the meter's definition.</summary>
public sealed class LoudnessTests
{
    private const int Rate = 48000;

    private static float[] Sine(double hz, double dbfs, double seconds, double phase = 0)
    {
        var amplitude = Math.Pow(10, dbfs / 20);
        return Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate + phase))).ToArray();
    }

    private static float[] Joined(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    // The K-weighting gains +0.69 dB at 1 kHz, which cancels the −0.691 of the definition: a sine of
    // −20 dBFS on both channels reads −20.0 LUFS, on one channel 3 dB less (the mean square of a
    // sine is half its amplitude squared, and a channel alone carries half of the sum).
    [Theory]
    [InlineData(2, -20.0)]
    [InlineData(1, -23.0)]
    public void AOneKilohertzSineReadsItsLevelOnBothChannels(int channels, double expected)
    {
        var sine = Sine(1000, -20, 5);
        var silent = new float[sine.Length];
        Assert.InRange(Loudness.Integrated(new[] { sine, channels == 2 ? sine : silent }, Rate), expected - 0.1, expected + 0.1);
    }

    // The published 48 kHz K-weighting filters (a +4 dB shelf above about 1.5 kHz, a high pass near 38 Hz),
    // evaluated where a sine is measured: the meter derives its own filters and must agree with them.
    [Theory]
    [InlineData(40)]
    [InlineData(100)]
    [InlineData(5000)]
    [InlineData(12000)]
    public void TheWeightingFollowsTheStandardFilters(double hz)
    {
        var z = Complex.FromPolarCoordinates(1, 2 * Math.PI * hz / Rate);
        Complex Stage(double b0, double b1, double b2, double a1, double a2) =>
            (b0 + b1 / z + b2 / (z * z)) / (1 + a1 / z + a2 / (z * z));
        var gain = Stage(1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585)
            * Stage(1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621);
        // −20 dBFS on both channels: a mean square of 0.005 each.
        var expected = -0.691 + 10 * Math.Log10(2 * 0.005 * gain.Magnitude * gain.Magnitude);
        var sine = Sine(hz, -20, 5);
        Assert.InRange(Loudness.Integrated(new[] { sine, sine }, Rate), expected - 0.1, expected + 0.1);
    }

    // The relative gate drops the quiet stretches 13 LU down: without it the figure would be −24.2.
    // The absolute gate drops a signal below −70 LUFS altogether.
    [Fact]
    public void QuietStretchesAreGatedOut()
    {
        var mixed = Joined(Sine(1000, -72, 10), Sine(1000, -36, 10), Sine(1000, -23, 60), Sine(1000, -36, 10), Sine(1000, -72, 10));
        Assert.InRange(Loudness.Integrated(new[] { mixed, mixed }, Rate), -23.1, -22.9);
        var whisper = Sine(1000, -72, 5);
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(new[] { whisper, whisper }, Rate));
    }

    // A quarter of the rate at 45°: every sample lands at 0.707 of the crest, 3 dB under the true peak.
    // Faded in and out, since an abrupt start rings above the crest.
    [Theory]
    [InlineData(12000, Math.PI / 4, -9.03)]
    [InlineData(1000, 0.0, -6.02)]
    public void TheTruePeakFindsTheCrestBetweenSamples(double hz, double phase, double samplePeak)
    {
        var sine = Sine(hz, -6.02, 0.5, phase);
        var fade = Rate / 100;
        for (var i = 0; i < fade; i++)
        {
            var gain = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fade));
            sine[i] *= gain;
            sine[^(i + 1)] *= gain;
        }
        Assert.InRange(Loudness.PeakDb(sine), samplePeak - 0.05, samplePeak + 0.05);
        Assert.InRange(Loudness.TruePeakDb(sine), -6.02 - 0.1, -6.02 + 0.1);
    }

    // The meter is the tests' own; Debian's libebur128 is the independent reference it must agree with, on
    // broadband noise (peaks between samples everywhere) as on tones.
    [SkippableTheory]
    [InlineData("noise")]
    [InlineData("1 kHz")]
    [InlineData("12 kHz")]
    public void TheMeterAgreesWithLibebur128(string signal)
    {
        Skip.IfNot(Ebur128.IsInstalled, "libebur128 is not installed (apt-get install libebur128-1)");
        var random = new Random(5);
        var left = signal switch
        {
            "noise" => Enumerable.Range(0, 10 * Rate).Select(_ => (float)(random.NextDouble() - 0.5)).ToArray(),
            "1 kHz" => Sine(1000, -12, 10),
            _ => Sine(12000, -12, 10, Math.PI / 4),
        };
        var right = signal == "noise" ? Enumerable.Range(0, 10 * Rate).Select(_ => (float)(random.NextDouble() - 0.5)).ToArray() : left;
        var interleaved = left.Zip(right, (l, r) => new[] { l, r }).SelectMany(pair => pair).ToArray();
        var (lufs, truePeak) = Ebur128.Measure(interleaved, 2, Rate);
        Assert.InRange(Loudness.Integrated(new[] { left, right }, Rate), lufs - 0.05, lufs + 0.05);
        Assert.InRange(Math.Max(Loudness.TruePeakDb(left), Loudness.TruePeakDb(right)), truePeak - 0.05, truePeak + 0.05);
    }
}
