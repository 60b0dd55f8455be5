namespace Chopline.Tests.Audio;

/// <summary>
/// Loudness as broadcast meters measure it: K-weighting (a high shelf and a high pass), mean square over
/// 400 ms blocks overlapping by 75 %, and for the integrated figure the absolute (−70) and relative (−10 LU) gates.
/// Stereo of identical channels, as a mono sound is played on both.
/// </summary>
public static class Loudness
{
    private const int Channels = 2;

    /// <summary>Integrated loudness in LUFS of a mono signal played on both channels.</summary>
    public static double Integrated(float[] samples, int rate)
    {
        var blocks = BlockPowers(samples, rate);
        var loud = blocks.Where(p => ToLufs(p) > -70.0).ToArray();
        if (loud.Length == 0)
        {
            return double.NegativeInfinity;
        }
        var gate = ToLufs(loud.Average()) - 10.0;
        var kept = loud.Where(p => ToLufs(p) > gate).ToArray();
        return ToLufs(kept.Average());
    }

    /// <summary>The loudest 400 ms window (momentary maximum), the usual figure for a short sound.</summary>
    public static double MomentaryMax(float[] samples, int rate)
    {
        // A sound shorter than a block is measured as one block with silence after it.
        var padded = samples.Length >= rate * 4 / 10 ? samples : samples.Concat(new float[rate * 4 / 10 - samples.Length]).ToArray();
        return ToLufs(BlockPowers(padded, rate).Max());
    }

    public static double PeakDb(float[] samples) => 20.0 * Math.Log10(Math.Max(samples.Max(s => Math.Abs(s)), 1e-9));

    private static double ToLufs(double power) => -0.691 + 10.0 * Math.Log10(Math.Max(power * Channels, 1e-20));

    private static List<double> BlockPowers(float[] samples, int rate)
    {
        var weighted = KWeight(samples, rate);
        var block = rate * 4 / 10;
        var hop = block / 4;
        var powers = new List<double>();
        for (var start = 0; start + block <= weighted.Length; start += hop)
        {
            var sum = 0.0;
            for (var i = start; i < start + block; i++)
            {
                sum += weighted[i] * weighted[i];
            }
            powers.Add(sum / block);
        }
        return powers;
    }

    private static double[] KWeight(float[] samples, int rate)
    {
        var shelf = HighShelf(rate, 1681.9744509555319, 3.99984385397, 0.7071752369554193);
        var pass = HighPass(rate, 38.13547087613982, 0.5003270373253953);
        var output = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            output[i] = pass.Next(shelf.Next(samples[i]));
        }
        return output;
    }

    private static Biquad HighShelf(int rate, double frequency, double gainDb, double q)
    {
        var a = Math.Pow(10.0, gainDb / 40.0);
        var w = 2.0 * Math.PI * frequency / rate;
        var alpha = Math.Sin(w) / (2.0 * q);
        var cos = Math.Cos(w);
        var root = 2.0 * Math.Sqrt(a) * alpha;
        return new Biquad(
            a * ((a + 1) + (a - 1) * cos + root), -2 * a * ((a - 1) + (a + 1) * cos), a * ((a + 1) + (a - 1) * cos - root),
            (a + 1) - (a - 1) * cos + root, 2 * ((a - 1) - (a + 1) * cos), (a + 1) - (a - 1) * cos - root);
    }

    private static Biquad HighPass(int rate, double frequency, double q)
    {
        var w = 2.0 * Math.PI * frequency / rate;
        var alpha = Math.Sin(w) / (2.0 * q);
        var cos = Math.Cos(w);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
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
