namespace Chopline.Engine;

/// <summary>
/// Sound without a device: nothing is heard, but a voice counts as playing for as long as its
/// clip would last at its pitch, in real time as the host measures it (fixed steps when headless).
/// </summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    private readonly GameClock clock;

    public SilentSoundOutput(GameClock clock) => this.clock = clock;

    public ISoundVoice OpenVoice() => new Voice(clock);

    private sealed class Voice : ISoundVoice
    {
        private readonly GameClock clock;
        private bool playing;
        private bool loop;
        private double endsAt;

        public Voice(GameClock clock) => this.clock = clock;

        public bool IsPlaying => playing && (loop || clock.RealTimeSinceStartup < endsAt);

        public void Play(SoundPlay play)
        {
            playing = true;
            loop = play.Loop;
            endsAt = clock.RealTimeSinceStartup + play.Clip.Length / Math.Max(play.Pitch, 0.01f);
        }

        public void Stop() => playing = false;

        public void SetVolume(float volume) { }

        public void Dispose() => playing = false;
    }
}
