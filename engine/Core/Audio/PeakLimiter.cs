namespace Chopline.Engine;

/// <summary>
/// Keeps the final mix under a ceiling: where a sample would pass it, the gain of every channel drops at
/// once to just hold it there, then comes back smoothly. Below the ceiling it does nothing, so it acts only
/// when sounds pile up (many starting in one long frame on a slow machine).
/// </summary>
public sealed class PeakLimiter
{
    private readonly float ceiling;
    private readonly float recovery;
    private float gain = 1f;

    /// <param name="ceilingDb">the highest level let through, in dB of full scale</param>
    /// <param name="releaseFrames">about how many frames the gain takes to come back</param>
    public PeakLimiter(float ceilingDb, int releaseFrames)
    {
        ceiling = MathF.Pow(10f, ceilingDb / 20f);
        recovery = 1f - MathF.Exp(-1f / Math.Max(releaseFrames, 1));
    }

    /// <summary>Limits interleaved frames of the given channels in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        for (var frame = 0; frame + channels <= samples.Length; frame += channels)
        {
            var peak = 0f;
            for (var c = 0; c < channels; c++)
            {
                peak = MathF.Max(peak, MathF.Abs(samples[frame + c]));
            }
            var allowed = peak > ceiling ? ceiling / peak : 1f;
            gain = allowed < gain ? allowed : MathF.Min(allowed, gain + (1f - gain) * recovery);
            for (var c = 0; c < channels; c++)
            {
                samples[frame + c] *= gain;
            }
        }
    }
}
