namespace Chopline.Engine;

/// <summary>
/// Plays one clip at a time through its own voice. Clip, loop flag, volume and pitch take effect
/// at the next <see cref="Play"/>. The latest plays are kept, so tests can read what was heard.
/// </summary>
public sealed class SoundSource : Component
{
    private const int Remembered = 64;
    private readonly SoundPlay[] recent = new SoundPlay[Remembered];
    private int playCount;
    private ISoundVoice? voice;

    public SoundClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;

    public bool IsPlaying => voice?.IsPlaying ?? false;

    /// <summary>How often this source was started.</summary>
    public int PlayCount => playCount;

    /// <summary>The last plays of this source, oldest first (at most the last 64).</summary>
    public IReadOnlyList<SoundPlay> Plays
    {
        get
        {
            var count = Math.Min(playCount, Remembered);
            var list = new List<SoundPlay>(count);
            for (var i = playCount - count; i < playCount; i++)
            {
                list.Add(recent[i % Remembered]);
            }
            return list;
        }
    }

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }
        var play = new SoundPlay(Clip, Loop, Volume, Pitch);
        recent[playCount % Remembered] = play;
        playCount++;
        Open().Play(play);
    }

    public void Stop() => voice?.Stop();

    /// <summary>Sets the volume and applies it at once to the sound playing (a duck under another sound).</summary>
    public void ChangeVolume(float volume)
    {
        Volume = volume;
        voice?.SetVolume(volume);
    }

    protected internal override void OnDestroyed()
    {
        voice?.Dispose();
        voice = null;
    }

    private ISoundVoice Open() => voice ??= Scene.Platform.Sound.OpenVoice();
}
