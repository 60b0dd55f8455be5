namespace Chopline.Game;

/// <summary>
/// The game's music: sixteen bars at 112 beats a minute (about 34 s before it repeats) in two sections of
/// eight, each with its own chords and tune, over a plucked bass, soft marimba chords and a shaker.
/// Every note ends inside the loop, so the seam is clean.
/// </summary>
public static class GameMusic
{
    public const int Bars = 16;
    public const float Beat = 60f / 112f;
    public const float Bar = 4f * Beat;
    private const float Eighth = Beat / 2f;
    // Half the effects' rate: the music's highest partials lie far below its limit.
    private const int Rate = 22050;

    // The chords of each bar: the bass's root, then the chord's three notes.
    private static readonly float[][] Chords =
    {
        // The verse: C, A minor, F, G, C, A minor, D minor, G.
        Chord(48, 72, 76, 79), Chord(45, 69, 72, 76), Chord(41, 69, 72, 77), Chord(43, 67, 71, 74),
        Chord(48, 72, 76, 79), Chord(45, 69, 72, 76), Chord(50, 69, 74, 77), Chord(43, 67, 71, 74),
        // The chorus: F, G, E minor, A minor, F, G, C, C.
        Chord(41, 69, 72, 77), Chord(43, 67, 71, 74), Chord(40, 67, 71, 76), Chord(45, 69, 72, 76),
        Chord(41, 69, 72, 77), Chord(43, 67, 71, 74), Chord(48, 67, 72, 76), Chord(48, 67, 72, 76),
    };

    /// <summary>The tune: for each bar, notes as (start in eighths, length in eighths, MIDI note).</summary>
    public static readonly (int At, int Length, int Note)[][] Tune =
    {
        new[] { (0, 2, 76), (2, 2, 79), (4, 3, 84), (7, 1, 83) },
        new[] { (0, 4, 81), (4, 2, 76), (6, 2, 72) },
        new[] { (0, 2, 77), (2, 2, 81), (4, 2, 84), (6, 2, 81) },
        new[] { (0, 6, 79) },
        new[] { (0, 1, 76), (1, 1, 77), (2, 2, 79), (4, 2, 76), (6, 2, 72) },
        new[] { (0, 2, 81), (2, 2, 84), (4, 2, 83), (6, 2, 81) },
        new[] { (0, 2, 77), (2, 2, 81), (4, 2, 86), (6, 2, 84) },
        new[] { (0, 2, 83), (2, 1, 81), (3, 1, 79), (4, 4, 74) },
        new[] { (0, 4, 84), (4, 2, 81), (6, 2, 77) },
        new[] { (0, 4, 86), (4, 2, 83), (6, 2, 79) },
        new[] { (0, 3, 88), (3, 1, 86), (4, 2, 83), (6, 2, 79) },
        new[] { (0, 6, 84) },
        new[] { (0, 1, 81), (1, 1, 84), (2, 2, 89), (4, 2, 88), (6, 2, 84) },
        new[] { (0, 2, 86), (2, 2, 83), (4, 2, 79), (6, 2, 83) },
        new[] { (0, 2, 84), (2, 2, 79), (4, 2, 76), (6, 2, 79) },
        new[] { (0, 6, 84) },
    };

    public static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static Chopline.Engine.SoundClip Make()
    {
        var perBar = (int)(Bar * Rate);
        var samples = new float[Bars * perBar];
        // The bars are made side by side, so the music is ready while the window opens.
        Parallel.For(0, Bars, barIndex =>
        {
            var noise = new GameSounds.Noise(3u + (uint)barIndex);
            var highPass = 0f;
            var tune = new TuneVoice();
            for (var i = 0; i < perBar; i++)
            {
                var inBar = (float)i / Rate;
                samples[barIndex * perBar + i] = Sample(barIndex, inBar, noise, ref highPass) + 0.55f * tune.At(barIndex * Bar + inBar);
            }
        });
        return GameSounds.Finish("music", samples, Rate);
    }

    // Everything but the tune at a moment of a bar.
    private static float Sample(int barIndex, float inBar, GameSounds.Noise noise, ref float highPass)
    {
        var bar = Chords[barIndex];
        var inBeat = inBar % Beat;
        var beatIndex = (int)(inBar / Beat);
        // Bass on beats 1 and 3, an octave hop on the off-beat of 4.
        var bassAt = inBar % (2f * Beat);
        var bassHz = beatIndex == 3 && inBeat >= Eighth ? bar[0] * 2f : bar[0];
        var bass = MathF.Sin(MathF.Tau * bassHz * bassAt) * GameSounds.Envelope(bassAt, 0.004f, 0.25f);
        // Chords on the off-beats, arpeggiated a little.
        var chord = 0f;
        var off = inBeat - Eighth;
        if (off >= 0f)
        {
            for (var n = 1; n < 4; n++)
            {
                var local = off - (n - 1) * 0.012f;
                if (local > 0f)
                {
                    chord += (MathF.Sin(MathF.Tau * bar[n] * local) + 0.2f * MathF.Sin(MathF.Tau * bar[n] * 4f * local)) * GameSounds.Envelope(local, 0.002f, 0.09f);
                }
            }
        }
        var n0 = noise.Next();
        highPass += 0.5f * (n0 - highPass);
        var shaker = (n0 - highPass) * GameSounds.Envelope(inBar % Eighth, 0.003f, 0.02f);
        return 0.8f * bass + 0.3f * chord + 0.35f * shaker;
    }

    private static float[] Chord(int bass, int low, int middle, int high) => new[] { Hz(bass), Hz(low), Hz(middle), Hz(high) };

    /// <summary>
    /// The tune as a soft whistle: a sine with a touch of its octave and twelfth, a vibrato that grows in,
    /// and a short release. Asked for at rising times, it keeps to the few notes that can sound.
    /// </summary>
    private sealed class TuneVoice
    {
        private const float Release = 0.12f;
        private readonly (float Start, float Held, float Hz)[] notes;
        private int first;

        public TuneVoice() => notes = Tune
            .SelectMany((bar, index) => bar.Select(n => (index * Bar + n.At * Eighth, n.Length * Eighth - 0.03f, Hz(n.Note))))
            .ToArray();

        public float At(float t)
        {
            while (first < notes.Length && t > notes[first].Start + notes[first].Held + Release)
            {
                first++;
            }
            var sum = 0f;
            for (var i = first; i < notes.Length && notes[i].Start <= t; i++)
            {
                var (start, held, hz) = notes[i];
                var local = t - start;
                if (local > held + Release)
                {
                    continue;
                }
                var vibrato = 0.005f * hz / 5.5f * MathF.Min(local / 0.3f, 1f) * MathF.Sin(MathF.Tau * 5.5f * local);
                var phase = MathF.Tau * hz * local + vibrato;
                var tone = MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase) + 0.08f * MathF.Sin(3f * phase);
                var level = MathF.Min(local / 0.02f, 1f) * MathF.Exp(-local / 1.5f) * (local > held ? MathF.Exp(-(local - held) / 0.03f) : 1f);
                sum += tone * level;
            }
            return sum;
        }
    }
}
