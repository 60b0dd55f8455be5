using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The game's sounds, synthesised at start-up so no sound files are needed. Each is made
/// once per process and shared, since a clip never changes.
/// </summary>
public static class GameSounds
{
    // C major, the chord of a won level.
    private static readonly float[] MajorChord = { 523.25f, 659.25f, 783.99f };

    internal const int Rate = 44100;

    private static readonly Lazy<SoundClip> ChopClip = new(MakeChop);
    private static readonly Lazy<SoundClip> SuccessClip = new(MakeSuccessJingle);
    private static readonly Lazy<SoundClip> FailClip = new(MakeFailSting);
    private static readonly Lazy<SoundClip> MetalClip = new(MakeMetalClang);
    private static readonly Lazy<SoundClip> WoodClip = new(MakeWoodKnock);
    private static readonly Lazy<SoundClip> ComboClip = new(MakeComboStep);
    private static readonly Lazy<SoundClip> CoinClip = new(MakeCoin);
    private static readonly Lazy<SoundClip> ButtonClip = new(MakeButton);
    private static readonly Lazy<SoundClip> MusicClip = new(GameMusic.Make);

    public static SoundClip Chop => ChopClip.Value;
    public static SoundClip SuccessJingle => SuccessClip.Value;
    public static SoundClip FailSting => FailClip.Value;
    public static SoundClip MetalClang => MetalClip.Value;
    public static SoundClip WoodKnock => WoodClip.Value;
    public static SoundClip ComboStep => ComboClip.Value;
    public static SoundClip Coin => CoinClip.Value;
    public static SoundClip Button => ButtonClip.Value;
    public static SoundClip Music => MusicClip.Value;

    /// <summary>
    /// Starts making every sound on a worker, so the synthesis (the music's most of it) overlaps the window's opening;
    /// a sound asked for before it is done waits for the worker's copy rather than making its own.
    /// </summary>
    public static void SynthesiseInBackground() => Task.Run(() =>
    {
        foreach (var clip in new[] { ChopClip, SuccessClip, FailClip, MetalClip, WoodClip, ComboClip, CoinClip, ButtonClip, MusicClip })
        {
            _ = clip.Value;
        }
    });

    /// <summary>A bright two-tone chime; played a step higher at every combo step.</summary>
    private static SoundClip MakeComboStep() => Render("combo step", 0.32f, t =>
    {
        var first = MathF.Sin(MathF.Tau * 880f * t) * Envelope(t, 0.002f, 0.07f);
        var second = t < 0.06f ? 0f : (MathF.Sin(MathF.Tau * 1318.5f * (t - 0.06f)) + 0.3f * MathF.Sin(MathF.Tau * 2637f * (t - 0.06f))) * Envelope(t - 0.06f, 0.002f, 0.1f);
        return 0.7f * first + second;
    });

    /// <summary>The classic coin: a short high ping that jumps up a fourth.</summary>
    private static SoundClip MakeCoin() => Render("coin", 0.22f, t =>
    {
        var hz = t < 0.05f ? 987.77f : 1318.5f;
        var square = MathF.Sign(MathF.Sin(MathF.Tau * hz * t)) * 0.35f + MathF.Sin(MathF.Tau * hz * t);
        return square * Envelope(t, 0.001f, 0.08f);
    });

    /// <summary>A soft, short tick for interface buttons.</summary>
    private static SoundClip MakeButton()
    {
        var noise = new Noise(5);
        var lowPass = 0f;
        return Render("button", 0.06f, t =>
        {
            lowPass += 0.3f * (noise.Next() - lowPass);
            var tone = MathF.Sin(MathF.Tau * 1400f * t) * Envelope(t, 0.0008f, 0.012f);
            return 0.7f * tone + lowPass * Envelope(t, 0.0005f, 0.006f);
        });
    }

    /// <summary>
    /// A crisp chop: a low thump of the board under a short, bright crack of the blade, gently saturated
    /// so it carries as the loudest of the frequent sounds without a tall peak.
    /// </summary>
    private static SoundClip MakeChop()
    {
        var noise = new Noise(11);
        var highPass = 0f;
        return Render("chop", 0.2f, t =>
        {
            var thump = MathF.Sin(Sweep(t, 70f, 130f, 0.02f)) * Envelope(t, 0.001f, 0.055f);
            var n = noise.Next();
            highPass += 0.35f * (n - highPass);
            var crack = (n - highPass) * Envelope(t, 0.0005f, 0.012f);
            var body = MathF.Sin(MathF.Tau * 820f * t) * Envelope(t, 0.001f, 0.03f) + 0.5f * MathF.Sin(MathF.Tau * 1640f * t) * Envelope(t, 0.001f, 0.015f);
            return MathF.Tanh(2.2f * (0.9f * thump + 0.6f * crack + 0.3f * body));
        });
    }

    /// <summary>A bright rising bell arpeggio that lands on a chord and a sparkle.</summary>
    private static SoundClip MakeSuccessJingle()
    {
        (float At, float Hz, float Decay, float Level)[] notes =
        {
            (0f, 523.25f, 0.3f, 0.8f), (0.09f, 659.25f, 0.3f, 0.8f), (0.18f, 783.99f, 0.3f, 0.85f),
            (0.27f, 1046.5f, 0.8f, 1f), (0.42f, 1567.98f, 0.22f, 0.45f), (0.5f, 2093f, 0.3f, 0.4f),
        };
        return Render("success jingle", 1.4f, t =>
        {
            var sum = 0f;
            foreach (var (at, hz, decay, level) in notes)
            {
                var local = t - at;
                if (local >= 0f)
                {
                    var bell = MathF.Sin(MathF.Tau * hz * local) + 0.35f * MathF.Sin(MathF.Tau * hz * 2f * local) + 0.12f * MathF.Sin(MathF.Tau * hz * 3.01f * local);
                    sum += level * bell * Envelope(local, 0.004f, decay);
                }
            }
            var pad = t - 0.27f;
            if (pad >= 0f)
            {
                foreach (var hz in MajorChord)
                {
                    sum += 0.18f * Triangle(hz * pad) * Envelope(pad, 0.02f, 0.55f);
                }
            }
            return sum;
        });
    }

    /// <summary>A low, drooping brass-like sting: three falling steps and a long wavering last note.</summary>
    private static SoundClip MakeFailSting()
    {
        (float At, float Length, float Hz)[] notes = { (0f, 0.22f, 196f), (0.24f, 0.22f, 185f), (0.48f, 0.22f, 174.61f), (0.72f, 0.75f, 164.81f) };
        var phase = 0f;
        var lowPass = 0f;
        return Render("fail sting", 1.55f, t =>
        {
            foreach (var (at, length, hz) in notes)
            {
                var local = t - at;
                if (local < 0f || local >= length + 0.02f)
                {
                    continue;
                }
                var last = length > 0.5f;
                var wobble = last ? 1f + 0.018f * MathF.Sin(MathF.Tau * 5.5f * local) * MathF.Min(local / 0.2f, 1f) : 1f;
                var droop = last ? 1f - 0.04f * MathF.Max(0f, local - 0.4f) : 1f;
                phase += MathF.Tau * hz * wobble * droop / Rate;
                var saw = 0f;
                for (var k = 1; k <= 8; k++)
                {
                    saw += MathF.Sin(phase * k) / k;
                }
                var level = MathF.Min(local / 0.03f, 1f) * MathF.Min(MathF.Max(length + 0.02f - local, 0f) / 0.06f, 1f);
                // The tone darkens as each note goes on, like a mute closing over a horn.
                var brightness = 0.08f + 0.25f * MathF.Exp(-local / 0.12f);
                lowPass += brightness * (saw * level - lowPass);
                return lowPass;
            }
            lowPass *= 0.995f;
            return lowPass;
        });
    }

    /// <summary>A metallic clang: inharmonic ringing partials that beat and fade at their own rates.</summary>
    private static SoundClip MakeMetalClang()
    {
        (float Ratio, float Level, float Decay)[] partials = { (1f, 1f, 0.9f), (1.007f, 0.5f, 0.8f), (2.76f, 0.6f, 0.6f), (2.78f, 0.3f, 0.5f), (5.4f, 0.4f, 0.35f), (8.93f, 0.25f, 0.22f), (13.34f, 0.15f, 0.12f) };
        var noise = new Noise(29);
        var highPass = 0f;
        return Render("metal clang", 1.2f, t =>
        {
            var sum = 0f;
            foreach (var (ratio, level, decay) in partials)
            {
                sum += level * MathF.Sin(MathF.Tau * 430f * ratio * t) * Envelope(t, 0.0008f, decay);
            }
            var n = noise.Next();
            highPass += 0.2f * (n - highPass);
            return sum + 0.8f * (n - highPass) * Envelope(t, 0.0003f, 0.006f);
        });
    }

    /// <summary>A dull wooden knock: a few short, low resonances and a muffled tap.</summary>
    private static SoundClip MakeWoodKnock()
    {
        // A soft attack and a little click: the knock's body carries it, so it sits near the chop's peak, not far over it.
        (float Hz, float Level, float Decay)[] modes = { (190f, 1f, 0.14f), (470f, 0.5f, 0.07f), (860f, 0.25f, 0.035f) };
        var noise = new Noise(5);
        var lowPass = 0f;
        return Render("wood knock", 0.3f, t =>
        {
            var drop = 1f - 0.08f * MathF.Min(t / 0.05f, 1f);
            var sum = 0f;
            foreach (var (hz, level, decay) in modes)
            {
                sum += level * MathF.Sin(MathF.Tau * hz * drop * t) * Envelope(t, 0.004f, decay);
            }
            lowPass += 0.15f * (noise.Next() - lowPass);
            return sum + 0.5f * lowPass * Envelope(t, 0.001f, 0.015f);
        });
    }

    private static SoundClip Render(string name, float seconds, Func<float, float> sample)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = sample((float)i / Rate);
        }
        return Finish(name, samples, Rate);
    }

    /// <summary>Makes a clip of rendered samples: loud but never clipped, with a short fade so the end makes no click.</summary>
    internal static SoundClip Finish(string name, float[] samples, int rate)
    {
        var peak = 1e-6f;
        foreach (var sample in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(sample));
        }
        var fade = rate / 200;
        for (var i = 0; i < samples.Length; i++)
        {
            var tail = Math.Min(1f, (float)(samples.Length - 1 - i) / fade);
            samples[i] = samples[i] / peak * 0.9f * tail;
        }
        return new SoundClip(name, samples, rate);
    }

    internal static float Envelope(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    // Phase of a sine whose pitch falls from low + extra to low with the given time constant.
    private static float Sweep(float t, float low, float extra, float timeConstant) =>
        MathF.Tau * (low * t + extra * timeConstant * (1f - MathF.Exp(-t / timeConstant)));

    private static float Triangle(float cycles)
    {
        var f = cycles - MathF.Floor(cycles);
        return 4f * MathF.Abs(f - 0.5f) - 1f;
    }

    internal sealed class Noise
    {
        private uint state;

        public Noise(uint seed) => state = seed * 2654435761u + 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
