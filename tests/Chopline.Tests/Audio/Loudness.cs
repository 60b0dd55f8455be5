namespace Chopline.Tests.Audio;

/// <summary>
/// Loudness as broadcast meters measure it: K-weighting (a high shelf and a high pass) on every channel,
/// the channels' mean squares summed over 400 ms blocks overlapping by 75 %, and for the integrated figure
/// the absolute (−70 LUFS) and relative (−10 LU) gates; true peak from the signal oversampled four times
/// by a 48-tap interpolator.
/// </summary>
public static class Loudness
{
    private const int Oversampling = 4;
    private const int TapsPerPhase = 12;
    private static readonly double[,] Interpolator = MakeInterpolator();

    /// <summary>Integrated loudness in LUFS of a mono signal played on both channels.</summary>
    public static double Integrated(float[] samples, int rate) => Integrated(new[] { samples, samples }, rate);

    /// <summary>Integrated loudness in LUFS of the given channels (front left and right weigh 1).</summary>
    public static double Integrated(IReadOnlyList<float[]> channels, int rate)
    {
        var blocks = BlockPowers(channels, rate);
        var loud = blocks.Where(p => ToLufs(p) > -70.0).ToArray();
        if (loud.Length == 0)
        {
            return double.NegativeInfinity;
        }
        var gate = ToLufs(loud.Average()) - 10.0;
        var kept = loud.Where(p => ToLufs(p) > gate).ToArray();
        return ToLufs(kept.Average());
    }

    /// <summary>The loudest 400 ms window (momentary maximum) of a mono signal played on both channels.</summary>
    public static double MomentaryMax(float[] samples, int rate)
    {
        // A sound shorter than a block is measured as one block with silence after it.
        var padded = samples.Length >= rate * 4 / 10 ? samples : samples.Concat(new float[rate * 4 / 10 - samples.Length]).ToArray();
        return ToLufs(BlockPowers(new[] { padded, padded }, rate).Max());
    }

    public static double PeakDb(float[] samples) => ToDb(samples.Max(s => Math.Abs(s)));

    /// <summary>The highest peak in dBFS between the samples too, found at four times the rate.</summary>
    public static double TruePeakDb(float[] samples)
    {
        var peak = 0.0;
        var half = TapsPerPhase / 2;
        for (var i = 0; i < samples.Length; i++)
        {
            for (var phase = 0; phase < Oversampling; phase++)
            {
                // The point phase/4 of a sample after sample i, from the samples around it.
                var sum = 0.0;
                for (var k = 0; k < TapsPerPhase; k++)
                {
                    var at = i - half + 1 + k;
                    if (at >= 0 && at < samples.Length)
                    {
                        sum += samples[at] * Interpolator[phase, k];
                    }
                }
                peak = Math.Max(peak, Math.Abs(sum));
            }
        }
        return ToDb(peak);
    }

    /// <summary>Splits interleaved samples into their channels.</summary>
    public static float[][] Deinterleave(float[] interleaved, int channelCount)
    {
        var channels = new float[channelCount][];
        var frames = interleaved.Length / channelCount;
        for (var c = 0; c < channelCount; c++)
        {
            channels[c] = new float[frames];
            for (var i = 0; i < frames; i++)
            {
                channels[c][i] = interleaved[i * channelCount + c];
            }
        }
        return channels;
    }

    private static double ToDb(double amplitude) => 20.0 * Math.Log10(Math.Max(amplitude, 1e-9));

    private static double ToLufs(double power) => -0.691 + 10.0 * Math.Log10(Math.Max(power, 1e-20));

    // Each block's power is the sum over channels of its K-weighted mean square.
    private static List<double> BlockPowers(IReadOnlyList<float[]> channels, int rate)
    {
        var block = rate * 4 / 10;
        var hop = block / 4;
        var powers = new List<double>();
        foreach (var channel in channels)
        {
            var weighted = KWeight(channel, rate);
            var index = 0;
            for (var start = 0; start + block <= weighted.Length; start += hop, index++)
            {
                var sum = 0.0;
                for (var i = start; i < start + block; i++)
                {
                    sum += weighted[i] * weighted[i];
                }
                if (index == powers.Count)
                {
                    powers.Add(0.0);
                }
                powers[index] += sum / block;
            }
        }
        return powers;
    }

    // A Hann-windowed sinc of 48 taps, 12 a phase, as broadcast true-peak meters use: a longer filter finds
    // higher peaks in broadband sound than they do (0.6 dB on white noise at 96 taps). The weight is that of
    // the sample k - half + 1 after sample i for the point phase/4 after it.
    private static double[,] MakeInterpolator()
    {
        var half = TapsPerPhase / 2;
        var taps = new double[Oversampling, TapsPerPhase];
        for (var phase = 0; phase < Oversampling; phase++)
        {
            var sum = 0.0;
            for (var k = 0; k < TapsPerPhase; k++)
            {
                var u = phase / (double)Oversampling + half - 1 - k;
                var sinc = u == 0 ? 1.0 : Math.Sin(Math.PI * u) / (Math.PI * u);
                var window = 0.5 + 0.5 * Math.Cos(Math.PI * u / half);
                taps[phase, k] = sinc * window;
                sum += taps[phase, k];
            }
            // Every phase passes a steady signal unchanged.
            for (var k = 0; k < TapsPerPhase; k++)
            {
                taps[phase, k] /= sum;
            }
        }
        return taps;
    }

    private static double[] KWeight(float[] samples, int rate)
    {
        // The standard's shelf (+4 dB above about 1.7 kHz) and high pass (about 38 Hz), derived for any rate.
        var shelf = Stage(rate, 1681.974450955533, 0.7071752369554196, Math.Pow(10.0, 3.999843853973347 / 20.0), highPass: false);
        var pass = Stage(rate, 38.13547087602444, 0.5003270373238773, 1.0, highPass: true);
        var output = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            output[i] = pass.Next(shelf.Next(samples[i]));
        }
        return output;
    }

    private static Biquad Stage(int rate, double frequency, double q, double gain, bool highPass)
    {
        var k = Math.Tan(Math.PI * frequency / rate);
        var a0 = 1 + k / q + k * k;
        var a1 = 2 * (k * k - 1);
        var a2 = 1 - k / q + k * k;
        if (highPass)
        {
            // Its numerator is 1, -2, 1 as published, not divided by a0.
            return new Biquad(a0, -2 * a0, a0, a0, a1, a2);
        }
        var band = Math.Pow(gain, 0.4996667741545416);
        return new Biquad(gain + band * k / q + k * k, 2 * (k * k - gain), gain - band * k / q + k * k, a0, a1, a2);
    }

    private sealed class Biquad
    {
        private readonly double b0, b1, b2, a1, a2;
        private double x1, x2, y1, y2;

        public Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            this.b0 = b0 / a0;
            this.b1 = b1 / a0;
            this.b2 = b2 / a0;
            this.a1 = a1 / a0;
            this.a2 = a2 / a0;
        }

        public double Next(double x)
        {
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x, y1, y);
            return y;
        }
    }
}
