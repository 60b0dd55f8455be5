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
        var noise = new GameSounds.Noise(3);
        var highPass = 0f;
        return GameSounds.Render("music", Bars * Bar, t =>
        {
            var barIndex = Math.Min((int)(t / Bar), Bars - 1);
            var bar = Chords[barIndex];
            var inBar = t - barIndex * Bar;
            var inBeat = t % Beat;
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
            var shaker = (n0 - highPass) * GameSounds.Envelope(t % Eighth, 0.003f, 0.02f);
            // A note of the previous bar may still be fading.
            var melody = Melody(barIndex, inBar) + (barIndex > 0 ? Melody(barIndex - 1, inBar + Bar) : 0f);
            return 0.8f * bass + 0.3f * chord + 0.35f * shaker + 0.55f * melody;
        });
    }

    private static float[] Chord(int bass, int low, int middle, int high) => new[] { Hz(bass), Hz(low), Hz(middle), Hz(high) };

    // A soft whistle: a sine with a touch of its octave and twelfth, a vibrato that grows in, and a short release.
    private static float Melody(int barIndex, float inBar)
    {
        var sum = 0f;
        foreach (var (at, length, note) in Tune[barIndex])
        {
            var local = inBar - at * Eighth;
            var held = length * Eighth - 0.03f;
            if (local < 0f || local > held + 0.12f)
            {
                continue;
            }
            var hz = Hz(note);
            var vibrato = 0.005f * hz / 5.5f * MathF.Min(local / 0.3f, 1f) * MathF.Sin(MathF.Tau * 5.5f * local);
            var phase = MathF.Tau * hz * local + vibrato;
            var tone = MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase) + 0.08f * MathF.Sin(3f * phase);
            var level = MathF.Min(local / 0.02f, 1f) * MathF.Exp(-local / 1.5f) * (local > held ? MathF.Exp(-(local - held) / 0.03f) : 1f);
            sum += tone * level;
        }
        return sum;
    }
}
