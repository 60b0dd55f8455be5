using Chopline.Engine;

namespace Chopline.Tests.Audio;

/// <summary>
/// A sound device that keeps every start, stop and volume change with its real time, and renders
/// them afterwards into the one signal a device would play: every voice resampled by its pitch,
/// scaled by its volume and summed, as the device's mixer does (without its final clamp, so clipping shows).
/// </summary>
public sealed class MixRecorder : ISoundOutput
{
    /// <summary>
    /// raylib's mixer plays a centred mono sound at 0.6875 of its volume on each channel (its pan law,
    /// 3.25 dB down); with it this render and a recording from a real server agree within a few tenths of a dB.
    /// </summary>
    public const float CentreGain = 0.6875f;

    private readonly GameClock clock;
    private readonly List<Voice> voices = new();

    public MixRecorder(GameClock clock) => this.clock = clock;

    public ISoundVoice OpenVoice()
    {
        var voice = new Voice(clock);
        voices.Add(voice);
        return voice;
    }

    /// <summary>The mix of the first seconds, or of the plays of one clip only when one is given.</summary>
    public float[] Render(float seconds, int rate, SoundClip? only = null)
    {
        var mix = new float[(int)(seconds * rate)];
        foreach (var voice in voices)
        {
            foreach (var segment in voice.Segments(seconds))
            {
                var clip = segment.Play.Clip;
                if (only != null && clip != only)
                {
                    continue;
                }
                var step = segment.Play.Pitch * clip.SampleRate / rate;
                var first = (int)(segment.From * rate);
                var last = Math.Min(mix.Length, (int)(segment.To * rate));
                for (var i = first; i < last; i++)
                {
                    var position = Math.Max(0.0, (i / (double)rate - segment.Started) * rate * step);
                    var index = (long)position;
                    if (segment.Play.Loop)
                    {
                        index %= clip.Samples.Length;
                    }
                    else if (index >= clip.Samples.Length - 1)
                    {
                        break;
                    }
                    var next = (index + 1) % clip.Samples.Length;
                    var fraction = (float)(position - Math.Floor(position));
                    var sample = clip.Samples[index] + (clip.Samples[next] - clip.Samples[index]) * fraction;
                    mix[i] += sample * Math.Clamp(segment.Volume, 0f, 1f) * CentreGain;
                }
            }
        }
        return mix;
    }

    public readonly record struct Segment(SoundPlay Play, double Started, double From, double To, float Volume);

    private sealed class Voice : ISoundVoice
    {
        private readonly GameClock clock;
        // A start carries its play; a volume change carries the new volume; a stop carries neither.
        private readonly List<(double Time, SoundPlay? Start, float? Volume)> events = new();
        private SoundPlay? current;
        private double endsAt;

        public Voice(GameClock clock) => this.clock = clock;

        public bool IsPlaying => current is { } play && (play.Loop || clock.RealTimeSinceStartup < endsAt);

        public void Play(SoundPlay play)
        {
            current = play;
            endsAt = clock.RealTimeSinceStartup + play.Clip.Length / Math.Max(play.Pitch, 0.01f);
            events.Add((clock.RealTimeSinceStartup, play, null));
        }

        public void Stop()
        {
            current = null;
            events.Add((clock.RealTimeSinceStartup, null, null));
        }

        public void SetVolume(float volume)
        {
            if (current != null)
            {
                events.Add((clock.RealTimeSinceStartup, null, volume));
            }
        }

        public void Dispose() => current = null;

        /// <summary>Stretches of one play at one volume, each up to the next event.</summary>
        public IEnumerable<Segment> Segments(double end)
        {
            SoundPlay? playing = null;
            double started = 0;
            float volume = 0;
            for (var i = 0; i < events.Count; i++)
            {
                var (time, start, change) = events[i];
                if (start is { } play)
                {
                    (playing, started, volume) = (play, time, play.Volume);
                }
                else if (change is { } v)
                {
                    volume = v;
                }
                else
                {
                    playing = null;
                }
                if (playing is { } p)
                {
                    yield return new Segment(p, started, time, i + 1 < events.Count ? events[i + 1].Time : end, volume);
                }
            }
        }
    }
}
