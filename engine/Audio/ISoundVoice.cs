namespace Chopline.Engine;

/// <summary>One channel of the sound device; a sound source plays through its own voice.</summary>
public interface ISoundVoice : IDisposable
{
    void Play(SoundPlay play);

    void Stop();

    bool IsPlaying { get; }
}
