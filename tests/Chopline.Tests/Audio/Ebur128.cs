/*
 * Measures interleaved samples with the native libebur128 library, so that the tests' own meter
 * has an independent figure to agree with. Callers ask IsInstalled first, because Measure calls
 * into the shared library and fails where it is absent. Measure takes one native state through
 * creation, feeding, reading and destruction, and Check turns any non-zero status on the way into
 * an exception.
 */
using System.Runtime.InteropServices;

namespace Chopline.Tests.Audio;

/// <summary>
/// Debian's libebur128, the reference the test meter is held against: integrated loudness and true peak
/// of interleaved float frames.
/// </summary>
internal static class Ebur128
{
    private const string Library = "libebur128.so.1";
    /// <summary>
    /// The library's mode bits build on each other: integrated loudness (4) and true peak (32, with
    /// sample peak 16) both include the momentary base (1), so the two modes together make 53.
    /// </summary>
    private const int ModeIntegrated = (1 << 2) | 1;
    private const int ModeTruePeak = (1 << 5) | (1 << 4) | 1;

    public static bool IsInstalled => NativeLibrary.TryLoad(Library, out _);

    /// <summary>Integrated loudness in LUFS and the highest true peak of any channel in dBTP.</summary>
    public static (double Lufs, double TruePeakDb) Measure(float[] interleaved, int channels, int rate)
    {
        var state = Init((uint)channels, (nuint)rate, ModeIntegrated | ModeTruePeak);
        if (state == IntPtr.Zero)
        {
            throw new InvalidOperationException("libebur128 refused the set-up");
        }
        try
        {
            // The library counts frames, not floats: 960000 stereo samples are 480000 frames.
            Check(AddFramesFloat(state, interleaved, (nuint)(interleaved.Length / channels)));
            Check(LoudnessGlobal(state, out var lufs));
            var peak = 0.0;
            for (var c = 0; c < channels; c++)
            {
                Check(TruePeak(state, (uint)c, out var channelPeak));
                peak = Math.Max(peak, channelPeak);
            }
            // The peak is a linear amplitude, so 0.5 becomes -6.02 dBTP and digital silence
            // negative infinity.
            return (lufs, 20 * Math.Log10(peak));
        }
        finally
        {
            // Frees the native state after a failed Check too; the garbage collector knows nothing
            // of it.
            Destroy(ref state);
        }
    }

    private static void Check(int error)
    {
        if (error != 0)
        {
            throw new InvalidOperationException($"libebur128 answered error {error}");
        }
    }

    [DllImport(Library, EntryPoint = "ebur128_init")]
    private static extern IntPtr Init(uint channels, nuint rate, int mode);

    [DllImport(Library, EntryPoint = "ebur128_destroy")]
    private static extern void Destroy(ref IntPtr state);

    [DllImport(Library, EntryPoint = "ebur128_add_frames_float")]
    private static extern int AddFramesFloat(IntPtr state, float[] frames, nuint count);

    [DllImport(Library, EntryPoint = "ebur128_loudness_global")]
    private static extern int LoudnessGlobal(IntPtr state, out double lufs);

    [DllImport(Library, EntryPoint = "ebur128_true_peak")]
    private static extern int TruePeak(IntPtr state, uint channel, out double peak);
}
