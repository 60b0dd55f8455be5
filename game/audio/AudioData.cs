using Chopline.Engine;

namespace Chopline.Game;

/// <summary>One entry of the sound table: which clip serves a sound type, how loud, whether it loops and how many may sound at once.</summary>
public sealed class AudioData
{
    public AudioType type = AudioType.Click;
    public SoundClip? clip;
    public bool isLooping;
    public float volume = 1f;

    /// <summary>How many of this sound may sound at once; 0 for no limit beyond the pool's.</summary>
    public int maxVoices;
}
