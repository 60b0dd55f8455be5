namespace Chopline.Engine;

/// <summary>One channel of the sound device; a sound source plays through its own voice.</summary>
public interface ISoundVoice : IDisposable
{
    void Play(SoundPlay play);

    void Stop();

    /// <summary>Changes the volume of what is playing now.</summary>
    void SetVolume(float volume);

    bool IsPlaying { get; }
}
